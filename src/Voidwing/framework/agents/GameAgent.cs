using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A pilot, human or computer. Owns the vehicle inputs under it, belongs to a team, enters and leaves vehicles,
/// dies and is revived. Entering a vehicle detaches the inputs from the old one and binds them to the new one.
/// </summary>
public class GameAgent : Component
{
    public string label = "";
    public bool isPlayer = true;
    public Team? team;
    public Vehicle? startingVehicle;

    protected Vehicle? vehicle;
    protected bool isInVehicle;
    protected bool isDead;
    protected List<VehicleInput> vehicleInputs = new();

    /// <summary>Fired at the end of every enter operation with the vehicle now occupied (none when leaving).</summary>
    public GameEvent<Vehicle?> onEnteredVehicle = new();

    /// <summary>Fired when the agent leaves a vehicle, with the vehicle left.</summary>
    public GameEvent<Vehicle> onExitedVehicle = new();

    public GameEvent onDied = new();
    public GameEvent onRevived = new();

    private readonly Action kill;

    public GameAgent()
    {
        kill = Kill;
    }

    public virtual string Label => label;

    public bool IsPlayer => isPlayer;

    public Team? Team => team;

    public Vehicle? Vehicle => vehicle;

    public bool IsInVehicle => isInVehicle;

    public bool IsDead => isDead;

    public List<VehicleInput> VehicleInputs => vehicleInputs;

    public override void Reset()
    {
        label = "Player";
    }

    protected override void Awake()
    {
        vehicleInputs = GetComponentsInChildren<VehicleInput>();
        // A dead pilot's inputs let go of the ship; the entry is looked up when the agent dies.
        for (int i = 0; i < vehicleInputs.Count; i++)
        {
            int index = i;
            onDied.AddListener(() =>
            {
                if (index < vehicleInputs.Count) vehicleInputs[index].SetVehicle(null);
            });
        }
    }

    protected override void Start()
    {
        if (!isInVehicle && startingVehicle.IsAlive()) EnterVehicle(startingVehicle);
    }

    /// <summary>Leaves the current vehicle if any, then enters the new one if it is present. None leaves.</summary>
    public virtual void EnterVehicle(Vehicle? newVehicle)
    {
        if (newVehicle != null && newVehicle.IsDestroyed) newVehicle = null;

        if (isInVehicle && vehicle != null)
        {
            var oldVehicle = vehicle;
            for (int i = 0; i < vehicleInputs.Count; i++) vehicleInputs[i].SetVehicle(null);
            oldVehicle.OnExited(this);
            oldVehicle.onDestroyed.RemoveListener(kill);
            onExitedVehicle.Invoke(oldVehicle);
        }

        vehicle = newVehicle;
        isInVehicle = newVehicle != null;

        if (newVehicle != null)
        {
            newVehicle.OnEntered(this);
            newVehicle.onDestroyed.AddListener(kill);
            int accepted = 0;
            for (int i = 0; i < vehicleInputs.Count; i++)
            {
                vehicleInputs[i].SetVehicle(newVehicle);
                if (vehicleInputs[i].Initialized) accepted++;
            }
            if (accepted == 0)
            {
                Log.Warning("No compatible input scripts found for the " + newVehicle.Name + " vehicle in the " + Name
                    + " Game Agent's hierarchy. Please add one or more to control vehicle functionality.");
            }
        }

        onEnteredVehicle.Invoke(vehicle);
    }

    public virtual void ExitAllVehicles() => EnterVehicle(null);

    /// <summary>Marks the agent dead and fires <see cref="onDied"/>. The agent stays in its vehicle.</summary>
    public virtual void Kill()
    {
        isDead = true;
        onDied.Invoke();
    }

    /// <summary>Takes the agent out of its vehicle, clears the dead state and fires <see cref="onRevived"/>.</summary>
    public virtual void Revive()
    {
        EnterVehicle(null);
        isDead = false;
        onRevived.Invoke();
    }
}
