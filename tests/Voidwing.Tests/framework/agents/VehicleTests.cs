/*
 * Checks how a vehicle lists its module mounts, passes ownership to modules, and reports exits,
 * destruction and restoring. Ships, pilots and modules come from AgentKit, and most tests place
 * them in a headless scene; two work on a template's prototype or a bare ship instead. Event order
 * is checked by letting the vehicle, its modules and a recording manager append text to string
 * lists, which are cleared between steps so that an assertion sees just the events of the step
 * before it. A list therefore has to be attached or cleared after the set-up calls, or their
 * events would be counted too.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

/// <summary>
/// Mounts are named by their position in the arguments given to AgentKit.Ship, not by sorting
/// index, so names reveal how the vehicle reordered them.
/// </summary>
public class VehicleTests
{
    /// <summary>
    /// Ties are the reason for repeated indices. With 0, 1, 0, 1 the two zeros come first and the
    /// later one leads, giving Mount2, Mount0, then Mount3, Mount1 for the ones.
    /// </summary>
    public static TheoryData<int[], int[], bool> MountOrders => new()
    {
        // sorting indices in hierarchy order, expected creation positions in the sorted list, live or template
        { new[] { 2, 0, 0 }, new[] { 2, 1, 0 }, true },
        { new[] { 2, 0, 0 }, new[] { 2, 1, 0 }, false },
        { new[] { 1, 2, 3 }, new[] { 0, 1, 2 }, true },
        { new[] { 3, 2, 1 }, new[] { 2, 1, 0 }, false },
        { new[] { 0, 1, 0, 1 }, new[] { 2, 0, 3, 1 }, true },
        { new[] { -1, 5, -1 }, new[] { 2, 0, 1 }, false },
    };

    [Theory]
    [MemberData(nameof(MountOrders))]
    public void Mounts_are_sorted_ascending_and_a_later_equal_mount_comes_first(int[] sortingIndices, int[] expected, bool live)
    {
        // The same expectation is run against a ship living in a scene and against a template's
        // prototype, because the two obtain their lists differently: one keeps it, the other
        // builds it on each read.
        Vehicle vehicle;
        HeadlessHost? host = null;
        if (live)
        {
            // Assigned inside the lambda, which the compiler does not count as a definite
            // assignment, hence the placeholder null and the copy into vehicle afterwards.
            Vehicle built = null!;
            host = TestScenes.HostWith(scene => scene.Add((built = AgentKit.Ship("Ship", sortingIndices)).SceneObject));
            vehicle = built;
        }
        else
        {
            var template = new Template("Ship", () => AgentKit.Ship("Ship", sortingIndices).SceneObject);
            vehicle = template.GetPrototypeComponent<Vehicle>()!;
        }
        // The host stays null in the template case; a using statement accepts null and then
        // disposes nothing.
        using (host)
        {
            var mounts = vehicle.ModuleMounts;
            Assert.Equal(expected.Select(i => "Mount" + i), mounts.Select(m => m.Name));
            // A mount without the vehicle's own transform as root would fail here, so sorting
            // alone is not enough.
            Assert.All(mounts, m => Assert.Same(vehicle.Transform, m.rootTransform));
        }
    }

    [Fact]
    public void A_template_vehicle_lists_its_active_mounts_on_each_read_and_hands_them_its_root()
    {
        var template = new Template("Ship", () =>
        {
            var ship = AgentKit.Ship("Ship", 4, 1, 7);
            // Mount2 has the highest index, 7, and would come last. It is missing from the
            // expected list purely because its object is inactive.
            ship.Mount(2).SceneObject.SetActive(false);
            return ship.SceneObject;
        });
        var vehicle = template.GetPrototypeComponent<Vehicle>()!;
        var first = vehicle.ModuleMounts;
        var second = vehicle.ModuleMounts;
        Assert.Equal(new[] { "Mount1", "Mount0" }, first.Select(m => m.Name));
        // Two separate lists prove that the prototype does not cache, so a caller must not expect
        // changes made to one returned list to show in the next.
        Assert.NotSame(first, second);
        Assert.Same(vehicle.Transform, first[0].rootTransform);
    }

    [Fact]
    public void A_live_vehicle_keeps_the_list_made_at_creation()
    {
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene => scene.Add((ship = AgentKit.Ship("Ship", 0, 1)).SceneObject));
        // The opposite of the template case: both reads return one and the same list object.
        Assert.Same(ship.ModuleMounts, ship.ModuleMounts);
        Assert.Same(ship.SceneObject, ship.CachedSceneObject);
        // Nothing has given this ship a rigidbody, and the cached reference then reads as null.
        Assert.Null(ship.CachedRigidbody);
        Assert.All(ship.ModuleMounts, m => Assert.Same(ship.Transform, m.rootTransform));
    }

    [Fact]
    public void Modules_added_or_removed_change_owner_only_while_the_vehicle_is_occupied()
    {
        Vehicle ship = null!;
        GameAgent pilot = null!, second = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            pilot = AgentKit.Pilot("Pilot");
            second = AgentKit.Pilot("Second", isPlayer: false);
            scene.Add(ship.SceneObject);
            scene.Add(pilot.SceneObject);
            scene.Add(second.SceneObject);
        });
        var calls = new List<string>();
        var mount = ship.Mount(0);

        // First half: the ship is empty, so adding and removing the module must raise no event
        // that mentions an owner.
        var unownedAdd = AgentKit.Module("Spare");
        host.Engine.Scenes.ActiveScene!.Add(unownedAdd.SceneObject);
        unownedAdd.RecordEvents(calls);
        mount.AddModule(unownedAdd, false);
        mount.RemoveModule(unownedAdd);
        Assert.DoesNotContain(calls, c => c.Contains("Owner") || c.Contains("Owned"));

        // Boarding order matters. The player enters first and the non-player second, so a
        // player-owned event shows that the first occupant is taken as owner.
        pilot.EnterVehicle(ship);
        second.EnterVehicle(ship);
        var gun = AgentKit.Module("Gun");
        host.Engine.Scenes.ActiveScene!.Add(gun.SceneObject);
        gun.RecordEvents(calls);
        // Drops whatever was recorded before the add, so the assertion below depends on AddModule
        // alone.
        calls.Clear();
        mount.AddModule(gun, true);
        Assert.Contains("Gun:onOwnedByPlayer", calls); // the first occupant owns it
        calls.Clear();
        mount.RemoveModule(gun);
        // An exact comparison: unmounting is reported before the loss of the owner, and nothing
        // else is raised.
        Assert.Equal(new[] { "Gun:onUnmounted", "Gun:onNoOwner" }, calls);
    }

    [Fact]
    public void Exiting_keeps_managers_and_ownership_while_occupants_remain()
    {
        Vehicle ship = null!;
        GameAgent first = null!, second = null!, stranger = null!;
        RecordingManager manager = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            // Attached before the ship joins the scene, so the manager is already in place when
            // the ship goes live.
            manager = ship.SceneObject.AddComponent<RecordingManager>();
            ship.Mount(0).ChildModule("Gun");
            first = AgentKit.Pilot("First");
            second = AgentKit.Pilot("Second");
            stranger = AgentKit.Pilot("Stranger");
            foreach (var o in new Component[] { ship, first, second, stranger }) scene.Add(o.SceneObject);
        });
        first.EnterVehicle(ship);
        second.EnterVehicle(ship);
        // One list is shared by the vehicle's events and the manager, which lets the test check
        // their order relative to each other. It is attached after both pilots have entered,
        // keeping entry events out.
        var calls = new List<string>();
        ship.RecordEvents(calls);
        manager.Calls = calls;

        first.ExitAllVehicles();
        // Second is still aboard, so neither onExitedAll nor a manager deactivation may follow.
        Assert.Equal(new[] { "vehicle:onGameAgentExited(First)" }, calls);

        calls.Clear();
        ship.OnExited(stranger); // not inside, occupants remain: nothing
        ship.OnEntered(second);  // already inside: nothing
        Assert.Empty(calls);

        second.ExitAllVehicles();
        // The last exit runs in a fixed order: the agent's own exit, then the notice that the
        // vehicle is empty, then the managers.
        Assert.Equal(new[] { "vehicle:onGameAgentExited(Second)", "vehicle:onExitedAll", "manager:deactivate" }, calls);

        calls.Clear();
        ship.OnExited(stranger); // not inside, vehicle empty: managers deactivated again
        Assert.Equal(new[] { "manager:deactivate" }, calls);
    }

    /// <summary>
    /// Each letter is one call, D for Destroy and R for Restore. DRR gives two events, since the
    /// second R finds the ship already restored; a lone R gives none, since a new ship is not
    /// destroyed.
    /// </summary>
    [Theory]
    [InlineData("DD", "vehicle:onDestroyed")]
    [InlineData("R", "")]
    [InlineData("DRR", "vehicle:onDestroyed,vehicle:onRestored")]
    [InlineData("DRD", "vehicle:onDestroyed,vehicle:onRestored,vehicle:onDestroyed")]
    public void Destroy_and_Restore_fire_only_on_a_change_of_state(string steps, string expected)
    {
        var ship = AgentKit.Ship("Ship");
        var calls = new List<string>();
        ship.RecordEvents(calls);
        foreach (char step in steps)
        {
            if (step == 'D') ship.Destroy();
            else ship.Restore();
        }
        // Splitting an empty string yields one empty entry rather than none, so the case without
        // events needs its own empty array.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(','), calls);
        // The final state follows the last call alone, whether or not that call raised an event.
        Assert.Equal(steps[^1] == 'D', ship.Destroyed);
    }

    [Fact]
    public void Mounts_added_at_run_time_are_sorted_in_reported_to_managers_and_heard_until_removed()
    {
        Vehicle ship = null!;
        RecordingManager manager = null!;
        GameAgent pilot = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0, 5);
            manager = ship.SceneObject.AddComponent<RecordingManager>();
            pilot = AgentKit.Pilot("Pilot");
            scene.Add(ship.SceneObject);
            scene.Add(pilot.SceneObject);
        });
        host.StepFrame();
        pilot.EnterVehicle(ship);

        // A mount built elsewhere with a module already mounted.
        var turret = new SceneObject("Turret");
        var extra = turret.AddComponent<ModuleMount>();
        // Falls between the existing indices 0 and 5, so the turret has to be inserted in the
        // middle; appending it would fail the order check.
        extra.sortingIndex = 3;
        extra.ChildModule("Cannon");
        host.Engine.Scenes.ActiveScene!.Add(turret);
        manager.Calls.Clear();

        ship.AddModuleMount(extra);

        Assert.Equal(new[] { "Mount0", "Turret", "Mount1" }, ship.ModuleMounts.Select(m => m.Name));
        // The Cannon was mounted before the turret joined the ship, so the vehicle itself has to
        // report it to the manager on attachment.
        Assert.Equal(new[] { "manager:mounted(Cannon)" }, manager.Calls);
        Assert.Same(ship.Transform, extra.rootTransform);

        var calls = new List<string>();
        var shell = AgentKit.Module("Shell");
        host.Engine.Scenes.ActiveScene!.Add(shell.SceneObject);
        shell.RecordEvents(calls);
        // Ownership reaching a module added later shows that the vehicle now listens to the new
        // mount and passes on its occupant.
        extra.AddModule(shell, false);
        Assert.Contains("Shell:onOwnedByPlayer", calls);

        manager.Calls.Clear();
        ship.RemoveModuleMount(extra);
        ship.RemoveModuleMount(extra); // not attached any more: nothing
        // One entry after two removals: detaching reports the mounted Cannon once, and the
        // repeated call adds nothing.
        Assert.Equal(new[] { "manager:unmounted(Cannon)" }, manager.Calls);
        Assert.Equal(new[] { "Mount0", "Mount1" }, ship.ModuleMounts.Select(m => m.Name));

        calls.Clear();
        manager.Calls.Clear();
        // Provokes both a mounting change and a removal on the detached turret, so that a
        // subscription left behind would show up in one of the two lists.
        extra.MountModule(1);
        extra.RemoveModule(shell);
        Assert.DoesNotContain("Shell:onNoOwner", calls); // the vehicle no longer listens to this mount
        Assert.Empty(manager.Calls);
    }

    [Fact]
    public void Reset_restores_the_authoring_label()
    {
        var ship = AgentKit.Ship("Ship");
        // Changed first, so that finding the default label afterwards proves that Reset wrote it.
        ship.label = "Frigate";
        ship.Reset();
        Assert.Equal("Vehicle", ship.Label);
        Assert.Equal("Vehicle.", ship.Description);
    }
}
