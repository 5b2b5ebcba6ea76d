/*
 * Pins how a target selector chooses among candidate trackables: cycling, nearest and front picks,
 * the depth limit, and which events a change fires. Most tests get a detached selector from Build,
 * call it directly, and read SelectedTarget or a log that listeners on the candidates and on the
 * selector write to. Nothing steps a detached selector, so its automatic pick runs there only when
 * a test calls Update. The tracker tests use a hosted scene and step frames so that the tracker
 * has targets before a selection is expected. In those and in the subsystem test, the candidate
 * list is shared with its source, not copied.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Radar;

public class TargetSelectorTests
{
    /// <summary>
    /// Build puts only Red in selectableTeams, so a test makes a candidate unselectable by moving
    /// it to Blue, even while it is selected.
    /// </summary>
    private static readonly Team Red = new("Red"), Blue = new("Blue");

    /// <summary>A detached selector at the origin facing +Z over candidates A, B, C... at the given positions; Blue ones are not selectable.</summary>
    private static (TargetSelector selector, Trackable[] t, List<string> log) Build(params (float x, float z, bool selectable)[] candidates)
    {
        var selector = new SceneObject("Selector").AddComponent<TargetSelector>();
        selector.specifySelectableTeams = true;
        selector.selectableTeams.Add(Red);
        var list = new List<Trackable>();
        var log = new List<string>();
        for (int i = 0; i < candidates.Length; i++)
        {
            // Index 0 becomes A, 1 becomes B and so on, so the expected names map straight to
            // argument positions.
            var t = RadarKit.Trackable(((char)('A' + i)).ToString());
            t.Transform.Position = new Vector3(candidates[i].x, 0f, candidates[i].z);
            t.team = candidates[i].selectable ? Red : Blue;
            // t is declared inside the loop, so each listener captures its own trackable; one
            // shared variable would put the last name in every entry.
            t.onSelected.AddListener(() => log.Add("sel " + t.Name));
            t.onUnselected.AddListener(() => log.Add("unsel " + t.Name));
            list.Add(t);
        }
        selector.trackables = list;
        // A cleared selection is logged as "changed none", which makes it an entry that can be
        // checked rather than a gap.
        selector.onSelectedTargetChanged.AddListener(t => log.Add("changed " + (t?.Name ?? "none")));
        // The array is a separate copy, so a test can insert into selector.trackables without
        // shifting the indices it uses on t.
        return (selector, list.ToArray(), log);
    }

    /// <summary>
    /// With x at 0, a positive z is straight ahead of the selector and a negative z exactly behind
    /// it.
    /// </summary>
    private static (float, float, bool) At(float z, bool selectable = true) => (0f, z, selectable);

    // Candidates A..E; C is not selectable.
    [Theory]
    [InlineData(-1, true, "A")]   // nothing selected: first selectable
    [InlineData(-1, false, "A")]
    [InlineData(1, true, "D")]    // skips the unselectable C
    [InlineData(3, false, "B")]
    [InlineData(4, true, "A")]    // wraps from the last to the first
    [InlineData(0, false, "E")]   // wraps from the first to the last
    public void Cycle_moves_through_selectable_candidates_in_list_order_with_wrap(int selectedIndex, bool forward, string expected)
    {
        var (selector, t, _) = Build(At(10), At(20), At(30, false), At(40), At(50));
        // -1 leaves nothing selected. Both directions then give A, so cycling backward from
        // nothing does not start at the end of the list.
        if (selectedIndex >= 0) selector.Select(t[selectedIndex]);

        selector.Cycle(forward);

        Assert.Equal(expected, selector.SelectedTarget?.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cycle_keeps_a_lone_selectable_target_and_drops_a_selection_that_became_unselectable(bool stillSelectable)
    {
        // B has an unselectable neighbour on each side, so the cycle has to pass C, wrap, pass A
        // and come back to B.
        var (selector, t, log) = Build(At(10, false), At(20), At(30, false));
        selector.Select(t[1]);
        // Drops the entries made by the setup selection, so the log holds only what Cycle causes.
        log.Clear();
        if (!stillSelectable) t[1].team = Blue;

        selector.Cycle(true);

        Assert.Equal(stillSelectable ? "B" : null, selector.SelectedTarget?.Name);
        // Arriving back at the target already selected fires nothing. When no candidate is left,
        // the old target hears first, then the selector reports none.
        Assert.Equal(stillSelectable ? Array.Empty<string>() : new[] { "unsel B", "changed none" }, log);
    }

    [Fact]
    public void Select_nearest_prefers_the_earlier_of_equal_distances_and_skips_unselectable_ones()
    {
        // The distances are 5, 30, 30 and 40. A is closest but Blue, and B and C tie at 30, so
        // list order decides for B.
        var (selector, t, _) = Build((0f, 5f, false), (0f, 30f, true), (30f, 0f, true), (0f, -40f, true));

        selector.SelectNearest();
        Assert.Same(t[1], selector.SelectedTarget);

        t[1].team = Blue;
        t[2].team = Blue;
        t[3].team = Blue;
        // B is still selected here. With no selectable candidate left, the call clears it instead
        // of leaving it in place.
        selector.SelectNearest();
        Assert.Null(selector.SelectedTarget);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(15f, false)]
    public void Select_front_needs_the_front_most_target_below_the_front_angle_but_the_auto_pick_takes_any_angle(float degrees, bool selectedByFront)
    {
        // The angle is measured from +Z, so x takes the sine and z the cosine. At radius 50, 5
        // degrees gives about (4.36, 49.81) and 15 degrees about (12.94, 48.30).
        float r = degrees * MathF.PI / 180f;
        // The other two sit at 90 and 180 degrees, so t[0] is the front-most in both cases and
        // only its own angle decides.
        var (selector, t, _) = Build((MathF.Sin(r) * 50f, MathF.Cos(r) * 50f, true), (50f, 0f, true), (0f, -50f, true));

        selector.SelectFront();
        Assert.Equal(selectedByFront ? t[0] : null, selector.SelectedTarget);

        // In the 15 degree case nothing is selected yet, and Update picks the target that
        // SelectFront refused. In the 5 degree case the selection simply stays.
        selector.Update();
        Assert.Same(t[0], selector.SelectedTarget);
    }

    /// <summary>
    /// Replaces the search for the front-most target with a fixed answer, so that SelectFront's own
    /// angle check can be tested apart from it.
    /// </summary>
    private sealed class PickingSelector : TargetSelector
    {
        /// <summary>
        /// Handed back as it is, with no check of angle or team; null means no front-most target.
        /// </summary>
        public Trackable? Pick;
        public override Trackable? GetFrontMostTarget() => Pick;
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("B", "B")] // 5 degrees off: accepted although A is straighter ahead
    [InlineData("C", null)] // 45 degrees off: beyond the front angle
    public void Select_front_asks_the_replaceable_front_most_pick(string? pick, string? expected)
    {
        var selector = new SceneObject("Selector").AddComponent<PickingSelector>();
        var names = new[] { "A", "B", "C" };
        var degrees = new[] { 0f, 5f, 45f };
        for (int i = 0; i < 3; i++)
        {
            var t = RadarKit.Trackable(names[i]);
            float r = degrees[i] * MathF.PI / 180f;
            t.Transform.Position = new Vector3(MathF.Sin(r) * 50f, 0f, MathF.Cos(r) * 50f);
            selector.trackables.Add(t);
        }
        // A null pick matches none of the names, so Find returns null and the case covers a
        // selector with no front-most target.
        selector.Pick = selector.trackables.Find(t => t.Name == pick);

        selector.SelectFront();

        Assert.Equal(expected, selector.SelectedTarget?.Name);
    }

    [Fact]
    public void The_front_most_pick_never_chooses_a_target_exactly_behind()
    {
        // The only candidate lies at 180 degrees, directly opposite the selector's forward axis.
        var (selector, _, _) = Build(At(-50));

        Assert.Null(selector.GetFrontMostTarget());
        // With the front-most default off, Update still selects A, so its other pick is not
        // limited by direction.
        selector.defaultToFrontMostTarget = false;
        selector.Update();
        Assert.Equal("A", selector.SelectedTarget?.Name);
    }

    [Fact]
    public void Selecting_none_with_nothing_selected_or_the_same_target_again_fires_nothing()
    {
        var (selector, t, log) = Build(At(10), At(20));
        selector.Select(null);
        Assert.Empty(log);

        selector.Select(t[0]);
        selector.Select(t[0]);
        selector.Select(t[1]);
        selector.Select(null);
        // Seven entries from three changes: 2 for selecting A, 3 for moving to B, 2 for clearing.
        // On a move the old target hears first, then the new one, then the selector's listeners.
        Assert.Equal(new[] { "sel A", "changed A", "unsel A", "sel B", "changed B", "unsel B", "changed none" }, log);
    }

    [Fact]
    public void Subsystems_at_depth_one_are_selectable_only_with_a_max_depth_of_one()
    {
        var (selector, t, _) = Build(At(10));
        var module = RadarKit.Trackable("Module", isRoot: false);
        t[0].AddChildTrackable(module);
        // Placed ahead of A so that the first-selectable search has to pass over it. At the end of
        // the list the search would stop at A before reaching the module.
        selector.trackables.Insert(0, module);

        Assert.False(selector.IsSelectable(module));
        selector.SelectFirstSelectableTarget();
        Assert.Same(t[0], selector.SelectedTarget);

        // The limit is read when asked, so raising it makes the same module selectable without
        // touching the list.
        selector.maxDepth = 1;
        Assert.True(selector.IsSelectable(module));
    }

    [Fact]
    public void Highest_depth_child_selection_descends_once_and_keeps_the_previous_selection_when_a_child_is_not_selectable()
    {
        var (selector, t, log) = Build(At(10), At(20));
        selector.selectHighestDepthChild = true;
        // Select now walks down from A through Module at depth 1 to Part at depth 2, so the limit
        // must allow both levels.
        selector.maxDepth = 2;
        var module = RadarKit.Trackable("Module", isRoot: false);
        var part = RadarKit.Trackable("Part", isRoot: false);
        t[0].AddChildTrackable(module);
        module.AddChildTrackable(part);
        // Build attaches listeners only to its own candidates, so Part needs its own to appear in
        // the log.
        part.onSelected.AddListener(() => log.Add("sel Part"));
        part.onUnselected.AddListener(() => log.Add("unsel Part"));
        selector.Select(t[1]);
        log.Clear();

        selector.Select(t[0]);
        selector.Select(t[0]); // re-selecting the parent of the selected child changes nothing
        Assert.Same(part, selector.SelectedTarget);
        // A was the one requested, yet no "sel A" appears: the walk down ends before anything is
        // selected.
        Assert.Equal(new[] { "unsel B", "sel Part", "changed Part" }, log);

        selector.Select(t[1]);
        log.Clear();
        selector.maxDepth = 1; // the second level is no longer selectable
        // Part at depth 2 is now over the limit, and the whole request is dropped. Neither A nor
        // Module is taken instead, so B stays selected without an event.
        selector.Select(t[0]);
        Assert.Same(t[1], selector.SelectedTarget);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tracker_selector_drops_its_selection_only_when_the_selected_target_leaves_the_tracker(bool selectedLeaves)
    {
        TrackerTargetSelector selector = null!;
        var t = new Dictionary<string, Trackable>();
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            var tracker = ship.AddComponent<Tracker>();
            selector = ship.CreateChild("Selector").AddComponent<TrackerTargetSelector>();
            selector.tracker = tracker;
            // With the scan off, the test makes the first selection itself through Cycle.
            selector.scanEveryFrame = false;
            scene.Add(ship);
            foreach (var name in new[] { "A", "B" })
            {
                t[name] = RadarKit.Trackable(name);
                t[name].Transform.Position = new Vector3(0f, 0f, 10f);
                scene.Add(t[name].SceneObject);
            }
        });
        host.StepFrames(2);
        selector.Cycle(true);
        var selected = selector.SelectedTarget!;
        // Both targets share one position and the test does not assume their list order, so it
        // works out which one Cycle took.
        var other = selected == t["A"] ? t["B"] : t["A"];

        (selectedLeaves ? selected : other).SceneObject.SetActive(false);
        host.StepFrames(2);

        // Losing the selected target ends at null, not at the one that remains; losing the other
        // leaves the selection alone.
        Assert.Equal(selectedLeaves ? null : selected, selector.SelectedTarget);
        Assert.Single(selector.trackables);
    }

    [Fact]
    public void Leaving_a_tracker_clears_the_selection_silently_and_leaves_an_empty_candidate_list()
    {
        TrackerTargetSelector selector = null!;
        Tracker tracker = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            tracker = new SceneObject("Ship").AddComponent<Tracker>();
            selector = tracker.SceneObject.AddComponent<TrackerTargetSelector>();
            selector.tracker = tracker;
            scene.Add(tracker.SceneObject);
            scene.Add(RadarKit.Trackable("A").SceneObject);
        });
        host.StepFrames(3);
        Assert.NotNull(selector.SelectedTarget); // picked automatically
        // The selector works on the tracker's own list object, so targets the tracker gains or
        // loses show up without copying.
        Assert.Same(tracker.Targets, selector.trackables);
        int changes = 0;
        // Added after the automatic pick, so only changes from SetTracker onward are counted.
        selector.onSelectedTargetChanged.AddListener(_ => changes++);
        // The selector's own listener is among these, so detaching must lower the count by exactly
        // one.
        int listeners = tracker.onStoppedTracking.ListenerCount;

        selector.SetTracker(null);
        // With no tracker, these calls and the stepped frames have to cope with an empty candidate
        // list.
        selector.Cycle(true);
        selector.SelectNearest();
        selector.SelectFront();
        host.StepFrames(2);

        Assert.Null(selector.SelectedTarget);
        Assert.Empty(selector.trackables);
        Assert.Equal(0, changes);
        Assert.Equal(listeners - 1, tracker.onStoppedTracking.ListenerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_a_tracker_clears_the_selection_silently_even_when_it_is_the_same_one(bool same)
    {
        TrackerTargetSelector selector = null!;
        Tracker tracker = null!, other = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            tracker = new SceneObject("Ship").AddComponent<Tracker>();
            selector = tracker.SceneObject.AddComponent<TrackerTargetSelector>();
            selector.tracker = tracker;
            scene.Add(tracker.SceneObject);
            other = new SceneObject("Other").AddComponent<Tracker>();
            scene.Add(other.SceneObject);
            scene.Add(RadarKit.Trackable("A").SceneObject);
        });
        host.StepFrames(3);
        Assert.NotNull(selector.SelectedTarget);
        int changes = 0;
        selector.onSelectedTargetChanged.AddListener(_ => changes++);
        int listeners = tracker.onStoppedTracking.ListenerCount;
        var next = same ? tracker : other;

        // No frame is stepped between this call and the checks, so the automatic pick cannot
        // refill the selection first.
        selector.SetTracker(next);

        Assert.Null(selector.SelectedTarget);
        Assert.Equal(0, changes);
        Assert.Same(next.Targets, selector.trackables);
        // Passing the current tracker removes and re-adds the listener, leaving the count level; a
        // doubled subscription would show as one more. Moving to the other tracker takes one away.
        Assert.Equal(same ? listeners : listeners - 1, tracker.onStoppedTracking.ListenerCount);
    }

    [Fact]
    public void A_subsystem_selector_follows_the_children_of_its_parent_selection()
    {
        var (parent, t, _) = Build(At(10), At(20));
        var sub = new SceneObject("Sub").AddComponent<SubsystemTargetSelector>();
        sub.parentTargetSelector = parent;
        // Engine sits one level below A, so a limit of 1 is needed for it to be selectable.
        sub.maxDepth = 1;
        var engine = RadarKit.Trackable("Engine", isRoot: false);
        t[0].AddChildTrackable(engine);
        using var host = TestScenes.HostWith(scene => scene.Add(sub.SceneObject));

        // No frame is stepped in this test, so the subsystem selector must react within the
        // parent's Select call.
        parent.Select(t[0]);
        Assert.Same(engine, sub.SelectedTarget);
        Assert.Same(t[0].ChildTrackables, sub.trackables);

        parent.Select(t[1]); // no subsystems
        Assert.Null(sub.SelectedTarget);

        // With no parent target the list is empty, neither null nor left over from the previous
        // one.
        parent.Select(null);
        Assert.Empty(sub.trackables);
    }
}
