/*
 * Runs a tracker in a physics scene and checks its list and events against a simple model
 * recomputed at each update. The main theory configures the tracker from a case name, lets Change
 * alter targets at random before each later frame, and takes the expected list inside
 * onTrackablesListUpdated, so both sides see the registry in the same state. Comparing that list
 * with the previous frame's gives the expected starts and stops. A second theory edits the
 * tracker's own list from outside and checks that the next update restores it without events.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Radar;

/// <summary>
/// Trackers read their teams' candidates and changes instead of the whole registry. Through random changes, each
/// tracker's list must equal the plain filter over the registry (every listed, live entry its filter accepts, in
/// scene order), and its starts and stops must be the list's differences: starts in list order, then stops in ID order.
/// </summary>
public class TrackerTeamCandidatesTests
{
    private static readonly Team Red = new("Red"), Blue = new("Blue"), Green = new("Green");
    private static readonly Team?[] Teams = { Red, Blue, Green, null };
    private static readonly TrackableType Fighter = new("Fighter"), Station = new("Station");

    /// <summary>
    /// The texts are also the settings: Configure and the test body search them for words such as
    /// "two teams" or "a type", and "team list changes mid-run" is compared whole. Rewording one
    /// can switch a filter off without any test failing.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "one team", "two teams", "the null team and a team", "no teams restriction", "one team and a type",
        "team list changes mid-run", "on-screen, two teams", "line of sight, one team",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lists_and_events_match_the_plain_filter_over_the_registry(string setup)
    {
        TrackableSceneManager manager = null!;
        Tracker tracker = null!;
        Voidwing.Platform.Camera camera = null!;
        var all = new List<Trackable>();
        var groups = new List<SceneObject>();
        var random = new Random(11);
        using var host = PhysicsScenes.Host(scene =>
        {
            manager = RadarKit.AddManager(scene);
            var own = new SceneObject("Own");
            tracker = own.CreateChild("Radar").AddComponent<Tracker>();
            tracker.rootTransform = own.Transform;
            camera = own.CreateChild("Camera").AddComponent<Voidwing.Platform.Camera>();
            Configure(tracker, setup, camera, own.Transform);
            var ownTrackable = own.AddComponent<Trackable>();
            ownTrackable.team = Red;
            scene.Add(own);
            // The rock stands at viewport x 0.3 and depth 25, between the camera and some of the
            // targets at depth 60, so this case has both visible and hidden ones.
            if (setup.StartsWith("line of sight"))
                scene.Add(PhysicsScenes.Box("Rock", camera.ViewportToWorldPoint(new Vector3(0.3f, 0.5f, 25f)), new Vector3(8f, 8f, 8f)));
            for (int g = 0; g < 3; g++)
            {
                var group = new SceneObject("Group" + g);
                groups.Add(group);
                for (int i = 0; i < 8; i++) all.Add(AddTarget(group, "T" + g + "_" + i, random, camera));
                scene.Add(group);
            }
        });

        var events = new List<string>();
        tracker.onStartedTracking.AddListener(t => events.Add("+" + t.Name));
        tracker.onStoppedTracking.AddListener(t => events.Add("-" + t.Name));
        var previous = new List<Trackable>();
        var expected = new List<Trackable>();
        int added = 0, updates = 0;
        // The plain filter as of the update (a destroyed object goes at the end of the frame).
        tracker.onTrackablesListUpdated.AddListener(() =>
        {
            updates++;
            // ToList fixes the answer at this moment; a lazy query would be evaluated after the
            // frame, when destroyed objects are gone. A new list each time also leaves the one
            // held in previous untouched.
            expected = manager.Trackables.Where(t => TrackableSceneManager.IsLive(t) && tracker.IsTrackable(t)).ToList();
        });

        for (int frame = 0; frame < 400; frame++)
        {
            if (frame > 0)
            {
                int changes = random.Next(4);
                for (int c = 0; c < changes; c++) Change(host, manager, all, groups, random, camera, ref added);
            }
            if (setup == "team list changes mid-run")
            {
                // Blue is already listed, so frame 120 makes a duplicate that must not list a
                // target twice. Frame 200 leaves null and Blue, frame 260 lifts the restriction
                // and frame 300 brings back null and Blue.
                if (frame == 120) tracker.trackableTeams.Add(Blue);
                if (frame == 200) tracker.trackableTeams[0] = null!;
                if (frame == 260) tracker.specifyTrackableTeams = false;
                if (frame == 300) tracker.specifyTrackableTeams = true;
            }
            events.Clear();
            host.StepFrame();

            Assert.Equal(expected.Names(), tracker.Targets.Names());
            // For previous C, A and expected D, C this gives "+D", "-A". The query is lazy and
            // reads previous when Assert.Equal walks it, so previous may only be replaced after
            // that check.
            var expectedEvents = expected.Where(t => !previous.Contains(t)).Select(t => "+" + t.Name)
                .Concat(previous.Where(t => !expected.Contains(t)).OrderBy(t => t.TrackableID).Select(t => "-" + t.Name));
            Assert.Equal(expectedEvents, events);
            // Exactly one update per frame: a second one would overwrite expected and could hide a
            // difference.
            Assert.Equal(frame + 1, updates);
            previous = expected;
        }
        Assert.True(added > 10, "the run should register newcomers");
    }

    /// <summary>
    /// Each edit leaves the list wrong in its own way: one entry short, out of order, holding a Red
    /// target the filter rejects, or a new list object with only three entries.
    /// </summary>
    [Theory]
    [InlineData("entry removed")]
    [InlineData("two entries swapped")]
    [InlineData("entry replaced")]
    [InlineData("list replaced")]
    public void A_target_list_edited_by_others_is_rebuilt_at_the_next_update(string edit)
    {
        TrackableSceneManager manager = null!;
        Tracker tracker = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            manager = RadarKit.AddManager(scene);
            tracker = new SceneObject("Radar").AddComponent<Tracker>();
            tracker.specifyTrackableTeams = true;
            tracker.trackableTeams.Add(Blue);
            scene.Add(tracker.SceneObject);
            for (int i = 0; i < 6; i++)
            {
                var t = RadarKit.Trackable("T" + i);
                t.team = i == 5 ? Red : Blue;
                scene.Add(t.SceneObject);
            }
        });
        host.StepFrame();
        // The names are taken before the edit and cover T0 to T4; T5 is Red and filtered out.
        var listed = tracker.Targets.Names();
        Assert.Equal(5, listed.Length);

        var events = new List<string>();
        tracker.onStartedTracking.AddListener(t => events.Add("+" + t.Name));
        tracker.onStoppedTracking.AddListener(t => events.Add("-" + t.Name));
        var red = manager.Trackables.First(t => t.Team == Red);
        switch (edit)
        {
            case "entry removed": tracker.targets.RemoveAt(1); break;
            case "two entries swapped": (tracker.targets[0], tracker.targets[1]) = (tracker.targets[1], tracker.targets[0]); break;
            case "entry replaced": tracker.targets[2] = red; break;
            case "list replaced": tracker.targets = new List<Trackable>(tracker.targets.Take(3)); break;
        }
        host.StepFrame();

        Assert.Equal(listed, tracker.Targets.Names());
        Assert.Empty(events); // the tracking states were never touched: nothing started or stopped
    }

    private static void Configure(Tracker tracker, string setup, Voidwing.Platform.Camera camera, Transform own)
    {
        // The adding order gives lists such as null, Blue or Blue, Green. Blue is added in every
        // case, even where the restriction is off and it must be ignored.
        tracker.specifyTrackableTeams = setup != "no teams restriction";
        if (setup.Contains("null team")) tracker.trackableTeams.Add(null!);
        tracker.trackableTeams.Add(Blue);
        if (setup.Contains("two teams")) tracker.trackableTeams.Add(Green);
        if (setup.Contains("a type"))
        {
            tracker.specifyTrackableTypes = true;
            tracker.trackableTypes.Add(Fighter);
        }
        if (setup.StartsWith("on-screen"))
        {
            tracker.trackOnScreenTargetsOnly = true;
            tracker.HUDCamera = camera;
        }
        if (setup.StartsWith("line of sight"))
        {
            tracker.lineOfSight = true;
            tracker.lineOfSightRefTransform = own;
        }
    }

    // Half the targets in front of the camera (some behind the rock of the line-of-sight case), half behind it.
    private static Trackable AddTarget(SceneObject parent, string name, Random random, Voidwing.Platform.Camera camera)
    {
        var obj = PhysicsScenes.Sphere(name, Vector3.Zero, radius: 1f);
        // Viewport x falls between 0.1 and 0.9, inside the view, so only the sign of the depth
        // decides the on-screen test.
        obj.Transform.Position = camera.ViewportToWorldPoint(new Vector3(0.1f + 0.8f * (float)random.NextDouble(), 0.5f, random.Next(2) == 0 ? 60f : -60f));
        var t = obj.AddComponent<Trackable>();
        t.team = Teams[random.Next(Teams.Length)];
        t.trackableType = random.Next(3) == 0 ? Station : Fighter;
        t.registrationOrder = random.Next(4);
        // Joining the parent comes last because the group may already be in the scene: the
        // newcomer then enters with its team, type and order set.
        parent.AddChild(obj);
        return t;
    }

    private static void Change(HeadlessHost host, TrackableSceneManager manager, List<Trackable> all, List<SceneObject> groups,
        Random random, Voidwing.Platform.Camera camera, ref int added)
    {
        // The pick can be a target that was unregistered or destroyed earlier, since nothing is
        // taken out of all.
        var t = all[random.Next(all.Count)];
        switch (random.Next(10))
        {
            case 0: t.SceneObject.SetActive(!t.SceneObject.ActiveSelf); break;
            case 1: t.SetActivation(!t.Activated); break;
            case 2: t.activated = !t.activated; break; // written directly
            case 3: t.Team = Teams[random.Next(Teams.Length)]; break;
            case 4: t.team = Teams[random.Next(Teams.Length)]; break; // written directly
            case 5:
                var group = groups[random.Next(groups.Count)];
                group.SetActive(!group.ActiveSelf);
                break;
            case 6:
                if (added >= 30) break;
                var fresh = AddTarget(groups[random.Next(groups.Count)], "New" + added++, random, camera);
                all.Add(fresh);
                break;
            case 7:
                // The extra draws make unregistering 1 in 40 changes and destroying 1 in 50, so
                // the targets are not used up early in the 400 frames.
                if (random.Next(4) == 0) manager.Unregister(t);
                break;
            case 8:
                if (random.Next(5) == 0) host.Engine.Destroy(t.SceneObject);
                break;
            case 9:
                // The camera stands at the world origin, so negating the position turns a depth of
                // 60 into -60, and a second pick undoes it.
                t.Transform.Position = -t.Transform.Position; // in front of the camera or behind it
                break;
        }
    }
}
