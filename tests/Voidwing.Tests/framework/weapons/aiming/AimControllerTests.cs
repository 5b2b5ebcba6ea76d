using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;
using WeaponsManager = Kelm.Corvane.Weapons;

namespace Voidwing.Tests.Framework.Weapons.Aiming;

public class AimControllerTests
{
    /// <summary>
    /// Keeps colours in call order, so a test can check the sequence within one frame and not just
    /// the final colour. The call still goes on to the base, so the component goes on working as a
    /// normal colour manager.
    /// </summary>
    private sealed class RecordingColorManager : UIColorManager
    {
        public readonly List<Color> colors = new();

        public override void SetColor(Color c)
        {
            colors.Add(c);
            base.SetColor(c);
        }
    }

    private sealed class FixedRange : IAimLockRangeSource
    {
        public int AimLockRange { get; set; }
    }

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public AimController Aim = null!;
        public WeaponsManager Weapons = null!;
        public TargetSelector Selector = null!;
        public Tracker Tracker = null!;
        public RecordingUnit Unit = null!;
        public RecordingColorManager Colors = null!;
        public Rigidbody ShipBody = null!;
        public readonly List<Trackable> Targets = new();

        /// <summary>
        /// Throws when the gun unit has not been given a point, so a test fails with a clear
        /// message instead of comparing against a default vector.
        /// </summary>
        public Vector3 Aimed => Unit.aimedAt ?? throw new InvalidOperationException("not aimed");

        /// <summary>
        /// Needs at least one recorded colour; after a Clear, a frame has to run before this can be
        /// read.
        /// </summary>
        public Color LastColor => Colors.colors[^1];

        public Trackable T(int i) => Targets[i];

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Depth along Z, not the straight-line range: a target at bearing b stands 200 / cos(b) from
    /// the ship.
    /// </summary>
    private const float Distance = 200f;
    private static readonly Vector3 TargetVelocity = new(-2f, 0f, 0f);

    // A ship at the origin facing +Z with its own hull collider 3 m ahead, a gun module (shells at 400 m/s) that is
    // both the aimer and the weapons manager's gun, a selector, a tracker and the cursor's colour manager.
    // Targets: 4 m boxes with bodies, 200 m ahead at the given bearings, drifting at −2 m/s in x.
    private static Rig Make(float[] bearings, Action<Rig, Scene>? configure = null, bool wall = true)
    {
        var rig = new Rig();
        rig.Host = PhysicsScenes.Host(scene =>
        {
            foreach (float bearing in bearings)
            {
                // The tangent turns a bearing into a sideways offset at fixed depth: 2° gives x ≈
                // 6.98 and 4° gives x ≈ 13.99. As the boxes are 4 wide, a ray straight down +Z
                // misses both.
                var position = new Vector3(Distance * MathF.Tan(bearing * Mathx.Deg2Rad), 0f, Distance);
                var target = PhysicsScenes.Box("Target" + rig.Targets.Count, position, new Vector3(4f, 4f, 4f));
                var body = target.AddComponent<Rigidbody>();
                // Without gravity and drag the velocity set further down stays constant, so the
                // lead point can be predicted.
                body.UseGravity = false;
                body.Drag = 0f;
                var trackable = target.AddComponent<Trackable>();
                trackable.m_Rigidbody = body;
                rig.Targets.Add(trackable);
                scene.Add(target);
            }
            // The wall is 1 thick and centred at 300, so its near face is at 299.5. That is the Z
            // the tests expect when the ray reaches it.
            if (wall) scene.Add(PhysicsScenes.Box("Wall", new Vector3(0f, 0f, 300f), new Vector3(400f, 400f, 1f)));

            var ship = new SceneObject("Ship");
            rig.ShipBody = ship.AddComponent<Rigidbody>();
            rig.ShipBody.UseGravity = false;
            // The sphere has no body of its own and hangs under the ship's Rigidbody, right in the
            // path of a ray from the origin along +Z. An aim that failed to skip the ship's own
            // colliders would stop about 3 m ahead.
            ship.AddChild(PhysicsScenes.Sphere("Hull", new Vector3(0f, 0f, 3f), 1f, body: false));
            rig.Weapons = ship.AddComponent<WeaponsManager>();
            rig.Selector = ship.AddComponent<TargetSelector>();
            // Automatic scanning is off here, and so is the tracker's own update below, so the
            // selection and the tracked list hold what the test or the AimController puts there.
            rig.Selector.scanEveryFrame = false;
            rig.Weapons.weaponsTargetSelector = rig.Selector;
            rig.Tracker = ship.AddComponent<Tracker>();
            rig.Tracker.updateTargetsEveryFrame = false;
            var gunObj = ship.CreateChild("Gun");
            gunObj.AddComponent<Module>();
            var gun = gunObj.AddComponent<GunWeapon>();
            gun.triggerable = gunObj.AddComponent<Triggerable>();
            rig.Unit = gunObj.AddComponent<RecordingUnit>();
            rig.Unit.speed = 400f;
            rig.Unit.range = 1000f;
            gun.weaponUnits.Add(rig.Unit);
            var cursor = ship.CreateChild("Cursor");
            cursor.AddComponent<HUDCursor>();
            rig.Colors = cursor.AddComponent<RecordingColorManager>();

            rig.Aim = ship.AddComponent<AimController>();
            // Reset looks up the ship's parts, so it has to come after all of them have been
            // added. Cursor aiming is then switched off, which leaves the aim pointing straight
            // along the ship's +Z.
            rig.Aim.Reset();
            rig.Aim.cursorAimingEnabled = false;
            // Runs after Reset, so a reference the callback sets to null stays null, and after the
            // targets are built, so the callback can use T(i). The ship is not in the scene yet.
            configure?.Invoke(rig, scene);
            scene.Add(ship);
        });
        // Velocities are set between two frames, so the second one already runs with moving
        // targets. The rig therefore comes back with an aim and colours recorded, and a test that
        // counts colours must clear the list first.
        rig.Host.StepFrame();
        foreach (var t in rig.Targets) t.Rigidbody!.Velocity = TargetVelocity;
        rig.Host.StepFrame();
        return rig;
    }

