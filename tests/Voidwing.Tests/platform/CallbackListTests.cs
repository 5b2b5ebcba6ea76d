/*
 * Compares CallbackList with plain sets and a LINQ sort that supply the expected result. Probe
 * components carry chosen order and sequence values, Walked collects the visits of one walk, and
 * Sorted gives the order that walk must have. The tests change a list from inside a walk, between
 * walks and across lists of different kinds, then take a fresh walk to see what it settled on. The
 * last test measures what adding allocates.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

/// <summary>The per-frame callback list: sorted by (order, sequence), changed safely while it is walked.</summary>
public class CallbackListTests
{
    /// <summary>
    /// Sets the sort keys directly, so no scene or engine is needed to get a component with a known
    /// place in the order.
    /// </summary>
    private sealed class Probe : Component
    {
        public Probe(int order, long sequence)
        {
            Order = order;
            Sequence = sequence;
        }
    }

    /// <summary>
    /// Orders cycle through -1, 0, 1 while sequences stay unique, so there are no ties. Six probes
    /// sort as 0, 3, 1, 4, 2, 5, which differs from the order they are added in.
    /// </summary>
    private static List<Probe> Probes(int count) =>
        Enumerable.Range(0, count).Select(i => new Probe(order: i % 3 - 1, sequence: i)).ToList();

    private static List<Component> Walked(CallbackList list)
    {
        var seen = new List<Component>();
        list.Walk(seen.Add);
        return seen;
    }

    private static IEnumerable<Component> Sorted(IEnumerable<Component> items) => items.OrderBy(c => c.Order).ThenBy(c => c.Sequence);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Removals_and_additions_during_a_walk_keep_the_order_and_skip_nothing(int stride)
    {
        // The first 40 start in the list; the other 20 wait to be added during the walk.
        var probes = Probes(60);
        var list = new CallbackList(CallbackList.Kind.Update);
        foreach (var p in probes.Take(40)) list.Add(p);
        var late = probes.Skip(40).ToList();
        var removed = new HashSet<Component>();
        var visited = new List<Component>();

        list.Walk(c =>
        {
            visited.Add(c);
            // Indexes are not walk positions. With stride 3 the victim has the same order value,
            // so probe 0 removes probe 3, the very next one due; strides 1 and 7 hit another order
            // group. The modulo wraps, so probe 39 with stride 3 picks probe 2, which is behind
            // it.
            int index = probes.IndexOf((Probe)c);
            // Each visit removes a component further on (or itself) and adds one of the late ones.
            var victim = probes[(index + stride) % 40];
            // HashSet.Add returns false for a repeated victim, so each one is removed from the
            // list once.
            if (removed.Add(victim)) list.Remove(victim);
            if (late.Count > 0)
            {
                // Taken from the end, so sequences arrive in falling order and the list has to
                // sort them itself.
                list.Add(late[^1]);
                late.RemoveAt(late.Count - 1);
            }
        });

        Assert.Equal(visited.Count, visited.Distinct().Count());
        // A component added during a walk waits for the next walk.
        Assert.DoesNotContain(visited, c => probes.IndexOf((Probe)c) >= 40);
        // Late probes count only if a visit got round to adding them; fewer visits than 20 leave
        // some in late.
        var expected = Sorted(probes.Take(40).Where(p => !removed.Contains(p)).Concat(probes.Skip(40).Where(p => !late.Contains(p)))).ToList();
        Assert.Equal(expected, Walked(list));
        Assert.Equal(expected.Count, list.Count);

        // Slots stay right after the walk: every remaining entry can be removed at once.
        foreach (var c in expected) list.Remove(c);
        Assert.Empty(Walked(list));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_additions_and_removals_in_and_out_of_walks_keep_the_sorted_set(int seed)
    {
        var random = new Random(seed);
        var probes = Probes(300);
        var list = new CallbackList(CallbackList.Kind.FixedUpdate);
        var present = new HashSet<Component>();
        // Flips one random probe in the set and the list together, so present is always the
        // expected content.
        void Toggle()
        {
            var p = probes[random.Next(probes.Count)];
            if (present.Remove(p)) list.Remove(p);
            else if (present.Add(p)) list.Add(p);
        }
        for (int round = 0; round < 200; round++)
        {
            for (int i = random.Next(20); i > 0; i--) Toggle();
            // About half the rounds also walk, and roughly one visit in ten toggles a probe, which
            // may be the current one, one already visited or one still to come.
            if (random.Next(2) == 0) list.Walk(_ => { if (random.Next(10) == 0) Toggle(); });
            Assert.Equal(Sorted(present).ToList(), Walked(list));
            Assert.Equal(present.Count, list.Count);
        }
    }

    [Fact]
    public void A_component_added_and_removed_during_one_walk_never_runs()
    {
        var probes = Probes(4);
        var list = new CallbackList(CallbackList.Kind.Update);
        list.Add(probes[0]);
        list.Add(probes[1]);
        list.Walk(c =>
        {
            // Limits the changes to one visit, so they happen once in the walk.
            if (c != probes[0]) return;
            list.Add(probes[2]);
            list.Remove(probes[2]);
            list.Add(probes[3]);
            // The second add of the same component must not give it a second entry.
            list.Add(probes[3]);
        });
        // Probe 3 has order -1, so it comes between probes 0 and 1.
        Assert.Equal(Sorted(new Component[] { probes[0], probes[1], probes[3] }), Walked(list));
    }

    [Fact]
    public void Removing_from_one_list_leaves_the_component_in_the_others()
    {
        var probe = new Probe(0, 1);
        var updates = new CallbackList(CallbackList.Kind.Update);
        var lates = new CallbackList(CallbackList.Kind.LateUpdate);
        // The same component sits in two lists of different kinds, so its place in one must be
        // kept apart from its place in the other.
        updates.Add(probe);
        lates.Add(probe);
        updates.Remove(probe);
        Assert.Empty(Walked(updates));
        Assert.Equal(new Component[] { probe }, Walked(lates));
    }

    [Fact]
    public void Adding_into_room_the_list_already_has_allocates_nothing()
    {
        // Past a few thousand entries the queue for additions during a walk used to grow at its own thresholds, in
        // the middle of a battle at a new high of live components, although the list itself had room.
        var probes = Enumerable.Range(0, 20_000).Select(i => new Probe(order: 0, sequence: i)).ToList();
        var list = new CallbackList(CallbackList.Kind.Update);
        int allocatingAdds = 0;
        foreach (var p in probes)
        {
            // Capacity is read first so that an add that makes the list grow can be told apart;
            // such an add may allocate, the others must not.
            int capacity = list.Capacity;
            // The counter covers this thread alone, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            list.Add(p);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (list.Capacity == capacity && bytes != 0) allocatingAdds++;
        }
        Assert.Equal(20_000, list.Count);
        Assert.Equal(0, allocatingAdds);
    }
}
