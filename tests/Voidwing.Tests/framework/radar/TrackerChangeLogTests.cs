/*
 * Checks that a tracker's incremental update gives the same result as a full pass, by running two
 * trackers with equal settings in one scene. Make builds the scene and returns a Rig, which owns
 * the host and records both trackers' starts and stops as "+name" and "-name". The theory lets
 * Change alter the scene at random and compares the trackers after every frame step. The other
 * tests make chosen changes, often calling UpdateTrackedTargetsList directly, to pin down when a
 * change shows.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Radar;

/// <summary>
/// A stock tracker applies only the registry's logged changes. A tracker with a replaced filter refilters the whole
/// registry every update, as the plain algorithm does; run side by side through random changes, the two must list
/// the same targets in the same order and report the same starts and stops in the same order.
/// </summary>
public class TrackerChangeLogTests
{
    private sealed class RefilteringTracker : Tracker
    {
        /// <summary>
        /// The answer is the base one, so both trackers accept the same targets. Having the
        /// override at all is what puts this tracker on the full refilter; without it the test
        /// would compare two stock trackers.
        /// </summary>
        public override bool IsTrackable(Trackable target) => base.IsTrackable(target);
    }

    private static readonly Team Red = new("Red");
    private static readonly Team Blue = new("Blue");
    private static readonly TrackableType Fighter = new() { Label = "Fighter" };
    private static readonly TrackableType Station = new() { Label = "Station" };

    /// <summary>
    /// The null fields are filled by Make before it returns. All keeps destroyed and unregistered
    /// trackables, so Change may pick one of those again.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public TrackableSceneManager Manager = null!;
        public Tracker Stock = null!;
        public Tracker Reference = null!;
        public readonly List<Trackable> All = new();
        public readonly List<SceneObject> Groups = new();
        public readonly List<string> StockEvents = new();
        public readonly List<string> ReferenceEvents = new();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Runs configure once for each tracker, so a callback that creates objects creates two sets.
    /// One frame is stepped before returning, so callers receive lists that are already filled.
    /// </summary>
    private static Rig Make(Action<Tracker> configure)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            rig.Manager = RadarKit.AddManager(scene);
            var own = new SceneObject("Own");
            rig.Stock = own.CreateChild("Stock").AddComponent<Tracker>();
            rig.Reference = own.CreateChild("Reference").AddComponent<RefilteringTracker>();
            foreach (var tracker in new[] { rig.Stock, rig.Reference })
            {
                tracker.rootTransform = own.Transform;
                configure(tracker);
            }
            scene.Add(own);
            for (int g = 0; g < 3; g++)
            {
                var group = new SceneObject("Group" + g);
                rig.Groups.Add(group);
                for (int i = 0; i < 6; i++)
                {
                    var t = group.CreateChild("T" + g + "_" + i).AddComponent<Trackable>();
                    // The different divisors mix the properties: indices 1 and 5 are Blue
                    // Fighters, so a filter on both accepts two of six per group. Orders run 0, 1,
                    // 2, 3, 0, 1, which leaves ties within a group and between groups.
                    t.team = i % 2 == 0 ? Red : Blue;
                    t.trackableType = i % 3 == 0 ? Station : Fighter;
                    t.registrationOrder = i % 4;
                    rig.All.Add(t);
                }
                scene.Add(group);
            }
        });
        rig.Stock.onStartedTracking.AddListener(t => rig.StockEvents.Add("+" + t.Name));
        rig.Stock.onStoppedTracking.AddListener(t => rig.StockEvents.Add("-" + t.Name));
        rig.Reference.onStartedTracking.AddListener(t => rig.ReferenceEvents.Add("+" + t.Name));
        rig.Reference.onStoppedTracking.AddListener(t => rig.ReferenceEvents.Add("-" + t.Name));
        rig.Host.StepFrame();
        return rig;
    }

    public static TheoryData<string> Filters => new() { "none", "teams", "types", "teams and types" };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Logged_changes_give_the_lists_and_events_of_a_full_refilter(string filter)
    {
        // Both lists are filled in all four cases and only the switches differ: "none" must ignore
        // them, while "teams and types" contains both words and turns both on.
        using var rig = Make(tracker =>
        {
            tracker.specifyTrackableTeams = filter.Contains("teams");
            tracker.trackableTeams.Add(Blue);
            tracker.specifyTrackableTypes = filter.Contains("types");
            tracker.trackableTypes.Add(Fighter);
        });
        var random = new Random(7);
        int added = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            int changes = random.Next(4);
            for (int c = 0; c < changes; c++) Change(rig, random, ref added);
            rig.Host.StepFrame();
            // The logs are not cleared between frames, so each comparison covers the history since
            // the first frame, and a late or misplaced event fails in the frame where it happens.
            Assert.Equal(rig.Reference.Targets.Names(), rig.Stock.Targets.Names());
            Assert.Equal(rig.ReferenceEvents, rig.StockEvents);
        }
        Assert.True(rig.StockEvents.Count > 30, "the random changes should start and stop many targets");
    }

    /// <summary>
    /// Only the stock tracker is updated here, by direct calls with no frame step between them, so
    /// each call has to pick up what changed since the previous call and not since the previous
    /// frame.
    /// </summary>
    [Fact]
    public void A_change_made_between_two_updates_of_one_frame_shows_in_the_second()
    {
        using var rig = Make(_ => { });
        var target = rig.All[1];
        Assert.Contains(target, rig.Stock.Targets);

        target.SceneObject.SetActive(false);
        rig.Stock.UpdateTrackedTargetsList();
        Assert.DoesNotContain(target, rig.Stock.Targets);

        target.SetActivation(false);
        target.SceneObject.SetActive(true);
        rig.Stock.UpdateTrackedTargetsList();
        Assert.DoesNotContain(target, rig.Stock.Targets);

        target.SetActivation(true);
        rig.Stock.UpdateTrackedTargetsList();
        // The reference list dates from the frame step in Make, when all 18 trackables were
        // listed, so the equal count shows that nothing else was lost.
        Assert.Equal(rig.Reference.Targets.Count, rig.Stock.Targets.Count);
        Assert.Contains(target, rig.Stock.Targets);
    }

    [Fact]
    public void A_change_made_by_a_listener_of_the_update_is_applied_at_the_next_update()
    {
        using var rig = Make(_ => { });
        var newcomer = rig.All[2];
        var victim = rig.All[3];
        // The newcomer has to leave the list first; otherwise activating it later would start
        // nothing and the listener would not act.
        newcomer.SetActivation(false);
        rig.Stock.UpdateTrackedTargetsList();
        rig.Stock.onStartedTracking.AddListener(t =>
        {
            if (t == newcomer) victim.SceneObject.SetActive(false);
        });

        newcomer.SetActivation(true);
        rig.Stock.UpdateTrackedTargetsList();
        Assert.Contains(newcomer, rig.Stock.Targets);
        Assert.Contains(victim, rig.Stock.Targets); // the list was made before its events

        rig.StockEvents.Clear();
        rig.Stock.UpdateTrackedTargetsList();
        Assert.DoesNotContain(victim, rig.Stock.Targets);
        Assert.Equal(new[] { "-" + victim.Name }, rig.StockEvents);
    }

    [Fact]
    public void Changing_the_trackers_own_filter_takes_effect_at_the_next_update()
    {
        using var rig = Make(_ => { });
        int all = rig.Stock.Targets.Count;
        rig.Stock.specifyTrackableTeams = true;
        rig.Stock.trackableTeams.Add(Red);
        rig.Stock.UpdateTrackedTargetsList();
        Assert.All(rig.Stock.Targets, t => Assert.Same(Red, t.Team));

        // Only an entry of the list changes, with no call on the tracker and no change to a
        // trackable, so the tracker has to notice the different content by itself.
        rig.Stock.trackableTeams[0] = Blue;
        rig.Stock.UpdateTrackedTargetsList();
        Assert.All(rig.Stock.Targets, t => Assert.Same(Blue, t.Team));

        rig.Stock.specifyTrackableTeams = false;
        rig.Stock.UpdateTrackedTargetsList();
        Assert.Equal(all, rig.Stock.Targets.Count);
    }

    [Theory]
    [InlineData("on-screen test off")]
    [InlineData("camera gone")]
    public void Targets_hidden_by_a_per_frame_filter_come_back_when_that_filter_is_switched_off(string how)
    {
        Voidwing.Platform.Camera camera = null!;
        using var rig = Make(tracker =>
        {
            tracker.trackOnScreenTargetsOnly = true;
            // The callback runs twice, giving each tracker its own camera, and the variable ends
            // up with the reference's. Neither is moved from the shared parent's place, so
            // positions computed from one fit both.
            camera = tracker.SceneObject.CreateChild("Camera").AddComponent<Voidwing.Platform.Camera>();
            tracker.HUDCamera = camera;
        });
        // Half the trackables in front of the camera, half behind it.
        for (int i = 0; i < rig.All.Count; i++)
            rig.All[i].Transform.Position = camera.ViewportToWorldPoint(new System.Numerics.Vector3(0.5f, 0.5f, i % 2 == 0 ? 50f : -50f));
        rig.Host.StepFrame();
        Assert.Equal(rig.All.Count / 2, rig.Stock.Targets.Count);

        foreach (var tracker in new[] { rig.Stock, rig.Reference })
        {
            // The on-screen switch stays on in this case; the full count below shows that without
            // a camera the on-screen test is not applied.
            if (how == "camera gone") tracker.HUDCamera = null;
            else tracker.trackOnScreenTargetsOnly = false;
        }
        rig.StockEvents.Clear();
        rig.ReferenceEvents.Clear();
        rig.Host.StepFrame();

        Assert.Equal(rig.All.Count, rig.Stock.Targets.Count);
        Assert.Equal(rig.Reference.Targets.Names(), rig.Stock.Targets.Names());
        Assert.Equal(rig.ReferenceEvents, rig.StockEvents);
    }

    private static void Change(Rig rig, Random random, ref int added)
    {
        var t = rig.All[random.Next(rig.All.Count)];
        switch (random.Next(9))
        {
            case 0: t.SceneObject.SetActive(!t.SceneObject.ActiveSelf); break;
            case 1: t.SetActivation(!t.Activated); break;
            case 2: t.activated = !t.activated; break; // written directly: seen at the next frame
            case 3: t.Team = t.Team == Red ? Blue : Red; break;
            // Also written directly: Red becomes Blue and anything else becomes null. Case 3 is
            // the way back, since it turns a null team into Red.
            case 4: t.team = t.team == Red ? Blue : null; break;
            case 5:
                var group = rig.Groups[random.Next(rig.Groups.Count)];
                group.SetActive(!group.ActiveSelf);
                break;
            case 6:
                // At most 20 newcomers join. Each has its fields set before it enters the scene,
                // and goes into All so that later changes can pick it.
                if (added >= 20) break;
                var fresh = new SceneObject("New" + added++);
                var trackable = fresh.AddComponent<Trackable>();
                trackable.team = random.Next(2) == 0 ? Red : Blue;
                trackable.trackableType = Fighter;
                trackable.registrationOrder = random.Next(5);
                rig.All.Add(trackable);
                rig.Host.Engine.Scenes.ActiveScene!.Add(fresh);
                break;
            case 7:
                if (random.Next(4) == 0) rig.Manager.Unregister(t);
                break;
            case 8:
                if (random.Next(6) == 0) rig.Host.Engine.Destroy(t.SceneObject);
                break;
        }
    }
}
