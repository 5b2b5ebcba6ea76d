using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Listeners of a vehicle camera's target change, with the followed vehicle or none.</summary>
public sealed class OnCameraTargetVehicleChangedEventHandler : GameEventCore<Action<Vehicle?>>
{
    public void Invoke(Vehicle? vehicle)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(vehicle); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
