/*
 * Shows a vehicle's statistics by asking the child overrides in turn, falling back to the
 * vehicle's own label and description. Awake collects the overrides and links them back to this
 * display. Assign VehiclesList after that, since the setter tells only the overrides held at that
 * moment.
 */
using Kelm.Corvane;

/// <summary>A statistics display for vehicles; its overrides among its children show what they know about.</summary>
public class VehicleStatsController : StatsController
{
    public List<VehicleStatsOverrideController> vehicleStatsOverrideControllers = new();
    public List<Vehicle> vehiclesList = new();

    /// <summary>The vehicles to compare; every override is told.</summary>
    public List<Vehicle> VehiclesList
    {
        set
        {
            // Null becomes an empty list, so overrides are not handed null.
            vehiclesList = value ?? new List<Vehicle>();
            for (int i = 0; i < vehicleStatsOverrideControllers.Count; i++) vehicleStatsOverrideControllers[i].OnVehiclesListUpdated(vehiclesList);
        }
    }

    protected override void Awake()
    {
        vehicleStatsOverrideControllers = GetComponentsInChildren<VehicleStatsOverrideController>(true);
        for (int i = 0; i < vehicleStatsOverrideControllers.Count; i++) vehicleStatsOverrideControllers[i].statsController = this;
    }

    public virtual void ShowStats(Vehicle vehicle)
    {
        ClearStatsInstances();
        for (int i = 0; i < vehicleStatsOverrideControllers.Count; i++)
        {
            // The first override returning true wins and keeps its own label and description.
            if (vehicleStatsOverrideControllers[i].ShowStats(vehicle)) return;
        }
        LabelText = vehicle.Label;
        DescriptionText = vehicle.Description;
    }
}
