using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Keeps a handler subscribed to the live game state manager's announcements. Subscribing happens as soon as a manager
/// is found (and again when a reloaded scene brings a new one), and the manager's current state is handed to the
/// handler at once so a late subscriber catches up.
/// </summary>
public sealed class GameStateSubscription
{
    private readonly Action<GameState> handler;
    private GameStateManager? manager;

    public GameStateSubscription(Action<GameState> handler)
    {
        this.handler = handler;
    }

    /// <summary>The manager subscribed to, if it is still the live instance.</summary>
    public GameStateManager? Manager => manager.IsAlive() ? manager : null;

    /// <summary>Subscribes to the current instance if not already subscribed to it. True while subscribed.</summary>
    public bool Refresh()
    {
        var current = GameStateManager.Instance;
        if (ReferenceEquals(current, manager)) return current != null;
        Release();
        if (current == null) return false;
        manager = current;
        current.onEnteredGameState.AddListener(handler);
        if (current.CurrentGameState != null) handler(current.CurrentGameState);
        return true;
    }

    public void Release()
    {
        manager?.onEnteredGameState.RemoveListener(handler);
        manager = null;
    }
}
