/*
 * Checks how a camera rig follows a target through its viewpoints, by running a small headless
 * scene frame by frame and comparing positions, views and event order. Most tests go through Host,
 * which builds two ships and a rig aimed at ShipA; the first StepFrame then makes the rig take its
 * target and, unless a controller or other starting view is set up, snap to the chase viewpoint.
 * Later frames or direct calls on the rig are measured from that state. Two probe components
 * record calls or replace the built-in following.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Camera;

public class CameraEntityTests
{
    private readonly CameraRigs rigs = new();

    private sealed class Build
    {
        public CameraEntity Rig = null!;
        public CameraTarget ShipA = null!;
        public CameraTarget ShipB = null!;
    }

    /// <summary>
    /// The extra callback runs last, when both ships and the rig are already in the scene but no
    /// frame has been stepped, so it can still change starting values that the rig reads in its
    /// first frame.
    /// </summary>
    private HeadlessHost Host(out Build b, bool rigidbody = false, Action<Scene, Build>? extra = null)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and b
        // receives it afterwards.
        var built = new Build();
        var host = TestScenes.HostWith(scene =>
        {
            var a = rigs.Ship("ShipA", rigidbody);
            var bShip = rigs.Ship("ShipB", rigidbody, new Vector3(100f, 0f, 0f));
            scene.Add(a);
            scene.Add(bShip);
            built.ShipA = a.GetComponent<CameraTarget>()!;
            built.ShipB = bShip.GetComponent<CameraTarget>()!;
            built.Rig = CameraRigs.Rig<CameraEntity>(scene, built.ShipA);
            extra?.Invoke(scene, built);
        });
        b = built;
        return host;
    }

    /// <summary>
    /// The viewpoint moves from z -10 to z 0, so after n steps the gap left is 10 * 0.6^n: the rig
    /// stands at -6 after one and -3.6 after two. Without a rigidbody a frame is one step; with
    /// one, the fixed steps run in that frame count, which may be none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rig_covers_forty_percent_per_step_in_the_cadence_of_its_target(bool rigidbody)
    {
        using var host = Host(out var b, rigidbody);
        host.StepFrame();
        Assert.Equal(CameraRigs.ChaseOffset, b.Rig.Transform.Position); // snapped onto the first viewpoint
        b.ShipA.Transform.Position = new Vector3(0f, 0f, 10f);
        var time = host.Engine.Time;
        int steps = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            int fixedBefore = time.FixedStepCount;
            host.StepFrame();
            steps += rigidbody ? time.FixedStepCount - fixedBefore : 1;
            float expected = -10f + 10f * (1f - MathF.Pow(0.6f, steps));
            Assert.Equal(expected, b.Rig.Transform.Position.Z, 3);
            Assert.True(b.Rig.Transform.Position.Z <= 0f); // never past the viewpoint
        }
        Assert.InRange(steps, 8, 12);
    }

    [Fact]
    public void Rotation_follows_by_its_fraction_and_locks_apply_after_the_updates()
    {
        using var host = Host(out var b);
        host.StepFrame();
        var chase = b.ShipA.CameraViewTargets[0];
        // With the forward lock off, only the follow fraction turns the rig: 8% of the 90 degree
        // gap closes in one frame, leaving 90 * 0.92 = 82.8.
        chase.lockCameraForwardVector = false;
        b.ShipA.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f);
        host.StepFrame();
        Assert.Equal(82.8f, QuaternionMath.Angle(b.Rig.Transform.Rotation, chase.Transform.Rotation), 1);

        chase.lockPosition = true;
        chase.lockRotation = true;
        chase.positionFollowStrength = 5f; // clamped: lands on the viewpoint, no overshoot
        host.StepFrame();
        Assert.True(Vector3.Distance(chase.Transform.Position, b.Rig.Transform.Position) < 1e-4f);
        Assert.True(QuaternionMath.Angle(chase.Transform.Rotation, b.Rig.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void Cycling_wraps_and_an_unknown_current_viewpoint_cycles_back_to_the_last()
    {
        using var host = Host(out var b);
        host.StepFrame();
        var views = b.ShipA.CameraViewTargets;
        Assert.Same(views[0], b.Rig.CurrentViewTarget);
        b.Rig.CycleCameraView(true);
        Assert.Same(rigs.Cockpit, b.Rig.CurrentView);
        b.Rig.CycleCameraView(true);
        Assert.Same(views[0], b.Rig.CurrentViewTarget);

        // ShipB's viewpoint is not in ShipA's list, so the rig has no place to step back from.
        // Going backwards then lands on the last entry, views[1].
        b.Rig.SetCameraViewTarget(b.ShipB.CameraViewTargets[0]);
        b.Rig.CycleCameraView(false);
        Assert.Same(views[1], b.Rig.CurrentViewTarget);

        b.Rig.SetView(null);
        b.Rig.SetCameraViewTarget(null);
        Assert.Same(views[1], b.Rig.CurrentViewTarget);
    }

    /// <summary>
    /// Only one frame is stepped: parenting, moving with the ship and releasing all take effect
    /// within the calls themselves. With the ship at x 5, the cockpit offset (0, 0.5, 1) gives (5,
    /// 0.5, 1), and on release the rig jumps straight to the chase offset instead of easing towards
    /// it.
    /// </summary>
    [Fact]
    public void Parenting_viewpoint_holds_the_rig_until_another_is_chosen()
    {
        using var host = Host(out var b);
        host.StepFrame();
        var cockpit = b.ShipA.CameraViewTargets[1];
        cockpit.parentCameraOnSelected = true;
        b.Rig.SetView(rigs.Cockpit);
        Assert.Same(cockpit.Transform, b.Rig.Transform.Parent);
        Assert.Equal(Vector3.Zero, b.Rig.Transform.LocalPosition);
        b.ShipA.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 0.5f, 1f), b.Rig.Transform.Position);

        b.Rig.SetView(rigs.Chase);
        Assert.Null(b.Rig.Transform.Parent);
        Assert.Equal(new Vector3(5f, 2f, -10f), b.Rig.Transform.Position);
    }

    [Fact]
    public void Missing_views_fall_back_with_the_quoted_warnings()
    {
        // Capture starts before the host is built, so that warnings raised while the scene loads
        // are caught as well as those from the first frame.
        using var log = Log.Capture();
        var other = new CameraView("Orbit");
        using var host = Host(out var b, extra: (scene, built) =>
        {
            built.Rig.startingView = other;
            var bare = new SceneObject("Bare");
            bare.AddComponent<CameraTarget>();
            scene.Add(bare);
            var odd = new SceneObject("Odd");
            odd.AddComponent<CameraTarget>();
            CameraRigs.AddView(odd, "Unnamed", null, Vector3.Zero, 0);
            scene.Add(odd);
        });
        host.StepFrame();
        Assert.Same(b.ShipA.CameraViewTargets[0], b.Rig.CurrentViewTarget);
        Assert.True(log.Contains("No CameraViewTarget found for Camera View type Orbit. Defaulting to Chase"));
        Assert.True(log.Contains("Camera View Target component should have a Camera View assigned, please assign one in the inspector."));

        // Bare has a target but no viewpoints. The switch logs both warnings and leaves the
        // earlier viewpoint selected instead of clearing it.
        var previous = b.Rig.CurrentViewTarget;
        b.Rig.SetCameraTarget(host.Engine.Scenes.Find("Bare")!.GetComponent<CameraTarget>());
        Assert.True(log.Contains("No Camera View Target components found in camera target object's hierarchy, please add one or more."));
        Assert.True(log.Contains("No Camera View Target found on the camera target object, camera will not work. Please add one or more CameraViewTarget components to the camera target object's hierarchy."));
        Assert.Same(previous, b.Rig.CurrentViewTarget);
    }

    /// <summary>
    /// Ascending order gives D (0), then the pair with index 1, then A (2). The tie comes out as C
    /// before B, the reverse of the order they were added. Off has index 0 yet is absent, because
    /// its object is inactive.
    /// </summary>
    [Fact]
    public void Viewpoints_sort_by_index_with_equal_indices_in_reverse_discovery()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            ship.AddComponent<CameraTarget>();
            CameraRigs.AddView(ship, "A", rigs.Chase, Vector3.Zero, 2);
            CameraRigs.AddView(ship, "B", rigs.Chase, Vector3.Zero, 1);
            CameraRigs.AddView(ship, "C", rigs.Chase, Vector3.Zero, 1);
            CameraRigs.AddView(ship, "D", rigs.Chase, Vector3.Zero, 0);
            var off = CameraRigs.AddView(ship, "Off", rigs.Chase, Vector3.Zero, 0);
            off.SceneObject.SetActive(false);
            scene.Add(ship);
        });
        var target = host.Engine.Scenes.FindComponent<CameraTarget>()!;
        Assert.Equal(new[] { "D", "C", "B", "A" }, target.CameraViewTargets.Select(v => v.Name));
    }

    /// <summary>
    /// The listeners and the probe write to one list, so the assertion fixes the order across
    /// objects: the user below the target first, then the target's camera and following events,
    /// then the rig's own event. Leaving ShipA runs in the same order.
    /// </summary>
    [Fact]
    public void Target_switch_informs_old_and_new_targets_and_their_users()
    {
        var calls = new List<string>();
        using var host = Host(out var b, extra: (scene, built) =>
        {
            var user = built.ShipA.SceneObject.CreateChild("Hud").AddComponent<UserProbe>();
            user.Calls = calls;
            user.SceneObject.SetActive(false); // inactive users are told too
        });
        // Listeners go on before the first frame, because that is when the rig takes ShipA and
        // raises the first events.
        b.ShipA.onCameraFollowing.AddListener(() => calls.Add("A following"));
        b.ShipA.onCameraStoppedFollowing.AddListener(() => calls.Add("A stopped"));
        b.ShipA.onCameraTargeting.AddListener(cam => calls.Add("A camera " + (cam?.Name ?? "none")));
        b.Rig.onCameraTargetChanged.AddListener(t => calls.Add("rig target " + (t?.Name ?? "none")));
        host.StepFrame();
        b.Rig.SetCameraTarget(b.ShipA); // same target: nothing
        b.Rig.SetCameraTarget(b.ShipB);
        // Clearing the target adds nothing to the list, but it still detaches the rig from ShipB,
        // which the last assertion shows.
        b.Rig.SetCameraTarget(null);
        Assert.Equal(new[]
        {
            "user Rig", "A camera MainCamera", "A following", "rig target ShipA",
            "user none", "A camera none", "A stopped", "rig target ShipB",
        }, calls); // no target: nothing is announced
        Assert.Null(b.ShipA.CameraEntity);
        Assert.Null(b.ShipB.CameraEntity);
    }

    private sealed class UserProbe : Component, ICameraEntityUser
    {
        public List<string> Calls = null!;
        public void SetCameraEntity(CameraEntity? cameraEntity) => Calls.Add("user " + (cameraEntity?.Name ?? "none"));
    }

    /// <summary>
    /// Accepts only the target whose name equals Accepts, and counts its updates without moving the
    /// rig, so movement seen while it is in charge would have to come from the built-in following.
    /// </summary>
    private sealed class PickyController : CameraController
    {
        public string Accepts = "";
        public int Updates;
        public override bool Initialize(CameraTarget target) => target.Name == Accepts;
        public override void CameraControllerUpdate() => Updates++;
    }

    [Fact]
    public void An_accepting_controller_replaces_the_built_in_following_for_its_target_only()
    {
        PickyController controller = null!;
        using var host = Host(out var b, extra: (scene, built) =>
        {
            controller = built.Rig.SceneObject.CreateChild("Controller").AddComponent<PickyController>();
            controller.Accepts = "ShipA";
            controller.startingView = rigs.Cockpit;
        });
        host.StepFrame();
        Assert.True(controller.Initialized);
        Assert.True(b.Rig.ControllerOverriding);
        Assert.Same(rigs.Cockpit, b.Rig.CurrentView); // the controller chose the view
        // The ship jumps 50 units while the controller is in charge. A rig that stays put shows
        // the built-in following is off, and the count shows one controller update per frame.
        var parked = b.Rig.Transform.Position;
        int updates = controller.Updates;
        b.ShipA.Transform.Position = new Vector3(0f, 0f, 50f);
        host.StepFrames(3);
        Assert.Equal(parked, b.Rig.Transform.Position);
        Assert.Equal(updates + 3, controller.Updates);

        // Initialize refuses ShipB, so control returns to the rig, which starts again from ShipB's
        // chase viewpoint at z -10. The viewpoint then moves to z 0 and one 40% step gives -6,
        // while the controller's count stands still.
        b.Rig.SetCameraTarget(b.ShipB);
        Assert.False(controller.Initialized);
        Assert.False(b.Rig.ControllerOverriding);
        Assert.Same(rigs.Chase, b.Rig.CurrentView);
        b.ShipB.Transform.Position = new Vector3(100f, 0f, 10f);
        host.StepFrame();
        Assert.Equal(-6f, b.Rig.Transform.Position.Z, 3);
        Assert.Equal(updates + 3, controller.Updates);

        // The rig is still 6 short of its viewpoint here, so it would move in the next frame if
        // following were not switched off.
        b.Rig.CameraControlEnabled = false;
        Assert.False(controller.ControllerEnabled);
        var stopped = b.Rig.Transform.Position;
        host.StepFrame();
        Assert.Equal(stopped, b.Rig.Transform.Position);
    }

    /// <summary>
    /// Position closes from -10 to -6 in one step, as on the rig. The upright lock is on, yet the
    /// rig still takes on roll, 8% of 40 degrees or 3.2, so the controller does not apply that
    /// lock.
    /// </summary>
    [Fact]
    public void The_base_controller_follows_like_the_rig_but_without_the_upright_lock()
    {
        using var host = Host(out var b, extra: (scene, built) =>
            built.Rig.SceneObject.CreateChild("Controller").AddComponent<CameraController>());
        host.StepFrame();
        Assert.True(b.Rig.ControllerOverriding);
        var chase = b.ShipA.CameraViewTargets[0];
        chase.lockCameraUpright = true;
        chase.lockCameraForwardVector = false;
        b.ShipA.Transform.Position = new Vector3(0f, 0f, 10f);
        b.ShipA.Transform.Rotation = QuaternionMath.Euler(0f, 0f, 40f);
        host.StepFrame();
        Assert.Equal(-6f, b.Rig.Transform.Position.Z, 3);
        Assert.Equal(40f * 0.08f, QuaternionMath.Angle(Quaternion.Identity, b.Rig.Transform.Rotation), 1);
    }

    [Fact]
    public void A_secondary_camera_copies_the_field_of_view_only_in_its_views()
    {
        // The full name is needed because Camera alone would resolve to the enclosing test
        // namespace.
        Voidwing.Platform.Camera overlay = null!;
        using var host = Host(out var b, extra: (scene, built) =>
        {
            var obj = built.Rig.SceneObject.CreateChild("Overlay");
            overlay = obj.AddComponent<Voidwing.Platform.Camera>();
            var secondary = obj.AddComponent<SecondaryCamera>();
            secondary.viewSettings.Add(new SecondaryCameraViewSettings { view = rigs.Cockpit, copyFieldOfView = true });
            secondary.viewSettings.Add(new SecondaryCameraViewSettings { view = rigs.Chase, copyFieldOfView = false });
            built.Rig.secondaryCameras.Add(secondary);
        });
        host.StepFrame();
        b.Rig.SetFieldOfView(75f);
        host.StepFrame();
        Assert.Equal(60f, overlay.FieldOfView);
        b.Rig.SetView(rigs.Cockpit);
        host.StepFrame();
        Assert.Equal(75f, overlay.FieldOfView);
        // Returning to Chase stops the copying but restores nothing: the overlay keeps the last
        // copied 75 although the rig is now at 50.
        b.Rig.SetView(rigs.Chase);
        b.Rig.SetFieldOfView(50f);
        host.StepFrame();
        Assert.Equal(75f, overlay.FieldOfView);
    }

    [Fact]
    public void View_parenter_moves_the_cockpit_model_onto_the_camera_in_cockpit_view()
    {
        Transform model = null!;
        using var host = Host(out var b, extra: (scene, built) =>
        {
            model = built.ShipA.SceneObject.CreateChild("CockpitModel").Transform;
            var parenter = built.ShipA.SceneObject.AddComponent<CameraViewParenter>();
            // Each item applies in the views it lists. The first hangs the model on the rig's
            // camera with an offset; the second sets no local position, so the model lands at zero
            // under the ship.
            parenter.cameraViewParentingItems.Add(new CameraViewParentingItem
            {
                m_Transform = model, cameraViews = { rigs.Cockpit }, parentType = CameraViewParentType.Camera,
                localPosition = new Vector3(0f, -0.2f, 0.3f),
            });
            parenter.cameraViewParentingItems.Add(new CameraViewParentingItem
            {
                m_Transform = model, cameraViews = { rigs.Chase }, parentTransform = built.ShipA.Transform,
            });
        });
        host.StepFrame();
        Assert.Same(b.ShipA.Transform, model.Parent);
        b.Rig.SetView(rigs.Cockpit);
        Assert.Same(b.Rig.MainCamera!.Transform, model.Parent);
        Assert.Equal(new Vector3(0f, -0.2f, 0.3f), model.LocalPosition);
        b.Rig.CycleCameraView(true);
        Assert.Same(b.ShipA.Transform, model.Parent);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
    }

    [Fact]
    public void Arrow_keys_cycle_the_views()
    {
        using var host = Host(out var b, extra: (scene, built) =>
            scene.CreateObject("Demo").AddComponent<DemoCameraViewControls>().cameraEntity = built.Rig);
        // The end frame of HoldKey is the release, so the right arrow is down in frames 2 and 3.
        // Only one cycle may result: a second would wrap back to Chase and fail the Cockpit check.
        host.Script.HoldKey(KeyCode.RightArrow, 2, 4).HoldKey(KeyCode.LeftArrow, 5, 6);
        host.StepFrames(3);
        Assert.Same(rigs.Cockpit, b.Rig.CurrentView);
        host.StepFrames(3);
        Assert.Same(rigs.Chase, b.Rig.CurrentView);
    }
}
