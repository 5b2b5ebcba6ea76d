using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Starts an orbit around the wreck when the vehicle the rig follows is destroyed. It watches the rig's target
/// changes from before the first frame and adopts the target the rig already has then.
/// </summary>
public class VehicleDeathCameraController : CameraOrbiter
{
    public Vehicle? targetVehicle;

    private readonly Action<CameraTarget?> onTargetChanged;
    private readonly Action onVehicleDestroyed;
    private CameraEntity? subscribedEntity;

    public VehicleDeathCameraController()
    {
        onTargetChanged = OnCameraTargetChanged;
        onVehicleDestroyed = OnVehicleDestroyed;
    }

    protected override void Start()
    {
        base.Start();
        var entity = m_CameraEntity;
        if (!entity.IsAlive()) return;
        subscribedEntity = entity;
        entity!.onCameraTargetChanged.AddListener(onTargetChanged);
        OnCameraTargetChanged(entity.CameraTarget);
    }

    public virtual void OnCameraTargetChanged(CameraTarget? target)
    {
        targetVehicle?.onDestroyed.RemoveListener(onVehicleDestroyed);
        targetVehicle = target != null ? target.GetComponent<Vehicle>() : null;
        targetVehicle?.onDestroyed.AddListener(onVehicleDestroyed);
    }

    /// <summary>Orbits the vehicle's position at this moment.</summary>
    public virtual void OnVehicleDestroyed()
    {
        if (targetVehicle == null) return;
        Orbit(targetVehicle.Transform.Position);
    }

    protected override void OnDestroy()
    {
        subscribedEntity?.onCameraTargetChanged.RemoveListener(onTargetChanged);
        targetVehicle?.onDestroyed.RemoveListener(onVehicleDestroyed);
        base.OnDestroy();
    }
}
