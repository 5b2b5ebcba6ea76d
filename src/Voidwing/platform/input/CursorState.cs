namespace Voidwing.Platform;

/// <summary>
/// The pointer cursor's wanted visibility and lock, kept as an engine service for the window backend to apply.
/// Locking an unlocked cursor asks for it to be centred (<see cref="CenterRequested"/>, cleared by the backend).
/// </summary>
public sealed class CursorState
{
    private CursorState()
    {
    }

    /// <summary>The engine's cursor state, created on first use.</summary>
    public static CursorState Of(Engine engine)
    {
        var state = engine.Services.Get<CursorState>();
        if (state == null)
        {
            state = new CursorState();
            engine.Services.Set(state);
        }
        return state;
    }

    public bool Visible { get; set; } = true;

    public bool Locked { get; private set; }

    /// <summary>The cursor should be moved to the screen centre.</summary>
    public bool CenterRequested { get; set; }

    public void SetLocked(bool locked)
    {
        if (locked && !Locked) CenterRequested = true;
        Locked = locked;
    }
}
