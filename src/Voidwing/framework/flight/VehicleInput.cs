using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// An input that drives a vehicle. It initialises against the vehicle it is given and may refuse vehicles of the
/// wrong class; the owning game agent hands it the vehicle on every enter and exit (none detaches).
/// Subclasses call <see cref="Initialize(Vehicle)"/> of this class first, then look up what they need on the vehicle,
/// and drop what they cached when they are given none.
/// </summary>
public class VehicleInput : GeneralInput
{
    public Vehicle? startingVehicle;
    public bool specifyCompatibleVehicleClasses;
    public List<VehicleClass> compatibleVehicleClasses = new();

    protected override void Start()
    {
        if (startingVehicle.IsAlive()) SetVehicle(startingVehicle);
    }

    /// <summary>Uninitialises, then initialises against the vehicle if there is one.</summary>
    public virtual void SetVehicle(Vehicle? v)
    {
        initialized = false;
        if (v != null) initialized = Initialize(v);
    }

    /// <summary>Accepts the vehicle unless compatible classes are specified and its class is not among them.</summary>
    public virtual bool Initialize(Vehicle v)
    {
        if (specifyCompatibleVehicleClasses && (v.VehicleClass == null || !compatibleVehicleClasses.Contains(v.VehicleClass)))
        {
            if (debugInitialization) Log.Warning(GetType().Name + " failed to initialize. Vehicle is not a compatible vehicle class.");
            return false;
        }
        if (debugInitialization) Log.Info(GetType().Name + " component successfully initialized.");
        return true;
    }

    /// <summary>The warning of a subclass that did not find a component it needs on the vehicle (only with debugging on).</summary>
    protected void ReportMissingComponent(string componentTypeName)
    {
        if (debugInitialization) Log.Warning(GetType().Name + " failed to initialize - the required " + componentTypeName + " component was not found on the vehicle.");
    }

    /// <summary>The success line of a subclass (only with debugging on).</summary>
    protected void ReportInitialized()
    {
        if (debugInitialization) Log.Info(GetType().Name + " successfully initialized.");
    }
}
