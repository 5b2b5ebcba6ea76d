/*
 * Checks which triggerables a TriggerablesManager adopts and how it passes starts and stops by
 * index on to them. Ship builds a vehicle with a mix of adopted and ignored triggerables, runs one
 * frame and hands back a Build. Add hooks listeners to each triggerable, so the shared Calls list
 * shows which ones were reached and in what order. Tests clear Calls between steps, so that each
 * comparison covers the latest step alone.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class TriggerablesManagerTests
{
    private sealed class Build
    {
        public Vehicle Ship = null!;
        public TriggerablesManager Manager = null!;
        /// <summary>
        /// Keyed by scene object name, so names must be unique within one build; a repeated name
        /// would replace the earlier entry.
        /// </summary>
        public readonly Dictionary<string, Triggerable> T = new();
        /// <summary>
        /// Holds "start" or "stop" plus the object name, in the order the events were raised.
        /// </summary>
        public readonly List<string> Calls = new();
    }

    /// <summary>
    /// A ship whose manager adopts a starting turret (index 1) and the mounted Gun0 (0), Gun1 (0) and Missile (1);
    /// a locally managed Local (0), a spare module on mount 0 (0) and a module without a triggerable are not adopted.
    /// </summary>
    private static HeadlessHost Ship(out Build b)
    {
        // A lambda cannot capture an out parameter, so the scene is built into this local, which
        // is handed to b at the end.
        var built = new Build();
        var host = TestScenes.HostWith(scene =>
        {
            var ship = AgentKit.Ship("Ship", 0, 1, 2, 3);
            built.Ship = ship.GetComponent<Vehicle>()!;
            built.Manager = ship.SceneObject.AddComponent<TriggerablesManager>();
            var turret = Add(built, ship.SceneObject.CreateChild("Turret"), 1);
            built.Manager.startingTriggerables.Add(turret);
            // Gun0 is created before Spare on the same mount, and that order matters: Gun0 is the
            // one mounted at first, and Spare comes on when the mount is cycled.
            Add(built, ship.Mount(0).ChildModule("Gun0").SceneObject, 0);
            Add(built, ship.Mount(0).ChildModule("Spare").SceneObject, 0);
            Add(built, ship.Mount(1).ChildModule("Gun1").SceneObject, 0);
            Add(built, ship.Mount(2).ChildModule("Missile").SceneObject, 1);
            Add(built, ship.Mount(3).ChildModule("Local").SceneObject, 0).managedLocally = true;
            ship.Mount(3).ChildModule("Plain");
            scene.Add(ship.SceneObject);
        });
        // The tests read the adopted list straight after this method, so the frame in which the
        // ship starts up has to run here.
        host.StepFrame();
        b = built;
        return host;
    }

    private static Triggerable Add(Build b, SceneObject obj, int index)
    {
        var t = obj.AddComponent<Triggerable>();
        t.defaultTriggerIndex = index;
        t.triggerMode = TriggerMode.OnOff;
        // The listeners write on each event, not on each change of state, so a second start of a
        // triggerable that is already on shows up as a second entry.
        t.onStartTriggering.AddListener(() => b.Calls.Add("start " + obj.Name));
        t.onStopTriggering.AddListener(() => b.Calls.Add("stop " + obj.Name));
        b.T[obj.Name] = t;
        return t;
    }

    /// <summary>
    /// The query is lazy and reads the live list each time it is enumerated; copy the result if the
    /// list is going to change.
    /// </summary>
    private static IEnumerable<string> Adopted(TriggerablesManager m) => m.mountedTriggerables.Select(e => e.triggerable.Name);

    [Fact]
    public void Starts_and_stops_only_the_triggerables_assigned_to_the_index()
    {
        using var host = Ship(out var b);
        Assert.Equal(1, b.Manager.NumGroups);
        Assert.Equal(0, b.Manager.SelectedTriggerGroupIndex);
        // The starting triggerable comes first, then the mounted ones in mount order. Later
        // expectations on Calls depend on this order.
        Assert.Equal(new[] { "Turret", "Gun0", "Gun1", "Missile" }, Adopted(b.Manager));

        b.Manager.StartTriggeringAtIndex(0);
        // A repeated start reaches Gun0 and Gun1 again, giving four entries, but index 0 is held
        // just once in triggeredIndexes.
        b.Manager.StartTriggeringAtIndex(0);
        Assert.Equal(new[] { "start Gun0", "start Gun1", "start Gun0", "start Gun1" }, b.Calls);
        Assert.Equal(new[] { 0 }, b.Manager.triggeredIndexes);
        Assert.True(b.T["Gun1"].Triggering);
        Assert.False(b.T["Missile"].Triggering);
        Assert.False(b.T["Local"].Triggering);

        b.Calls.Clear();
        b.Manager.StartTriggeringAtIndex(1);
        // Both indexes are held here, so this stop must release the two guns and leave Turret and
        // Missile on.
        b.Manager.StopTriggeringAtIndex(0);
        Assert.Equal(new[] { "start Turret", "start Missile", "stop Gun0", "stop Gun1" }, b.Calls);
        Assert.False(b.Manager.IsTriggering(0));
        Assert.True(b.Manager.IsTriggering(1));
        Assert.True(b.T["Missile"].Triggering);

        b.Calls.Clear();
        b.Manager.StartTriggeringAtIndex(7); // nothing answers to 7: only the held list changes
        Assert.True(b.Manager.IsTriggering(7));
        b.Manager.StopTriggeringAtIndex(7);
        Assert.Empty(b.Calls);
        Assert.Equal(new[] { 1 }, b.Manager.triggeredIndexes);
    }

    [Fact]
    public void With_triggering_disabled_starts_are_ignored_but_stops_still_release()
    {
        using var host = Ship(out var b);
        b.Manager.StartTriggeringAtIndex(1);
        b.Manager.TriggeringEnabled = false; // releases everything held
        Assert.False(b.T["Missile"].Triggering);
        Assert.Empty(b.Manager.triggeredIndexes);

        b.Calls.Clear();
        b.Manager.StartTriggeringAtIndex(0);
        Assert.Empty(b.Calls);
        Assert.False(b.Manager.IsTriggering(0));

        // The manager does not hold index 0 at this point, so the stop must go by the assigned
        // index and not by the list of held ones.
        b.T["Gun0"].StartTriggering(); // held by something else: a stop at its index still reaches it
        b.Manager.StopTriggeringAtIndex(0);
        Assert.False(b.T["Gun0"].Triggering);
    }

    [Fact]
    public void Unmounting_drops_and_releases_a_held_triggerable_and_an_emptied_ship_stops_all()
    {
        using var host = Ship(out var b);
        b.Manager.StartTriggeringAtIndex(0);
        b.Calls.Clear();
        // Spare is adopted at the end of the list and is not started, although index 0 was started
        // earlier: the stop of Gun0 is the one event recorded.
        b.Ship.Mount(0).Cycle(true); // Gun0 off, Spare on
        Assert.Equal(new[] { "stop Gun0" }, b.Calls);
        Assert.False(b.T["Gun0"].Triggering);
        Assert.Equal(new[] { "Turret", "Gun1", "Missile", "Spare" }, Adopted(b.Manager));

        b.T["Gun0"].StartTriggering(); // inactive: ignored
        Assert.False(b.T["Gun0"].Triggering);

        // Gun1 was started with index 0 above and has not been stopped since. Its release
        // therefore has to come from the pilot entering and then leaving the ship.
        var pilot = AgentKit.Pilot("Pilot");
        host.Engine.Scenes.ActiveScene!.Add(pilot.SceneObject);
        pilot.EnterVehicle(b.Ship);
        pilot.ExitAllVehicles();
        Assert.False(b.T["Gun1"].Triggering);
        Assert.Empty(b.Manager.triggeredIndexes);
    }

    [Theory]
    [InlineData(0)] // the four adopted triggerables
    [InlineData(3)] // seven: more than a short walk holds
    public void A_listener_that_empties_the_adopted_list_mid_walk_does_not_cut_the_walk_short(int extra)
    {
        using var host = Ship(out var b);
        // Copied before the walk, because the listener below clears the list that Adopted reads
        // from.
        var names = new List<string>(Adopted(b.Manager));
        for (int i = 0; i < extra; i++)
        {
            b.Manager.CreateMountedTriggerable(Add(b, b.Ship.SceneObject.CreateChild("Extra" + i), 1));
            names.Add("Extra" + i);
        }
        // Turret is first in the list, so the list is emptied at the first step of the walk and
        // the other triggerables must still be reached. None of them was started, which shows that
        // the stop event is raised for idle ones too.
        b.T["Turret"].onStopTriggering.AddListener(() => b.Manager.mountedTriggerables.Clear());

        b.Manager.StopTriggeringAll();

        Assert.Equal(names.Select(n => "stop " + n), b.Calls);
        Assert.Empty(b.Manager.mountedTriggerables);
    }

    [Fact]
    public void A_ship_without_triggerables_takes_requests_quietly()
    {
        TriggerablesManager manager = null!;
        // Opened before the host is built, so that messages from loading and the first frame are
        // counted as well.
        using var log = Log.Capture();
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = AgentKit.Ship("Ship", 0);
            manager = ship.SceneObject.AddComponent<TriggerablesManager>();
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();
        // The mount is left empty, so there is nothing to reach, and the start and both kinds of
        // stop must pass without a warning or an error.
        manager.StartTriggeringAtIndex(0);
        manager.StopTriggeringAtIndex(0);
        manager.StopTriggeringAll();
        Assert.Empty(manager.mountedTriggerables);
        Assert.Empty(manager.triggeredIndexes);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }
}
