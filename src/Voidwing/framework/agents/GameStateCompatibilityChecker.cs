using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Answers whether the scene's current game state is one of its compatible states.</summary>
public class GameStateCompatibilityChecker : Component
{
    public List<GameState> compatibleGameStates = new();

    public bool IsCompatibleGameState
    {
        get
        {
            var state = GameStateManager.Instance?.CurrentGameState;
            return state != null && compatibleGameStates.Contains(state);
        }
    }
}
