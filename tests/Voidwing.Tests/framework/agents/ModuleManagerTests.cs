/*
 * Checks that a module manager on a vehicle reports mounted and unmounted modules once each,
 * whether it is created before or after the mounts. Each test builds a ship with AgentKit, adds a
 * RecordingManager and compares its Calls list with the expected sequence. Stepping the frame
 * matters: a manager added late reports what is already mounted on the next frame, and later
 * changes arrive as events during the call that causes them.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class ModuleManagerTests
{
    [Fact]
    public void A_manager_created_before_its_mounts_reports_each_mounted_module_once()
    {
        Vehicle ship = null!;
        RecordingManager manager = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            manager = ship.SceneObject.AddComponent<RecordingManager>(); // on the root: created before the mount
            ship.Mount(0).ChildModule("A");
            ship.Mount(0).ChildModule("B"); // recorded while active, then added unmounted
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();

        // B shares the mount with A but is not the mounted module, so it appears neither in the
        // calls nor in MountedModules.
        Assert.Equal(new[] { "manager:mounted(A)" }, manager.Calls);
        Assert.Equal(new[] { "A" }, manager.MountedModules.Select(m => m.Name));
    }

    [Fact]
    public void Default_modules_replaced_before_the_first_frame_are_not_reported_as_mounted()
    {
        Vehicle ship = null!;
        RecordingManager manager = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            manager = ship.SceneObject.AddComponent<RecordingManager>();
            ship.Mount(0).defaultModuleTemplates.Add(AgentKit.ModuleTemplate("Default"));
            scene.Add(ship.SceneObject);
        });
        // As a loadout does between the ship's creation and its first frame.
        var replacement = AgentKit.Module("Loadout");
        host.Engine.Scenes.ActiveScene!.Add(replacement.SceneObject);
        // Swaps the module after the ship is in the scene but before a frame has been stepped.
        ship.Mount(0).AddModule(replacement, true);

        host.StepFrame();

        // The default does show up in the calls, as a mount followed by an unmount ahead of
        // "Loadout"; what must not contain it is MountedModules.
        Assert.Equal(new[] { "manager:mounted(Default(Clone))", "manager:unmounted(Default(Clone))", "manager:mounted(Loadout)" }, manager.Calls);
        Assert.Equal(new[] { "Loadout" }, manager.MountedModules.Select(m => m.Name));
    }

    [Fact]
    public void A_manager_created_after_the_mounts_reports_its_record_then_hears_later_mounts()
    {
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0, 1);
            ship.Mount(0).ChildModule("A");
            ship.Mount(0).ChildModule("B");
            ship.Mount(1).ChildModule("C");
            ship.SceneObject.AddChild(AgentKit.Module("Hull").SceneObject); // sits on the vehicle without a mount
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();
        var manager = ship.SceneObject.AddComponent<RecordingManager>();
        // Adding the component reports nothing by itself; the existing modules follow on the next
        // frame.
        Assert.Empty(manager.Calls);

        host.StepFrame();
        // A and C are the mounted modules of their mounts, B is waiting behind A, and Hull is
        // reported although it has no mount.
        Assert.Equal(new[] { "manager:mounted(A)", "manager:mounted(C)", "manager:mounted(Hull)" }, manager.Calls);

        manager.Calls.Clear();
        // Moves mount 0 from A to B; the unmount has to be reported before the mount.
        ship.Mount(0).Cycle(true);
        Assert.Equal(new[] { "manager:unmounted(A)", "manager:mounted(B)" }, manager.Calls);
    }

    [Fact]
    public void Without_loading_unmounted_modules_only_events_are_reported()
    {
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship");
            ship.SceneObject.AddChild(AgentKit.Module("Hull").SceneObject);
            scene.Add(ship.SceneObject);
        });
        var obj = new SceneObject("Manager");
        var manager = obj.AddComponent<RecordingManager>();
        // Must be set before the object joins the ship, since the search for modules without a
        // mount would otherwise find Hull.
        manager.loadUnmountedModules = false;
        ship.SceneObject.AddChild(obj);
        host.StepFrame();
        Assert.Empty(manager.Calls);
    }

    [Fact]
    public void Repeated_reports_of_a_mounted_module_are_ignored()
    {
        Vehicle ship = null!;
        RecordingManager manager = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            manager = ship.SceneObject.AddComponent<RecordingManager>();
            ship.Mount(0).ChildModule("A");
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();
        manager.Calls.Clear();

        // The same mount is announced again, so its events may arrive twice; the manager has to
        // compare them with its record to report each change once.
        manager.OnModuleMountAdded(ship.Mount(0)); // already heard, and now subscribed twice
        ship.Mount(0).MountModule(0);              // unmount and mount again
        Assert.Equal(new[] { "manager:unmounted(A)", "manager:mounted(A)" }, manager.Calls);

        manager.Calls.Clear();
        manager.OnModuleMountRemoved(ship.Mount(0));
        // The first removal has already reported A as unmounted and dropped it from the record, so
        // the repeat finds nothing to report.
        manager.OnModuleMountRemoved(ship.Mount(0));
        Assert.Equal(new[] { "manager:unmounted(A)" }, manager.Calls);
    }
}
