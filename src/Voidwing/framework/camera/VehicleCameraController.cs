using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Base of camera controllers that accept only vehicles, optionally only vehicles of listed classes.</summary>
public class VehicleCameraController : CameraController
{
    public bool specifyCompatibleVehicleClasses;
    public List<VehicleClass> compatibleVehicleClasses = new();

    /// <summary>The rig as a vehicle camera; found by <see cref="SetCamera"/>.</summary>
    public VehicleCamera? vehicleCamera;

    public override void SetCamera(CameraEntity? entity)
    {
        base.SetCamera(entity);
        vehicleCamera = entity != null ? entity.GetComponent<VehicleCamera>() : null;
        if (entity != null && vehicleCamera == null)
            Log.Error("Cannot use a Vehicle Camera Controller with the Camera Entity component. Must be used with Vehicle Camera instead.");
    }

    public override bool Initialize(CameraTarget target)
    {
        var vehicle = target.GetComponent<Vehicle>();
        if (vehicle == null) return false;
        if (!specifyCompatibleVehicleClasses) return true;
        return vehicle.VehicleClass != null && compatibleVehicleClasses.Contains(vehicle.VehicleClass);
    }
}
