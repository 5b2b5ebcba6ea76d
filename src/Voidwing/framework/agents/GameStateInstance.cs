namespace Kelm.Corvane;

/// <summary>How the game state manager enters one state: time, audio and cursor settings, delay and entry restriction.</summary>
public class GameStateInstance
{
    public GameState? gameState;

    /// <summary>Entering sets time scale 0 and the global audio pause; otherwise time scale 1 and no audio pause.</summary>
    public bool freezeTimeOnEntry;

    /// <summary>Seconds (real time) to wait before the state is entered.</summary>
    public float pauseBeforeEntry;

    public bool showCursor;
    public bool centerCursorAtStart;
    public bool lockCursor;

    /// <summary>The state may only be entered from one of <see cref="allowedEntryStates"/>.</summary>
    public bool restrictEntryStates;

    public List<GameState> allowedEntryStates = new();
}
