using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The scene's registry of game agents and of the focused agent (the one the camera, HUD and menus follow).
/// One per scene: a second manager destroys its own scene object at creation.
/// </summary>
[ExecutionOrder(-1000)]
public class GameAgentManager : Component
{
    public static GameAgentManager? Instance => Singleton<GameAgentManager>.Instance;

    public GameAgent? startingFocusedGameAgent;
    public bool findFirstPlayerInScene = true;

    public GameEvent<GameAgent?> onFocusedGameAgentChanged = new();
    public GameEvent onFocusedGameAgentDied = new();
    public GameEvent<Vehicle?> onFocusedVehicleChanged = new();

    protected List<GameAgent> gameAgents = new();
    protected GameAgent? focusedGameAgent;

    private readonly Action<Vehicle?> focusedVehicleChanged;
    private readonly Action focusedAgentDied;
    private bool isDuplicate;

    public GameAgentManager()
    {
        focusedVehicleChanged = OnFocusedVehicleChanged;
        focusedAgentDied = OnFocusedGameAgentDied;
    }

    public List<GameAgent> GameAgents => gameAgents;

    public GameAgent? FocusedGameAgent => focusedGameAgent;

    protected override void Awake()
    {
        if (Singleton<GameAgentManager>.TryRegister(this)) return;
        isDuplicate = true;
        Engine.Destroy(SceneObject);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        if (startingFocusedGameAgent == null && findFirstPlayerInScene)
        {
            foreach (var agent in Engine.Scenes.FindComponents<GameAgent>())
            {
                if (!agent.IsPlayer) continue;
                startingFocusedGameAgent = agent;
                break;
            }
        }
        if (startingFocusedGameAgent.IsAlive())
        {
            var agent = startingFocusedGameAgent!;
            SetFocusedGameAgent(agent);
            if (agent.IsInVehicle) onFocusedVehicleChanged.Invoke(agent.Vehicle);
        }
    }

    /// <summary>Appends the agent (duplicates allowed) and focuses it if asked.</summary>
    public virtual void Register(GameAgent agent, bool focusThisAgent)
    {
        if (agent == null) return;
        gameAgents.Add(agent);
        if (focusThisAgent) SetFocusedGameAgent(agent);
    }

    public virtual void Unregister(GameAgent agent)
    {
        if (agent == null) return;
        if (agent == focusedGameAgent) SetFocusedGameAgent(null);
        gameAgents.Remove(agent);
    }

    /// <summary>Moves the focus; the new agent's later enter operations and death are relayed. None clears the focus.</summary>
    public virtual void SetFocusedGameAgent(GameAgent? agent)
    {
        if (focusedGameAgent != null)
        {
            focusedGameAgent.onEnteredVehicle.RemoveListener(focusedVehicleChanged);
            focusedGameAgent.onDied.RemoveListener(focusedAgentDied);
        }
        focusedGameAgent = agent;
        if (agent != null)
        {
            agent.onEnteredVehicle.AddListener(focusedVehicleChanged);
            agent.onDied.AddListener(focusedAgentDied);
        }
        onFocusedGameAgentChanged.Invoke(agent);
    }

    public virtual void OnFocusedGameAgentDied() => onFocusedGameAgentDied.Invoke();

    /// <summary>Relays the focused agent's enter events.</summary>
    public void OnFocusedVehicleChanged(Vehicle? vehicle) => onFocusedVehicleChanged.Invoke(vehicle);
}
