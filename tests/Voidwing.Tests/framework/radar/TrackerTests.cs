/*
 * Tests the tracker one rule at a time: team and type filters, start and stop events,
 * registration, on-screen and line-of-sight filtering, attached selectors and lockers, and
 * allocation. The simpler tests go through Build, which puts a ship with its own trackable and a
 * module beside named targets and steps one frame, so the returned Rig has been through a first
 * update. Tests that need colliders, a missing or late manager, or mounted modules build their own
 * scene. Results are read from Targets, which lists the newest registration first in these scenes,
 * and from logged events.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Radar;

public class TrackerTests
{
    private static readonly Team Red = new("Red"), Blue = new("Blue");
    private static readonly TrackableType Fighter = new("Fighter"), Capital = new("Capital");

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public TrackableSceneManager Manager = null!;
        public Tracker Tracker = null!;
        public Dictionary<string, Trackable> T = new();
        public List<string> Log = new();

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Called after Build, whose frame step has already reported the first starts, so Log holds
        /// only what the test itself causes.
        /// </summary>
        public void Listen()
        {
            Tracker.onStartedTracking.AddListener(t => Log.Add("+" + t.Name));
            Tracker.onStoppedTracking.AddListener(t => Log.Add("-" + t.Name));
        }
    }

    /// <summary>A tracker at the origin facing +Z and named trackables ahead of it; the tracker's own ship carries "Own" and its module "OwnModule".</summary>
    private static Rig Build(Action<Tracker>? configure = null, params (string name, Team? team, TrackableType? type)[] targets)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            rig.Manager = RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            rig.Tracker = ship.AddComponent<Tracker>();
            rig.Tracker.rootTransform = ship.Transform;
            var own = ship.AddComponent<Trackable>();
            // The module is tied to the ship twice, as a child object and as a child trackable of
            // Own, so that the tests can see whether the tracker leaves out its whole vehicle.
            var module = RadarKit.Trackable("OwnModule", isRoot: false);
            ship.AddChild(module.SceneObject);
            own.rootTransform = ship.Transform;
            own.AddChildTrackable(module);
            rig.T["Own"] = own;
            rig.T["OwnModule"] = module;
            configure?.Invoke(rig.Tracker);
            scene.Add(ship);
            float z = 20f;
            foreach (var (name, team, type) in targets)
            {
                var t = RadarKit.Trackable(name);
                t.team = team;
                t.trackableType = type;
                // The addition happens before the value is used, so the targets stand at z 30, 40,
                // 50 and so on.
                t.Transform.Position = new Vector3(0f, 0f, z += 10f);
                rig.T[name] = t;
                scene.Add(t.SceneObject);
            }
        });
        rig.Host.StepFrame();
        return rig;
    }

    /// <summary>
    /// With A a Red Fighter, B a Blue Fighter, C a Red Capital and D with neither, the team filter
    /// accepts A and C and the type filter A and B. "teams-empty" turns the team filter on with no
    /// team listed, which must accept nothing rather than everything.
    /// </summary>
    public static TheoryData<string, string[]> FilterCases => new()
    {
        { "none", new[] { "A", "B", "C", "D" } },
        { "teams", new[] { "A", "C" } },
        { "types", new[] { "A", "B" } },
        { "teams+types", new[] { "A" } },
        { "teams-empty", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Team_and_type_filters_and_the_own_vehicle_are_applied_at_any_distance(string filter, string[] expected)
    {
        using var rig = Build(tracker =>
        {
            tracker.specifyTrackableTeams = filter.Contains("teams");
            tracker.specifyTrackableTypes = filter.Contains("types");
            if (filter != "teams-empty") tracker.trackableTeams.Add(Red);
            tracker.trackableTypes.Add(Fighter);
        }, ("A", Red, Fighter), ("B", Blue, Fighter), ("C", Red, Capital), ("D", null, null));
        rig.T["D"].Transform.Position = new Vector3(0f, 0f, 1e6f); // far beyond the range: no distance limit without line of sight

        rig.Host.StepFrame();

        // Scene order is newest registration first; the own ship and its module never appear.
        Assert.Equal(expected.Reverse(), rig.Tracker.Targets.Names());
    }

    /// <summary>
    /// The list starts as C, B, A. The first step reports the two deactivations as "-A", "-B"; the
    /// next turns the list into B, A, giving "+B", "+A" and then "-C". Two more steps with no
    /// change must add nothing to the log.
    /// </summary>
    [Fact]
    public void A_target_listed_for_two_rebuilds_is_reported_started_once_and_stopped_once_with_stops_after_starts_in_id_order()
    {
        using var rig = Build(null, ("A", Red, null), ("B", Red, null), ("C", Red, null));
        rig.Listen();
        rig.T["A"].SetActivation(false);
        rig.T["B"].SetActivation(false);
        rig.Host.StepFrame();

        rig.T["C"].SceneObject.SetActive(false);
        rig.T["A"].SetActivation(true);
        rig.T["B"].SetActivation(true);
        rig.Host.StepFrames(3);

        // Starts in list order (newest registration first), then stops.
        Assert.Equal(new[] { "-A", "-B", "+B", "+A", "-C" }, rig.Log);
        Assert.Equal(new[] { "B", "A" }, rig.Tracker.Targets.Names());
    }

    [Fact]
    public void A_trackable_that_leaves_the_registry_is_reported_stopped_once_with_itself()
    {
        using var rig = Build(null, ("A", Red, null), ("B", Red, null));
        rig.Listen();
        var stopped = new List<Trackable>();
        // Collects the trackables themselves, because a log of names could not show that the event
        // passes the very object that left.
        rig.Tracker.onStoppedTracking.AddListener(stopped.Add);

        rig.Manager.Unregister(rig.T["A"]);
        rig.Host.StepFrames(3);
        Assert.Equal(new[] { rig.T["A"] }, stopped);

        // Reported at once by the unregister hook, then never again.
        rig.Manager.Unregister(rig.T["B"]);
        // The hook is called by hand for a target whose stop is already reported, and the log must
        // still hold a single "-B".
        rig.Tracker.OnTrackableUnregistered(rig.T["B"]);
        rig.Host.StepFrames(2);
        Assert.Equal(new[] { "-A", "-B" }, rig.Log);
        Assert.Empty(rig.Tracker.Targets);
    }

    [Fact]
    public void A_tracker_created_before_the_scene_manager_tracks_every_trackable()
    {
        Tracker tracker = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            tracker = new SceneObject("Ship").AddComponent<Tracker>();
            scene.Add(tracker.SceneObject);
            for (int i = 0; i < 3; i++) scene.Add(RadarKit.Trackable("T" + i).SceneObject);
            // The manager joins last, so the tracker and the targets are in the scene before there
            // is anything to register with.
            RadarKit.AddManager(scene);
        });
        var started = 0;
        tracker.onStartedTracking.AddListener(_ => started++);
        host.StepFrames(2);

        Assert.Equal(new[] { "T2", "T1", "T0" }, tracker.Targets.Names());
        Assert.Equal(3, started);
        Assert.Equal(3, tracker.trackingStatesByID.Count);
    }

    [Fact]
    public void Without_a_scene_manager_the_tracker_warns_and_its_list_stays_empty()
    {
        // Capture starts before the host is built so that a warning given during setup is caught
        // too.
        using var log = Voidwing.Platform.Log.Capture();
        Tracker tracker = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            tracker = new SceneObject("Ship").AddComponent<Tracker>();
            scene.Add(tracker.SceneObject);
        });
        host.StepFrames(2);

        Assert.True(log.Contains(Tracker.NoSceneManagerWarning));
        Assert.Empty(tracker.Targets);
    }

    /// <summary>
    /// The bounds are exclusive: x 0 and y 1 are rejected while x 0.999 is accepted. The negative
    /// depth comes with a central x and y, so the depth alone rejects that target.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, true)]
    [InlineData(0f, 0.5f, 10f, false)]    // exactly on the left edge
    [InlineData(0.999f, 0.5f, 10f, true)]
    [InlineData(0.5f, 1f, 10f, false)]    // exactly on the top edge
    [InlineData(0.5f, 0.5f, -10f, false)] // behind the camera
    [InlineData(1.2f, 0.5f, 10f, false)]
    public void On_screen_only_tracking_accepts_strictly_inside_the_view_in_front(float x, float y, float depth, bool tracked)
    {
        Voidwing.Platform.Camera camera = null!;
        using var rig = Build(tracker =>
        {
            tracker.trackOnScreenTargetsOnly = true;
            camera = tracker.SceneObject.CreateChild("Camera").AddComponent<Voidwing.Platform.Camera>();
            tracker.HUDCamera = camera;
        }, ("A", Red, null));
        var point = camera.ViewportToWorldPoint(new Vector3(x, y, depth));
        rig.T["A"].Transform.Position = point;
        var viewport = camera.WorldToViewportPoint(point);
        // The round trip confirms that the point really projects to the wanted x; without it an
        // edge case could pass because the point had landed elsewhere.
        Assert.Equal(x, viewport.X, 4);

        rig.Host.StepFrame();

        Assert.Equal(tracked, rig.Tracker.Targets.Contains(rig.T["A"]));
    }

    /// <summary>
    /// Everything lies on one line along z: the ray starts at -5, the own hull surrounds 0, the
    /// rock or other ship stands at 25 and the target at 50. StaticTarget adds no obstacle but
    /// leaves the target without a body, so its collider must be recognised as the target's and not
    /// taken for static geometry in the way.
    /// </summary>
    public enum Obstacle { None, StaticRock, OtherShip, OwnHull, StaticTarget }

    [Theory]
    [InlineData(Obstacle.None, true)]
    [InlineData(Obstacle.StaticRock, false)]
    [InlineData(Obstacle.OtherShip, false)]
    [InlineData(Obstacle.OwnHull, true)]
    [InlineData(Obstacle.StaticTarget, true)]
    public void Line_of_sight_is_blocked_by_static_geometry_and_other_bodies_but_not_by_the_own_hull(Obstacle obstacle, bool tracked)
    {
        Tracker tracker = null!;
        Trackable target = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            tracker = ship.AddComponent<Tracker>();
            tracker.rootTransform = ship.Transform;
            tracker.lineOfSight = true;
            var eye = ship.CreateChild("Eye");
            // The eye sits behind the hull sphere, which reaches from -2 to 2, so the ray has to
            // pass through the own ship.
            eye.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
            tracker.lineOfSightRefTransform = eye.Transform;
            if (obstacle == Obstacle.OwnHull)
            {
                ship.AddComponent<SphereCollider>().Radius = 2f;
                ship.AddComponent<Rigidbody>().UseGravity = false;
            }
            scene.Add(ship);

            var targetObj = PhysicsScenes.Sphere("Target", new Vector3(0f, 0f, 50f), radius: 3f, body: obstacle != Obstacle.StaticTarget);
            target = targetObj.AddComponent<Trackable>();
            scene.Add(targetObj);

            if (obstacle == Obstacle.StaticRock) scene.Add(PhysicsScenes.Box("Rock", new Vector3(0f, 0f, 25f), new Vector3(10f, 10f, 10f)));
            if (obstacle == Obstacle.OtherShip) scene.Add(PhysicsScenes.Sphere("Other", new Vector3(0f, 0f, 25f), radius: 3f));
        });
        // Checks the setup: if the ray missed the hull, the expected result would be right for the
        // wrong reason.
        if (obstacle == Obstacle.OwnHull)
        {
            var hits = new List<RaycastHit>();
            host.Engine.Physics.RaycastAll(new Vector3(0f, 0f, -5f), Vector3.UnitZ, hits);
            Assert.Equal("Ship", hits[0].Collider.Name); // the ray really crosses the hull first
        }

        host.StepFrames(2);

        Assert.Equal(tracked, tracker.Targets.Contains(target));
    }

    [Fact]
    public void Line_of_sight_without_a_ray_origin_uses_the_reference_transform_and_warns_once()
    {
        using var log = Voidwing.Platform.Log.Capture();
        // Only the switch is set and lineOfSightRefTransform is left alone. Build steps one frame
        // and the test three more, so repeated updates must still produce a single warning.
        using var rig = Build(tracker => tracker.lineOfSight = true, ("A", Red, null));
        rig.Host.StepFrames(3);

        Assert.Equal(new[] { "A" }, rig.Tracker.Targets.Names());
        Assert.Single(log.Warnings, w => w.Contains("line-of-sight reference transform"));
    }

    [Fact]
    public void Selectors_and_lockers_under_the_tracker_and_in_mounted_modules_are_attached_once()
    {
        Tracker tracker = null!;
        TrackerTargetSelector moduleSelector = null!;
        TargetSelector hullSelector = null!;
        TargetLocker locker = null!;
        Module module = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            tracker = ship.AddComponent<Tracker>();
            hullSelector = ship.CreateChild("Hull").AddComponent<TargetSelector>();
            var moduleObj = ship.CreateChild("Module");
            module = moduleObj.AddComponent<Module>();
            moduleSelector = moduleObj.AddComponent<TrackerTargetSelector>();
            locker = moduleObj.AddComponent<TargetLocker>();
            scene.Add(ship);
            scene.Add(RadarKit.Trackable("A").SceneObject);
        });
        // Despite its name the list gathers removals. The listener is added before the first step,
        // so the later check also shows that nothing was removed while attaching.
        var added = new List<string>();
        tracker.onTargetSelectorRemoved.AddListener(s => added.Add("-" + s.Name));
        host.StepFrames(2);

        // Both sides are sorted by name, which leaves the order of attachment open, but a selector
        // attached twice would still make the sequences differ in length.
        Assert.Equal(new TargetSelector[] { moduleSelector, hullSelector }.OrderBy(s => s.Name), tracker.TargetSelectors.OrderBy(s => s.Name));
        Assert.Equal(new[] { locker }, tracker.TargetLockers);
        Assert.Same(tracker, moduleSelector.tracker);
        // The selector holds the tracker's list instance and not a copy, so changes to that list
        // reach it without another call.
        Assert.Same(tracker.Targets, moduleSelector.trackables);

        // The unmount hook is called directly. It must detach what the module carries and leave
        // the selector under Hull attached, which is why a single removal is expected.
        tracker.OnModuleUnmounted(module);
        Assert.Equal(new[] { "-Module" }, added);
        Assert.Empty(tracker.TargetLockers);
        Assert.Null(moduleSelector.tracker);
        Assert.Empty(moduleSelector.trackables);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_tracking_frame_allocates_nothing(bool lineOfSight)
    {
        Tracker tracker = null!;
        TrackerTargetSelector selector = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            tracker = ship.AddComponent<Tracker>();
            tracker.rootTransform = ship.Transform;
            tracker.lineOfSight = lineOfSight;
            tracker.lineOfSightRefTransform = ship.Transform;
            tracker.specifyTrackableTeams = true;
            tracker.trackableTeams.Add(Red);
            selector = ship.CreateChild("Selector").AddComponent<TrackerTargetSelector>();
            selector.tracker = tracker;
            selector.specifySelectableTeams = true;
            selector.selectableTeams.Add(Blue); // nothing selectable: the auto-pick scans every frame
            scene.Add(ship);
            for (int i = 0; i < 40; i++)
            {
                // The spheres stand 4 apart with radius 1, so none hides another from the ship,
                // and the even half, 20 Red ones, stays listed with line of sight on.
                var obj = PhysicsScenes.Sphere("T" + i, new Vector3(i * 4f - 80f, 0f, 100f), radius: 1f);
                var t = obj.AddComponent<Trackable>();
                t.team = i % 2 == 0 ? Red : Blue;
                scene.Add(obj);
            }
        });
        // These frames run before measuring, so start-up allocations such as growing lists don't
        // count.
        host.StepFrames(3);

        long bytes = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                tracker.UpdateTrackedTargetsList();
                selector.Cycle(true);
                selector.SelectNearest();
                selector.GetFrontMostTarget();
            }
        });

        Assert.Equal(20, tracker.Targets.Count);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void More_targets_stopping_and_starting_at_once_than_ever_allocates_nothing(bool lineOfSight)
    {
        Tracker tracker = null!;
        var targets = new List<SceneObject>();
        using var host = PhysicsScenes.Host(scene =>
        {
            RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            tracker = ship.AddComponent<Tracker>();
            tracker.rootTransform = ship.Transform;
            tracker.lineOfSight = lineOfSight;
            tracker.lineOfSightRefTransform = ship.Transform;
            scene.Add(ship);
            for (int i = 0; i < 48; i++)
            {
                var obj = PhysicsScenes.Sphere("T" + i, new Vector3(i * 4f - 96f, 0f, 100f), radius: 1f);
                obj.AddComponent<Trackable>();
                targets.Add(obj);
                scene.Add(obj);
            }
        });
        int starts = 0, stops = 0;
        tracker.onStartedTracking.AddListener(_ => starts++);
        tracker.onStoppedTracking.AddListener(_ => stops++);
        // The setup frames already start all 48 targets, but nothing has stopped yet, so a buffer
        // sized by the stops of one frame would still have to grow in the rounds below.
        host.StepFrames(3);
        Assert.Equal(48, starts);

        // Each round takes more targets away in one frame and brings them back in one frame than any before.
        var counts = new Queue<int>(new[] { 2, 5, 12, 30 });
        // Each call takes the next count and needs two steps, one for the stops and one for the
        // starts. The first call, with 2, is not measured; MinBytes then uses up 5, 12 and 30, as
        // the stop total below confirms. One more run would throw on the empty queue, so the
        // counts must match the number of runs MinBytes makes.
        void Round()
        {
            int count = counts.Dequeue();
            for (int i = 0; i < count; i++) targets[i].SetActive(false);
            host.StepFrame();
            for (int i = 0; i < count; i++) targets[i].SetActive(true);
            host.StepFrame();
        }
        Round();
        long bytes = AllocationMeter.MinBytes(Round);

        Assert.Equal(2 + 5 + 12 + 30, stops);
        // The 48 first starts plus 49 returns make 97, so each stop was followed by exactly one
        // new start.
        Assert.Equal(48 + stops, starts);
        Assert.Equal(48, tracker.Targets.Count);
        Assert.Equal(0, bytes);
    }
}
