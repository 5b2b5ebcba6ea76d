namespace Voidwing.Platform;

/// <summary>
/// The keys and gamepad controls of focus navigation: arrows and the D-pad step, the left stick steps once pushed
/// past <see cref="StickThreshold"/>, Tab goes to the next selectable (with Shift the previous one), Return, Space
/// or gamepad South (A) activates, Escape, Backspace or gamepad East (B) goes back. A held step repeats.
/// </summary>
public sealed class NavigationKeys
{
    public KeyCode[] Up { get; set; } = { KeyCode.UpArrow, KeyCode.GamepadDPadUp };

    public KeyCode[] Down { get; set; } = { KeyCode.DownArrow, KeyCode.GamepadDPadDown };

    public KeyCode[] Left { get; set; } = { KeyCode.LeftArrow, KeyCode.GamepadDPadLeft };

    public KeyCode[] Right { get; set; } = { KeyCode.RightArrow, KeyCode.GamepadDPadRight };

    public KeyCode[] Next { get; set; } = { KeyCode.Tab };

    /// <summary>Held with a <see cref="Next"/> key, goes to the previous selectable.</summary>
    public KeyCode[] Reverse { get; set; } = { KeyCode.LeftShift, KeyCode.RightShift };

    public KeyCode[] Submit { get; set; } = { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.GamepadSouth };

    public KeyCode[] Cancel { get; set; } = { KeyCode.Escape, KeyCode.Backspace, KeyCode.GamepadEast };

    /// <summary>The stick that steps like the D-pad.</summary>
    public GamepadAxis StickX { get; set; } = GamepadAxis.LeftStickX;

    public GamepadAxis StickY { get; set; } = GamepadAxis.LeftStickY;

    public float StickThreshold { get; set; } = 0.5f;

    /// <summary>Seconds a step is held before it repeats, then seconds between repeats (real time).</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>The keys of a direction.</summary>
    public KeyCode[] Of(NavigationDirection direction) => direction switch
    {
        NavigationDirection.Up => Up,
        NavigationDirection.Down => Down,
        NavigationDirection.Left => Left,
        _ => Right,
    };
}
