using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Fires one of two events whenever a game state is entered, depending on whether it is one of its compatible states.</summary>
public class GameStateEnabler : Component
{
    public List<GameState> compatibleGameStates = new();

    public GameEvent onCompatibleGameStateEntered = new();
    public GameEvent onIncompatibleGameStateEntered = new();

    private readonly GameStateSubscription subscription;

    public GameStateEnabler()
    {
        subscription = new GameStateSubscription(OnEnteredGameState);
    }

    protected override void Awake() => subscription.Refresh();

    protected override void Start() => subscription.Refresh();

    /// <summary>Catches a manager that appears later or replaces the one subscribed to.</summary>
    protected override void Update() => subscription.Refresh();

    protected override void OnDestroy() => subscription.Release();

    public virtual void OnEnteredGameState(GameState state)
    {
        if (compatibleGameStates.Contains(state)) onCompatibleGameStateEntered.Invoke();
        else onIncompatibleGameStateEntered.Invoke();
    }
}