    [Fact]
    public void Reset_finds_the_parts_of_the_ship()
    {
        using var rig = Make(Array.Empty<float>());
        var aim = rig.Aim;
        Assert.Same(rig.Aim.Transform, aim.aimOrigin);
        Assert.Same(rig.Colors, aim.hudCursorColorManager);
        Assert.Same(rig.Selector, aim.targetSelector);
        Assert.Same(rig.Tracker, aim.tracker);
        Assert.Same(rig.Weapons, aim.weapons);
        Assert.Same(rig.ShipBody, aim.m_Rigidbody);
        Assert.NotNull(aim.cursor);
        Assert.Equal(PhysicsWorld.AllLayers, aim.raycastAimMask);
        // The single entry is the gun unit on the Gun child; the module mount test below starts
        // from this count.
        Assert.Single(aim.aimers);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(-2f, true)]
    [InlineData(4f, false)]
    public void Assist_takes_the_lead_point_inside_its_angle_and_the_ray_hit_outside_it(float bearing, bool assisted)
    {
        using var rig = Make(new[] { bearing });
        var target = rig.T(0);
        rig.Selector.Select(target);
        rig.Host.StepFrame();

        if (assisted)
        {
            // At 400 m/s a shell needs about 0.5 s for 200 m, in which the target drifts about 1 m
            // toward −X. That gap is far above the 1e-3 tolerance, so aiming at the target's
            // centre would not pass.
            var lead = rig.Weapons.GetAverageLeadTargetPosition(target.TrackingBoundsWorldCenter, target.Velocity);
            Assert.NotEqual(target.Transform.Position, lead);
            Assert.True(Vector3.Distance(lead, rig.Aimed) < 1e-3f, $"aimed at {rig.Aimed}, lead {lead}");
            Assert.Equal(Color.Red, rig.LastColor);
        }
        else
        {
            Assert.Equal(new Vector3(0f, 0f, 299.5f), rig.Aimed); // own hull passed over, wall hit
            Assert.Equal(Color.White, rig.LastColor);
        }
        Assert.Equal(rig.Aimed, rig.Aim.AimPosition);
    }

    [Fact]
    public void Cursor_colour_is_reset_every_frame_and_red_only_while_assist_holds()
    {
        using var rig = Make(new[] { 2f });
        rig.Selector.Select(rig.T(0));
        rig.Host.StepFrame();
        // Dropping the colours from the earlier frames leaves exactly one frame's calls to
        // compare: white first as the reset, then red once assist holds.
        rig.Colors.colors.Clear();
        rig.Host.StepFrame();
        Assert.Equal(new[] { Color.White, Color.Red }, rig.Colors.colors);

        rig.Aim.aimAssist = false;
        rig.Colors.colors.Clear();
        rig.Host.StepFrame();
        Assert.Equal(new[] { Color.White }, rig.Colors.colors);
        Assert.Equal(new Vector3(0f, 0f, 299.5f), rig.Aimed);
        Assert.False(rig.Aim.AimAssist);
    }

