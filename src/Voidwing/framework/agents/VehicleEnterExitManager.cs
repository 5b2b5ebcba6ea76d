using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A vehicle's docking point for a smaller vehicle: it keeps the docked child, the vehicle it entered itself and the
/// vehicles it may enter now, and can be restricted to entering vehicles of given classes.
/// </summary>
public class VehicleEnterExitManager : Component
{
    /// <summary>Child docked from the start.</summary>
    public VehicleEnterExitManager? startingChildVehicle;

    protected VehicleEnterExitManager? child;
    protected VehicleEnterExitManager? parent;

    /// <summary>Where a child is let out.</summary>
    public Transform? spawnPoint;

    protected List<VehicleEnterExitManager> enterableVehicles = new();

    /// <summary>The vehicle this docking point belongs to; found upwards from this object when not set.</summary>
    public Vehicle? vehicle;

    /// <summary>Restrict what this vehicle may enter to <see cref="enterableVehicleClasses"/>.</summary>
    public bool specifyEnterableVehicleClasses;

    public List<VehicleClass> enterableVehicleClasses = new();

    /// <summary>Deactivate the own vehicle after entering a parent.</summary>
    public bool disableVehicleOnEnterParent = true;

    public VehicleEnterExitManager? Child => child;

    public VehicleEnterExitManager? Parent => parent;

    public Transform SpawnPoint => spawnPoint ?? Transform;

    public List<VehicleEnterExitManager> EnterableVehicles => enterableVehicles;

    public Vehicle? Vehicle => vehicle ??= GetComponentInParent<Vehicle>();

    public override void Reset()
    {
        spawnPoint = Transform;
        vehicle = GetComponentInParent<Vehicle>();
    }

    protected override void Awake()
    {
        child = startingChildVehicle;
    }

    /// <summary>True unless entering is restricted to listed classes and the other vehicle's class is not listed.</summary>
    public virtual bool CanEnter(VehicleEnterExitManager? other)
    {
        if (other == null) return false;
        if (!specifyEnterableVehicleClasses) return true;
        var vehicleClass = other.Vehicle?.VehicleClass;
        return vehicleClass != null && enterableVehicleClasses.Contains(vehicleClass);
    }

    /// <summary>Makes the vehicle the docked child; it is no longer listed as enterable.</summary>
    public virtual void SetChild(VehicleEnterExitManager? newChild)
    {
        if (newChild != null) enterableVehicles.Remove(newChild);
        child = newChild;
    }
}
