namespace Kelm.Corvane;

/// <summary>
/// An object trigger that watches the vehicle a game agent occupies. Without an explicit agent it watches the
/// focused agent and follows focus changes.
/// </summary>
public class GameAgentTrigger : ObjectTrigger
{
    public GameAgent? triggerGameAgent;

    private readonly Action<Vehicle?> enteredVehicle;
    private readonly Action<GameAgent?> focusChanged;
    private GameAgentManager? followedManager;
    private GameAgent? watchedAgent;

    public GameAgentTrigger()
    {
        enteredVehicle = OnTriggerGameAgentEnteredVehicle;
        focusChanged = SetTriggerGameAgent;
    }

    protected override void Start()
    {
        if (triggerGameAgent != null)
        {
            SetTriggerGameAgent(triggerGameAgent);
            return;
        }
        var manager = GameAgentManager.Instance;
        if (manager == null) return;
        SetTriggerGameAgent(manager.FocusedGameAgent);
        manager.onFocusedGameAgentChanged.AddListener(focusChanged);
        followedManager = manager;
    }

    protected override void OnDestroy()
    {
        followedManager?.onFocusedGameAgentChanged.RemoveListener(focusChanged);
        followedManager = null;
        watchedAgent?.onEnteredVehicle.RemoveListener(enteredVehicle);
        watchedAgent = null;
    }

    /// <summary>Switches the watched agent; the trigger object becomes its current vehicle, if any.</summary>
    public void SetTriggerGameAgent(GameAgent? agent)
    {
        if (watchedAgent != null || triggerGameAgent != null)
        {
            watchedAgent?.onEnteredVehicle.RemoveListener(enteredVehicle);
            watchedAgent = null;
            triggerObject = null;
        }
        triggerGameAgent = agent;
        if (agent == null) return;
        if (agent.IsInVehicle && agent.Vehicle != null) triggerObject = agent.Vehicle.Transform;
        agent.onEnteredVehicle.AddListener(enteredVehicle);
        watchedAgent = agent;
    }

    /// <summary>Watches the vehicle the agent entered, or nothing when it left its vehicle.</summary>
    public virtual void OnTriggerGameAgentEnteredVehicle(Vehicle? vehicle)
    {
        triggerObject = vehicle != null ? vehicle.Transform : null;
    }
}