    [Theory]
    [InlineData(true, false)] // another ship's collider in the way: no assist
    [InlineData(false, true)] // a collider of the target's own body in the way: still assisted
    public void Line_of_sight_is_blocked_by_others_but_not_by_the_target_itself(bool otherShip, bool assisted)
    {
        using var rig = Make(new[] { 2f }, (r, scene) =>
        {
            if (otherShip)
            {
                // Spans x from −6.5 to 13.5 at half the target's depth, so it covers the line to
                // the target, which passes near x = 3.5, as well as the straight ray. With assist
                // refused, the ray stops on its near face at z = 99.5.
                var blocker = PhysicsScenes.Box("Blocker", new Vector3(3.5f, 0f, 100f), new Vector3(20f, 20f, 1f));
                blocker.AddComponent<Rigidbody>().UseGravity = false;
                scene.Add(blocker);
            }
            else
            {
                // The offset is local to the target, which puts the shield at z = 150 across the
                // line of sight. As a child without a body of its own it counts as part of the
                // target's Rigidbody, and that is what lets assist through.
                var shield = PhysicsScenes.Box("Shield", new Vector3(0f, 0f, -50f), new Vector3(20f, 20f, 1f));
                r.T(0).SceneObject.AddChild(shield);
            }
        });
        rig.Selector.Select(rig.T(0));
        rig.Host.StepFrame();

        Assert.Equal(assisted ? Color.Red : Color.White, rig.LastColor);
        if (!assisted) Assert.True(rig.Aimed.Z < 101f, $"the blocker is the ray hit: {rig.Aimed}");
    }

    [Fact]
    public void Without_a_selector_the_aim_is_100_units_ahead_whatever_lies_there()
    {
        using var rig = Make(new[] { 0f }, (r, scene) =>
        {
            r.Aim.targetSelector = null;
            // Together with the target dead ahead and the wall, this box would give a ray
            // something to hit well before or beyond 100. The expected 100 shows that no hit is
            // used when the selector is missing.
            scene.Add(PhysicsScenes.Box("Near", new Vector3(0f, 0f, 50f), new Vector3(10f, 10f, 1f)));
        });
        rig.Host.StepFrame();
        Assert.Equal(new Vector3(0f, 0f, 100f), rig.Aimed);
    }

    [Theory]
    [InlineData(0, 1000f)]
    [InlineData(500, 500f)]
    public void With_nothing_under_the_ray_the_aim_is_the_assist_range_ahead(int rangeSource, float expected)
    {
        using var rig = Make(Array.Empty<float>(), (r, _) =>
        {
            // Zero stands for no source at all, in which case the range is expected to be 1000.
            // With a source, its value must also show up in aimAssistRange.
            if (rangeSource > 0) r.Aim.aimAssistRangeSource = new FixedRange { AimLockRange = rangeSource };
        }, wall: false);
        rig.Host.StepFrame();
        Assert.Equal(new Vector3(0f, 0f, expected), rig.Aimed);
        Assert.Equal(expected, rig.Aim.aimAssistRange);
    }

    [Fact]
    public void Assist_fails_beyond_its_range_fed_by_the_range_source()
    {
        using var rig = Make(new[] { 1f }, (r, _) => r.Aim.aimAssistRangeSource = new FixedRange { AimLockRange = 150 });
        rig.Selector.Select(rig.T(0));
        rig.Host.StepFrame();
        Assert.Equal(Color.White, rig.LastColor);
        Assert.Equal(new Vector3(0f, 0f, 150f), rig.Aimed); // the wall at 300 is out of the ray's reach
    }

    [Fact]
    public void The_first_tracked_target_under_the_aim_direction_is_selected_in_list_order()
    {
        // The 10° target is rejected and the 2.5° one is the first to qualify, so it wins although
        // 1° and 0.5° lie nearer to the aim direction. Reordering the bearings changes the
        // expected index.
        using var rig = Make(new[] { 10f, 2.5f, 1f, 0.5f });
        rig.Tracker.targets.AddRange(rig.Targets);
        rig.Host.StepFrame();
        Assert.Same(rig.T(1), rig.Selector.SelectedTarget);

        // With selection switched off, the choice made by hand must survive a frame; otherwise
        // index 1 would be picked again.
        rig.Aim.aimTargetSelectionEnabled = false;
        rig.Selector.Select(rig.T(3));
        rig.Host.StepFrame();
        Assert.Same(rig.T(3), rig.Selector.SelectedTarget);
    }

