using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The game's camera rig: follows whichever vehicle the game agent manager reports as focused, announces the
/// vehicle it follows, and lets go of a followed vehicle that is destroyed (a rig parented to one of its viewpoints
/// is detached in place).
/// The link to the manager is made at creation when the manager already exists, else before the first frame; on
/// linking, the focused agent's current vehicle is adopted so a ship entered earlier is not missed.
/// Controllers for it derive from <see cref="VehicleCameraController"/>.
/// </summary>
public class VehicleCamera : CameraEntity
{
    public bool linkToGameAgentManager = true;

    public Vehicle? startingTargetVehicle;

    protected Vehicle? targetVehicle;

    /// <summary>Invoked after every target change with the followed vehicle, or none.</summary>
    public OnCameraTargetVehicleChangedEventHandler onTargetVehicleChanged = new();

    private readonly Action<Vehicle?> setVehicle;
    private readonly Action vehicleDestroyed;
    private GameAgentManager? linkedManager;

    public VehicleCamera()
    {
        setVehicle = SetVehicle;
        vehicleDestroyed = OnVehicleDestroyed;
    }

    public Vehicle? TargetVehicle => targetVehicle;

    protected override void Awake()
    {
        base.Awake();
        LinkToGameAgentManager();
    }

    protected override void Start()
    {
        base.Start();
        LinkToGameAgentManager();
        if (startingTargetVehicle != null) SetVehicle(startingTargetVehicle);
    }

    protected override void OnDestroy()
    {
        linkedManager?.onFocusedVehicleChanged.RemoveListener(setVehicle);
        linkedManager = null;
        targetVehicle?.onDestroyed.RemoveListener(vehicleDestroyed);
        base.OnDestroy();
    }

    public override void SetCameraTarget(CameraTarget? target)
    {
        targetVehicle?.onDestroyed.RemoveListener(vehicleDestroyed);
        base.SetCameraTarget(target);
        targetVehicle = cameraTarget != null ? cameraTarget.GetComponent<Vehicle>() : null;
        targetVehicle?.onDestroyed.AddListener(vehicleDestroyed);
        onTargetVehicleChanged.Invoke(targetVehicle);
    }

    /// <summary>Follows the vehicle's camera target; none (or a vehicle without one) clears the target.</summary>
    public virtual void SetVehicle(Vehicle? vehicle)
    {
        if (vehicle == targetVehicle) return;
        SetCameraTarget(vehicle != null ? vehicle.GetComponent<CameraTarget>() : null);
    }

    /// <summary>Detaches the rig from any parent, keeping its world pose, so it stays where the ship was.</summary>
    public void OnVehicleDestroyed()
    {
        Transform.SetParent(null, true);
    }

    /// <summary>Subscribes once to the manager's focused-vehicle reports and adopts the focused agent's current vehicle.</summary>
    private void LinkToGameAgentManager()
    {
        if (!linkToGameAgentManager || linkedManager.IsAlive()) return;
        var manager = GameAgentManager.Instance;
        if (manager == null) return;
        linkedManager = manager;
        manager.onFocusedVehicleChanged.AddListener(setVehicle);
        var agent = manager.FocusedGameAgent;
        if (agent != null && agent.IsInVehicle && agent.Vehicle != null) SetVehicle(agent.Vehicle);
    }
}
