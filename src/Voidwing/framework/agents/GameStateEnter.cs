using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Lets buttons and scene wiring request a game state from the scene's game state manager.</summary>
public class GameStateEnter : Component
{
    public GameState? defaultGameState;

    public void EnterGameState() => EnterGameState(defaultGameState);

    public void EnterGameState(GameState? state)
    {
        var manager = GameStateManager.Instance;
        if (manager == null)
        {
            Log.Warning(Name + ": no game state manager exists to enter the game state.");
            return;
        }
        manager.EnterGameState(state);
    }
}
