/*
 * Pins how the scene manager keeps its registry of trackables: list order, ids, removal, and the
 * filtered lists it rebuilds for trackers. Trackables in a hosted scene register when a frame is
 * stepped, so the tests build the scene in the callback, step, and then check the results. Ids
 * follow the sequence of registration, while the list is sorted by each trackable's registration
 * order, newest first among equals. A single Instance serves the scene: a second manager gives way
 * to the first, and trackables that find no manager keep the id -1.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Radar;

public class TrackableSceneManagerTests
{
    // Roots are registered in the order given (A, B, C...) with the given registration orders.
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { "C", "B", "A" })]
    [InlineData(new[] { 0, 10, 5 }, new[] { "A", "C", "B" })]
    [InlineData(new[] { 10, 0, 10 }, new[] { "B", "C", "A" })]
    [InlineData(new[] { -1, 3, 2 }, new[] { "A", "C", "B" })]
    public void Registration_sorts_by_order_newest_first_and_numbers_in_registration_order(int[] orders, string[] expectedList)
    {
        var roots = new List<Trackable>();
        TrackableSceneManager manager = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            manager = RadarKit.AddManager(scene);
            for (int i = 0; i < orders.Length; i++)
            {
                var t = RadarKit.Trackable(((char)('A' + i)).ToString(), orders[i]);
                roots.Add(t);
                scene.Add(t.SceneObject);
            }
        });
        host.StepFrame();

        // For orders 10, 0, 10, B leads with 0, then C comes before A because it registered later
        // among the tens, giving B, C, A.
        Assert.Equal(expectedList, manager.Trackables.Names());
        // Ids run 0, 1, 2 in the sequence the roots were added, whatever place the sort gives
        // them.
        Assert.Equal(Enumerable.Range(0, orders.Length), roots.Select(t => t.TrackableID));
        Assert.Equal(orders.Length, manager.nextID);
        Assert.All(roots, t => Assert.Same(t, manager.GetTrackableByID(t.TrackableID)));
    }

    [Fact]
    public void Unregister_drops_the_entry_and_its_id_which_is_never_handed_out_again()
    {
        TrackableSceneManager manager = null!;
        Trackable a = null!, b = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            manager = RadarKit.AddManager(scene);
            a = RadarKit.Trackable("A");
            b = RadarKit.Trackable("B");
            scene.Add(a.SceneObject);
            scene.Add(b.SceneObject);
        });
        host.StepFrame();
        var removed = new List<string>();
        manager.onTrackableUnregistered.AddListener(t => removed.Add(t.Name));

        manager.Unregister(a);
        manager.Unregister(a); // no longer listed: nothing to report

        Assert.Equal(new[] { "A" }, removed);
        // A held id 0. Looking up a dropped, negative or too high id gives null instead of
        // throwing.
        Assert.Null(manager.GetTrackableByID(0));
        Assert.Same(b, manager.GetTrackableByID(1));
        Assert.Null(manager.GetTrackableByID(-1));
        Assert.Null(manager.GetTrackableByID(99));

        var c = RadarKit.Trackable("C");
        host.Engine.Scenes.ActiveScene!.Add(c.SceneObject);
        host.StepFrame();
        // Ids 0 and 1 were used, so C gets 2 although 0 is free; an old id kept somewhere can
        // therefore never point at a newer trackable.
        Assert.Equal(2, c.TrackableID);
        Assert.Equal(new[] { "C", "B" }, manager.Trackables.Names());
    }

    [Fact]
    public void Rebuild_keeps_the_list_object_and_scene_order_and_skips_hidden_entries()
    {
        TrackableSceneManager manager = null!;
        var t = new Dictionary<string, Trackable>();
        using var host = TestScenes.HostWith(scene =>
        {
            manager = RadarKit.AddManager(scene);
            foreach (var name in new[] { "A", "B", "C", "D", "E" })
            {
                t[name] = RadarKit.Trackable(name);
                scene.Add(t[name].SceneObject);
            }
            // F lives under an object that is switched off later.
            var holder = new SceneObject("Holder");
            t["F"] = RadarKit.Trackable("F");
            holder.AddChild(t["F"].SceneObject);
            scene.Add(holder);
        });
        host.StepFrame();
        var tracker = new ListTracker { Accept = x => x.Name != "B" };
        // Nine old entries against five results: the rebuild has to cut off the tail, not just
        // overwrite from the start.
        tracker.Targets.AddRange(Enumerable.Repeat(t["A"], 9)); // stale content longer than the result
        // Kept to check at the end that rebuilds refill this same list, since a tracker's selector
        // holds on to the list object itself.
        var list = tracker.Targets;

        manager.GetTrackables(tracker);
        // Six are registered and the filter refuses B; the rest come newest first because their
        // registration orders are equal.
        Assert.Equal(new[] { "F", "E", "D", "C", "A" }, tracker.Targets.Names());

        // Four ways to drop out of a rebuild: C by its own activation, D by its inactive object, F
        // by an inactive parent, and E by being destroyed. Only A remains.
        t["C"].SetActivation(false);
        t["D"].SceneObject.SetActive(false);
        t["F"].SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        host.Engine.Destroy(t["E"].SceneObject);
        host.StepFrame();
        manager.GetTrackables(tracker);
        Assert.Equal(new[] { "A" }, tracker.Targets.Names());
        Assert.Equal(6, manager.Trackables.Count); // destroyed entries stay listed

        // D returns in its old place without a frame step and with its old id 3, so hiding does
        // not undo registration.
        t["D"].SceneObject.SetActive(true);
        manager.GetTrackables(tracker);
        Assert.Equal(new[] { "D", "A" }, tracker.Targets.Names());
        Assert.Equal(3, t["D"].TrackableID);
        Assert.Same(list, tracker.Targets);
    }

    [Fact]
    public void Rebuild_allocates_nothing_in_steady_state()
    {
        TrackableSceneManager manager = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            manager = RadarKit.AddManager(scene);
            for (int i = 0; i < 50; i++) scene.Add(RadarKit.Trackable("T" + i).SceneObject);
        });
        host.StepFrame();
        // Of the ids 0 to 49, the even ones pass, which gives the 25 targets checked below.
        var tracker = new ListTracker { Accept = x => x.TrackableID % 2 == 0 };
        // This first rebuild lets the target list grow outside the measurement; later ones reuse
        // its capacity.
        manager.GetTrackables(tracker);

        long bytes = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++) manager.GetTrackables(tracker);
        });

        Assert.Equal(25, tracker.Targets.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_the_registry()
    {
        TrackableSceneManager first = null!, second = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            first = RadarKit.AddManager(scene);
            second = RadarKit.AddManager(scene);
            scene.Add(RadarKit.Trackable("A").SceneObject);
        });
        host.StepFrame();

        Assert.Same(first, TrackableSceneManager.Instance);
        // The whole object of the second manager is destroyed, not only its component.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "A" }, first.Trackables.Names());
    }

    [Fact]
    public void Without_a_manager_each_trackable_warns_once_and_stays_unnumbered()
    {
        using var log = Log.Capture();
        Trackable a = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            a = RadarKit.Trackable("A");
            scene.Add(a.SceneObject);
            scene.Add(RadarKit.Trackable("B").SceneObject);
        });
        // Two frames, so a warning repeated on each frame would count 4 instead of one each for A
        // and B.
        host.StepFrames(2);

        Assert.Equal(2, log.Warnings.Count(w => w == Trackable.NoSceneManagerWarning));
        Assert.Equal(-1, a.TrackableID);
        Assert.False(a.IsRegistered);
    }

    [Fact]
    public void A_manager_created_after_the_trackables_but_before_their_first_frame_still_registers_them()
    {
        using var log = Log.Capture();
        Trackable a = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            a = RadarKit.Trackable("A");
            scene.Add(a.SceneObject);
        });
        // Added after the scene was built but before its first frame. That is early enough because
        // trackables look for the manager on their first frame, not when they are added.
        var manager = RadarKit.AddManager(host.Engine.Scenes.ActiveScene!);
        host.StepFrame();

        Assert.Empty(log.Warnings);
        Assert.Equal(0, a.TrackableID);
        Assert.Equal(new[] { "A" }, manager.Trackables.Names());
    }
}
