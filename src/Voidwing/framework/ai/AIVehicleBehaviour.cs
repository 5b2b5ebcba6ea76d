using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One thing a computer pilot can do with its vehicle. Inert until it is given a vehicle; each update it either
/// declines (returns false) or drives the vehicle and accepts. Usually driven by a <see cref="BehaviourSelector"/>;
/// with <see cref="updateEveryFrame"/> it drives itself.
/// Subclasses call <see cref="Initialize(Vehicle?)"/> of this class first and fail, without a log line, when a
/// component they need is missing; their <see cref="BehaviourUpdate"/> calls this one first and declines when it does.
/// </summary>
public class AIVehicleBehaviour : Component
{
    public Vehicle? vehicle;
    public bool updateEveryFrame;
    protected bool initialized;
    protected VehicleBehaviourState state = VehicleBehaviourState.Stopped;

    public bool UpdateEveryFrame
    {
        get => updateEveryFrame;
        set => updateEveryFrame = value;
    }

    public bool Initialized => initialized;

    public VehicleBehaviourState State => state;

    protected override void Awake()
    {
        if (vehicle.IsAlive()) SetVehicle(vehicle);
    }

    /// <summary>Initialises against the vehicle; none leaves the behaviour uninitialised and without a vehicle.</summary>
    public virtual void SetVehicle(Vehicle? v)
    {
        initialized = Initialize(v);
    }

    /// <summary>Stores the vehicle; fails when there is none.</summary>
    public virtual bool Initialize(Vehicle? v)
    {
        if (!v.IsAlive())
        {
            vehicle = null;
            return false;
        }
        vehicle = v;
        return true;
    }

    public virtual void StartBehaviour()
    {
        if (initialized) state = VehicleBehaviourState.Started;
    }

    public virtual void StopBehaviour()
    {
        state = VehicleBehaviourState.Stopped;
    }

    /// <summary>False when not initialised; otherwise starts the behaviour if it is stopped and accepts.</summary>
    public virtual bool BehaviourUpdate()
    {
        if (!initialized) return false;
        if (state == VehicleBehaviourState.Stopped) StartBehaviour();
        return true;
    }

    protected override void Update()
    {
        if (updateEveryFrame) BehaviourUpdate();
    }
}