    [Fact]
    public void Selection_without_a_tracker_warns_once_and_aiming_goes_on()
    {
        // Capture has to start before Make, because the two frames run there could already log the
        // warning. The single warning thus covers five frames.
        using var capture = Log.Capture();
        using var rig = Make(Array.Empty<float>(), (r, _) => r.Aim.tracker = null);
        rig.Host.StepFrames(3);
        Assert.Single(capture.Warnings, w => w.Contains("has no tracker"));
        Assert.Equal(new Vector3(0f, 0f, 299.5f), rig.Aimed);
    }

    [Fact]
    public void Without_an_aim_origin_the_aimers_keep_their_last_aim()
    {
        using var rig = Make(Array.Empty<float>());
        var last = rig.Aimed;
        rig.Aim.aimOrigin = null;
        // A marker value written by hand: if the controller still passed on an aim, the next frame
        // would overwrite it.
        rig.Unit.aimedAt = new Vector3(1f, 2f, 3f);
        rig.Host.StepFrame();
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Aimed);
        Assert.NotEqual(last, rig.Aimed);
    }

    [Fact]
    public void Aimers_follow_module_mounts_and_the_marker_follows_the_aim()
    {
        using var rig = Make(Array.Empty<float>(), (r, _) => r.Aim.aimPositionMarker = new SceneObject("Marker").Transform);
        var module = rig.Unit.GetComponent<Module>()!;
        rig.Aim.OnModuleMounted(module); // a module mounted twice is listed twice
        Assert.Equal(2, rig.Aim.aimers.Count);
        // An unmount removes one entry, not all entries for that module, so two calls are needed
        // to empty the list.
        rig.Aim.OnModuleUnmounted(module);
        rig.Aim.OnModuleUnmounted(module);
        Assert.Empty(rig.Aim.aimers);
        Assert.Equal(new Vector3(0f, 0f, 299.5f), rig.Aim.aimPositionMarker!.Position);
    }

    [Fact]
    public void The_following_camera_becomes_the_aim_origin()
    {
        Voidwing.Platform.Camera camera = null!;
        using var rig = Make(Array.Empty<float>(), (r, scene) =>
        {
            var rigObj = new SceneObject("CameraRig");
            var entity = rigObj.AddComponent<CameraEntity>();
            entity.cameraControlEnabled = false;
            camera = rigObj.CreateChild("Main").AddComponent<Voidwing.Platform.Camera>();
            entity.mainCamera = camera;
            scene.Add(rigObj);
            r.Aim.cameraTarget = r.Aim.SceneObject.AddComponent<CameraTarget>();
        });
        // Reaches the camera entity through the camera's parent. Handing it to the CameraTarget is
        // enough to move the aim origin; no frame is run in between.
        rig.Aim.cameraTarget!.SetCamera(camera.SceneObject.Transform.Parent!.SceneObject.GetComponent<CameraEntity>());
        Assert.Same(camera.Transform, rig.Aim.aimOrigin);

        // Puts the origin back by hand, so the direct call that follows would visibly change it if
        // the flag were ignored.
        rig.Aim.aimOrigin = rig.Aim.Transform;
        rig.Aim.useCameraAsRaycastOrigin = false;
        rig.Aim.OnCameraFollowing(camera);
        Assert.Same(rig.Aim.Transform, rig.Aim.aimOrigin);
    }

    [Fact]
    public void Hits_are_ordered_by_distance_and_equal_distances_keep_the_query_order()
    {
        // Point.X serves as a label for the input position, 1 to 5. Sorting the distances 5, 2, 5,
        // 2, 1 must give labels 5, 2, 4, 1, 3: within each tie the lower label stays first.
        var hits = new[]
        {
            new RaycastHit { Distance = 5f, Point = new Vector3(1f, 0f, 0f) },
            new RaycastHit { Distance = 2f, Point = new Vector3(2f, 0f, 0f) },
            new RaycastHit { Distance = 5f, Point = new Vector3(3f, 0f, 0f) },
            new RaycastHit { Distance = 2f, Point = new Vector3(4f, 0f, 0f) },
            new RaycastHit { Distance = 1f, Point = new Vector3(5f, 0f, 0f) },
        };
        var sorted = AimController.SortRaycastHitsByDistance(hits);
        Assert.Equal(new[] { 5f, 2f, 4f, 1f, 3f }, sorted.Select(h => h.Point.X));
        Assert.Equal(1f, hits[0].Point.X); // the query's array is left alone
    }
}
