/*
 * Exercises TriggerablesManager: how trigger groups map an index to triggerables, and what becomes
 * of held indexes when groups, assignments or the enabled flag change. Make builds a ship with a
 * manager and one child triggerable per default index, then steps one frame. Tests press and
 * release indexes through the manager, step the host, and read which triggerables are held, the
 * manager's triggeredIndexes, or the log of action names. Triggers passed to Make cover sequential
 * firing, where the manager fires triggerables in turn as frames pass instead of on the press.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class TriggerGroupsTests
{
    /// <summary>
    /// Exact in binary, so 0.25 s is 16 whole frames and stepped times add up without rounding.
    /// </summary>
    private const float Frame = 1f / 64f;

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public TriggerablesManager Manager = null!;
        /// <summary>
        /// Filled in the same order as startingTriggerables, so T[0] is A and T[1] is B, and a
        /// position passed to the manager matches the index here.
        /// </summary>
        public readonly List<Triggerable> T = new();
        public readonly List<string> Calls = new();

        /// <summary>
        /// Returns a new array, so a snapshot taken before a change is not altered by it.
        /// </summary>
        public bool[] Held() => T.Select(t => t.Triggering).ToArray();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A ship whose manager adopts one starting triggerable per default index, in order, named A, B, C...</summary>
    private static Rig Make(TriggerMode mode, int[] defaults, params Trigger[] triggers)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            var ship = AgentKit.Ship("Ship");
            rig.Manager = ship.SceneObject.AddComponent<TriggerablesManager>();
            rig.Manager.triggers.AddRange(triggers);
            for (int i = 0; i < defaults.Length; i++)
            {
                // Declared inside the loop so that each listener captures its own name; index 0
                // gives A, index 1 gives B.
                string name = ((char)('A' + i)).ToString();
                var t = ship.SceneObject.CreateChild(name).AddComponent<Triggerable>();
                t.triggerMode = mode;
                t.defaultTriggerIndex = defaults[i];
                t.onAction.AddListener(() => rig.Calls.Add(name));
                rig.T.Add(t);
                rig.Manager.startingTriggerables.Add(t);
            }
            scene.Add(ship.SceneObject);
        });
        rig.Host.StepFrame(Frame);
        return rig;
    }

    /// <summary>
    /// Make starts with one group, so adding 2 gives groups 0 to 2. In the second case group 1 is
    /// selected and group 0 removed: the old group 1 moves down to index 0, and the selection
    /// follows it, still reading 10 for A.
    /// </summary>
    [Theory]
    // groups to add, group to select, group to remove, selection afterwards
    [InlineData(2, 2, 2, 1)] // the selected last group: the new last one
    [InlineData(2, 1, 0, 0)] // below the selection: the same assignment stays selected
    [InlineData(2, 0, 1, 0)]
    [InlineData(0, 0, 0, -1)] // the only group: none
    public void Removing_a_group_keeps_the_selected_assignment_where_it_can(int add, int select, int remove, int selectedAfter)
    {
        using var rig = Make(TriggerMode.OnOff, new[] { 0, 1 });
        for (int g = 0; g < add; g++)
        {
            rig.Manager.AddTriggerGroup();
            rig.Manager.SetTriggerValue(g + 1, 0, 10 * (g + 1)); // A answers to 10 in group 1, 20 in group 2
        }
        // When nothing was added, 10 * 0 equals A's default index, so one expression covers every
        // case.
        Assert.Equal(new[] { 10 * add, 1 }, rig.Manager.GetTriggerValues(add)); // B keeps its default in every group
        rig.Manager.SetSelectedTriggerGroup(select);
        int selectedValue = rig.Manager.GetTriggerValue(select, 0);

        rig.Manager.RemoveTriggerGroup(remove);

        // One starting group plus the added ones minus the removed one leaves exactly the added
        // count.
        Assert.Equal((add, selectedAfter), (rig.Manager.NumGroups, rig.Manager.SelectedTriggerGroupIndex));
        // Each mounted triggerable must keep one value per group, or later lookups by group index
        // would no longer line up.
        Assert.All(rig.Manager.mountedTriggerables, m => Assert.Equal(add, m.triggerValuesByGroup.Count));
        // Skipped when the selected group itself was removed, because its assignment is gone.
        if (selectedAfter >= 0 && remove != select) Assert.Equal(selectedValue, rig.Manager.GetTriggerValue(selectedAfter, 0));
    }

    [Fact]
    public void With_no_group_every_request_is_ignored()
    {
        using var rig = Make(TriggerMode.OnOff, new[] { 0 });
        // Without a group no index maps to a triggerable, so starts must not be remembered and
        // stops find nothing to release.
        rig.Manager.RemoveTriggerGroup(0);
        rig.Manager.StartTriggeringAtIndex(0);
        rig.Manager.TriggerOnce(0);
        rig.T[0].StartTriggering(); // held by something else: no stop reaches it without a group
        rig.Manager.StopTriggeringAtIndex(0);
        rig.Manager.StopTriggeringAll();
        Assert.Empty(rig.Manager.triggeredIndexes);
        Assert.True(rig.T[0].Triggering);

        rig.Manager.AddTriggerGroup(); // a new group is selected and gives the default index
        Assert.Equal((1, 0), (rig.Manager.NumGroups, rig.Manager.SelectedTriggerGroupIndex));
        Assert.Equal(new[] { 0 }, rig.Manager.GetTriggerValues(0));
    }

    /// <summary>
    /// Only group 0 with positions 0 and 1 exists, so every case is just outside the range, on one
    /// side or the other.
    /// </summary>
    [Theory]
    [InlineData("set", 1, 0)]
    [InlineData("set", 0, 2)]
    [InlineData("set", -1, 0)]
    [InlineData("get", 0, -1)]
    [InlineData("remove", 1, 0)]
    [InlineData("remove", -1, 0)]
    public void Out_of_range_group_edits_log_one_error_and_change_nothing(string op, int group, int position)
    {
        using var rig = Make(TriggerMode.OnOff, new[] { 0, 1 });
        // Capture begins after the rig is built, so only the edit under test can add to the
        // errors.
        using var log = Log.Capture();
        int result = 0;
        switch (op)
        {
            case "set": rig.Manager.SetTriggerValue(group, position, 5); break;
            case "get": result = rig.Manager.GetTriggerValue(group, position); break;
            default: rig.Manager.RemoveTriggerGroup(group); break;
        }
        Assert.Single(log.Errors);
        // A failed read returns -1; the other operations leave result at its initial 0.
        Assert.Equal(op == "get" ? -1 : 0, result);
        Assert.Equal((1, 0), (rig.Manager.NumGroups, rig.Manager.SelectedTriggerGroupIndex));
        Assert.Equal(new[] { 0, 1 }, rig.Manager.GetTriggerValues(0));
    }

    [Theory]
    // A and B swap indexes 0 and 1 in group 1; index 0 is held while the change is made.
    [InlineData("select", new[] { false, true })]
    [InlineData("move A off 0", new[] { false, false })]
    [InlineData("move B onto 0", new[] { true, true })]
    [InlineData("remove selected", new[] { true, false })] // group 1 selected and removed: back to group 0
    [InlineData("remove only", new[] { false, false })]
    public void Changing_groups_while_held_hands_the_held_index_over(string change, bool[] heldAfter)
    {
        // Group 0 maps A to 0 and B to 1. Once group 1 swaps them, selecting it while index 0 is
        // held must stop A and start B, whereas moving B onto 0 within group 0 adds B and keeps A
        // held.
        using var rig = Make(TriggerMode.Automatic, new[] { 0, 1 });
        var m = rig.Manager;
        if (change != "remove only")
        {
            m.AddTriggerGroup();
            m.SetTriggerValue(1, 0, 1);
            m.SetTriggerValue(1, 1, 0);
        }
        // Selected before the press, so index 0 starts B and the later removal has to hand over
        // from B to A.
        if (change == "remove selected") m.SetSelectedTriggerGroup(1);
        m.StartTriggeringAtIndex(0);
        var before = rig.Held();

        switch (change)
        {
            case "select": m.SetSelectedTriggerGroup(1); break;
            case "move A off 0": m.SetTriggerValue(0, 0, 2); break;
            case "move B onto 0": m.SetTriggerValue(0, 1, 0); break;
            case "remove selected": m.RemoveTriggerGroup(1); break;
            default: m.RemoveTriggerGroup(0); break;
        }
        Assert.Equal(heldAfter, rig.Held());
        if (change == "remove selected") Assert.Equal(new[] { false, true }, before);

        rig.Host.StepFrames(40, Frame);
        m.StopTriggeringAtIndex(0);
        Assert.Equal(new[] { false, false }, rig.Held()); // one release stops whatever the index reached
        Assert.Empty(m.triggeredIndexes);
    }

    [Fact]
    public void A_sequential_trigger_fires_its_triggerables_in_rotation_one_per_interval()
    {
        var trigger = new Trigger { triggerIndex = 0, triggerInterval = 0.25f };
        // Indexes 0, 1, 0, 0 put A, C and D on the sequential trigger, which makes a rotation of
        // three.
        using var rig = Make(TriggerMode.Single, new[] { 0, 1, 0, 0 }, trigger); // B answers to 1: skipped
        rig.Host.StepSeconds(0.5f, Frame); // past the first interval since game time 0
        var m = rig.Manager;

        m.StartTriggeringAtIndex(0);
        Assert.Empty(rig.Calls); // the sequence fires them, not the press
        Assert.True(m.IsTriggering(0));
        // One second holds four intervals of 0.25 s, so the rotation runs through A, C and D and
        // wraps round to A.
        rig.Host.StepSeconds(1f, Frame);
        Assert.Equal(new[] { "A", "C", "D", "A" }, rig.Calls);

        m.TriggerOnce(0); // fire-once bypasses the sequence
        Assert.Equal(new[] { "A", "C", "D", "A", "A", "C", "D" }, rig.Calls);

        m.StopTriggeringAtIndex(0);
        rig.Host.StepSeconds(1f, Frame);
        // Four actions from the sequence and three from the fire-once call; the released trigger
        // adds none.
        Assert.Equal(7, rig.Calls.Count);
        Assert.False(trigger.isTriggering);
    }

    [Fact]
    public void A_held_sequential_trigger_with_nothing_to_fire_or_no_group_is_harmless()
    {
        var trigger = new Trigger { triggerIndex = 0 };
        // Capture starts before the rig is made, so errors logged while the scene is created count
        // too.
        using var log = Log.Capture();
        using var rig = Make(TriggerMode.Single, new int[0], trigger);
        rig.Manager.StartTriggeringAtIndex(0);
        rig.Host.StepSeconds(1f, Frame);
        Assert.Equal(0f, trigger.lastTriggeredTime); // nothing assigned: the time is not updated

        // Removing the only group while the index is held must also clear the trigger's own flag,
        // and later frames must cope with having no group.
        rig.Manager.RemoveTriggerGroup(0);
        Assert.False(trigger.isTriggering);
        rig.Host.StepSeconds(1f, Frame);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Disabled_triggering_ignores_fire_once_and_frees_held_indexes()
    {
        var trigger = new Trigger { triggerIndex = 1 };
        using var rig = Make(TriggerMode.Single, new[] { 0, 1 }, trigger);
        // Index 1 has a sequential trigger, so the press fires nothing by itself. Triggering is
        // disabled before a frame is stepped, which is why B never reaches the log.
        rig.Manager.StartTriggeringAtIndex(1);
        rig.Manager.TriggeringEnabled = false;
        Assert.False(trigger.isTriggering);
        rig.Manager.TriggerOnce(0);
        rig.Manager.StartTriggeringAtIndex(0);
        rig.Host.StepSeconds(1f, Frame);
        Assert.Empty(rig.Calls);

        rig.Manager.TriggeringEnabled = true;
        // Index 0 has no Trigger entry; A acts within this call, without a frame being stepped.
        rig.Manager.TriggerOnce(0);
        Assert.Equal(new[] { "A" }, rig.Calls);
    }

    [Fact]
    public void Firing_in_every_mode_allocates_nothing_in_steady_state()
    {
        var trigger = new Trigger { triggerIndex = 0, triggerInterval = 0.05f };
        using var rig = Make(TriggerMode.Automatic, new[] { 0, 0, 1, 2 }, trigger);
        // Gives C a repeating burst and D single shots, while A and B stay automatic on the
        // sequential trigger at index 0.
        rig.T[2].triggerMode = TriggerMode.Burst;
        rig.T[2].repeatBurst = true;
        rig.T[3].triggerMode = TriggerMode.Single;
        var m = rig.Manager;
        m.StartTriggeringAtIndex(0);
        m.StartTriggeringAtIndex(1);
        void Fly()
        {
            for (int f = 0; f < 100; f++)
            {
                m.TriggerOnce(2);
                // Releasing and pressing again each frame takes the start and stop paths through
                // the measurement, not just a steady hold.
                m.StopTriggeringAtIndex(1);
                m.StartTriggeringAtIndex(1);
                rig.Host.StepFrame(Frame);
            }
        }
        // An unmeasured first run, so that one-time allocations and buffer growth are over before
        // counting starts.
        Fly();
        rig.Calls.Clear();
        // D alone adds 100 names per run. Room is reserved beforehand because growth of this list
        // would be counted as an allocation of the firing code.
        rig.Calls.Capacity = 10000;
        Assert.Equal(0, AllocationMeter.MinBytes(Fly));
        // Shows that automatic, burst and single fire really acted, so the zero cannot come from
        // nothing having fired.
        Assert.Contains("A", rig.Calls);
        Assert.Contains("C", rig.Calls);
        Assert.Contains("D", rig.Calls);
    }
}
