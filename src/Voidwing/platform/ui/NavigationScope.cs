namespace Voidwing.Platform;

/// <summary>
/// A panel whose selectables keyboard and gamepad navigation moves between. Of the enabled scopes the one with the
/// highest <see cref="Priority"/> has the focus, and among equals the one enabled last, so a dialog opened over a
/// panel takes the focus and gives it back when it closes. Selectables inside a nested enabled scope belong to
/// that scope. <see cref="onCancel"/> is the scope's back action (Escape, Backspace, gamepad East); a scope without
/// listeners leaves those keys to others.
/// </summary>
[ExecutionOrder(ExecutionOrderValue)]
public sealed class NavigationScope : Component
{
    /// <summary>After the canvases' pointer dispatch, before the game's own key handling.</summary>
    public const int ExecutionOrderValue = -950;

    /// <summary>Scopes of a higher priority take the focus from lower ones (an overlay over a whole screen).</summary>
    public int Priority { get; set; }

    /// <summary>Focused first when the scope takes the focus; the first selectable in hierarchy order when unset.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Keep the last focused selectable and focus it again when the scope comes back.</summary>
    public bool RememberFocus { get; set; } = true;

    /// <summary>Remember the focus only while a scope above covers this one, not once this one is hidden (a pause
    /// menu that opens on its first button each time, and comes back to its Controls button from the controls).</summary>
    public bool ForgetFocusWhenHidden { get; set; }

    /// <summary>Real seconds after the scope takes the focus during which activation is ignored (an end screen that
    /// appears while the player is still pressing the fire key).</summary>
    public float SubmitDelay { get; set; }

    public GameEvent onCancel { get; } = new();

    internal long EnableSequence;
    internal Selectable? LastFocused;

    protected internal override void OnEnable() => UINavigation.Of(Engine).Register(this);

    protected internal override void OnDisable()
    {
        if (ForgetFocusWhenHidden) LastFocused = null;
        UINavigation.Of(Engine).Unregister(this);
    }

    protected internal override void Update() => UINavigation.Of(Engine).ProcessFrame();
}
