/*
 * Compares the engine's CursorState with the lock and hide state last sent to the window, and
 * calls raylib on a difference; without that service nothing changes.
 */
using Voidwing.Platform;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>Applies the game's wanted cursor visibility and lock to the window, changing it only when asked.</summary>
internal sealed class CursorApplier
{
    private bool hidden;
    private bool locked;

    public void Apply(Engine engine)
    {
        var cursor = engine.Services.Get<CursorState>();
        if (cursor == null) return;
        if (cursor.Locked != locked)
        {
            locked = cursor.Locked;
            if (locked) DisableCursor();
            else EnableCursor();
        }
        // Uses the lock stored just above: a locked cursor counts as not hidden, and an invisible
        // one is hidden in the call that unlocks it.
        bool hide = !cursor.Visible && !locked;
        if (hide != hidden)
        {
            hidden = hide;
            if (hide) HideCursor();
            else ShowCursor();
        }
        if (cursor.CenterRequested)
        {
            SetMousePosition(GetScreenWidth() / 2, GetScreenHeight() / 2);
            cursor.CenterRequested = false;
        }
    }
}
