/*
 * Tests which vehicles a VehicleEnterExitManager may enter and how it takes on a child vehicle.
 * Dock builds a ship with the manager on a child object, so the vehicle and its class sit one
 * level above. The class check works on such detached ships, while docking at creation needs the
 * ships added to a scene.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class VehicleEnterExitManagerTests
{
    private static readonly VehicleClass Fighter = new("Fighter");
    private static readonly VehicleClass Carrier = new("Carrier");

    private static VehicleEnterExitManager Dock(VehicleClass? vehicleClass)
    {
        var ship = AgentKit.Ship("Ship");
        ship.vehicleClass = vehicleClass;
        return ship.SceneObject.CreateChild("Dock").AddComponent<VehicleEnterExitManager>();
    }

    /// <summary>
    /// Without the restriction the list is ignored, even for a vehicle with no class. With it, only
    /// the listed Carrier passes, and a missing class counts as not listed. No vehicle at all is
    /// refused either way.
    /// </summary>
    [Theory]
    [InlineData(false, "Carrier", true)]
    [InlineData(false, null, true)]
    [InlineData(true, "Carrier", true)]
    [InlineData(true, "Fighter", false)]
    [InlineData(true, null, false)]
    public void CanEnter_checks_the_other_vehicle_class_only_when_restricted(bool restrict, string? otherClass, bool expected)
    {
        var shuttle = Dock(null);
        shuttle.specifyEnterableVehicleClasses = restrict;
        shuttle.enterableVehicleClasses.Add(Carrier);
        var other = Dock(otherClass == null ? null : otherClass == "Carrier" ? Carrier : Fighter);
        Assert.Equal(expected, shuttle.CanEnter(other));
        Assert.False(shuttle.CanEnter(null));
    }

    [Fact]
    public void The_starting_child_is_docked_at_creation_and_SetChild_takes_the_child_off_the_enterable_list()
    {
        VehicleEnterExitManager carrier = null!, shuttle = null!, other = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            carrier = Dock(Carrier);
            shuttle = Dock(Fighter);
            other = Dock(Fighter);
            carrier.startingChildVehicle = shuttle;
            // Dock returns the manager on the child object, so the root is what has to be added to
            // bring in the whole ship.
            scene.Add(carrier.Transform.Root.SceneObject);
            scene.Add(shuttle.Transform.Root.SceneObject);
            scene.Add(other.Transform.Root.SceneObject);
        });
        Assert.Same(shuttle, carrier.Child);
        Assert.Same(carrier.Transform.Parent!.SceneObject.GetComponent<Vehicle>(), carrier.Vehicle);

        carrier.EnterableVehicles.Add(other);
        carrier.EnterableVehicles.Add(shuttle);
        carrier.SetChild(other);
        Assert.Same(other, carrier.Child);
        // Only the new child leaves the list; the shuttle it replaced stays enterable.
        Assert.Equal(new[] { shuttle }, carrier.EnterableVehicles);
    }
}
