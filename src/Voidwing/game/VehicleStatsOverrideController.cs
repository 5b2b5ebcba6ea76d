using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>Shows the statistics of some vehicles in place of the display's default label and description.</summary>
public class VehicleStatsOverrideController : Component
{
    public VehicleClass? vehicleClass;
    public VehicleStatsController? statsController;

    public virtual void OnVehiclesListUpdated(List<Vehicle> vehicles) { }

    /// <summary>True when this override showed the vehicle's statistics.</summary>
    public virtual bool ShowStats(Vehicle vehicle) => false;
}
