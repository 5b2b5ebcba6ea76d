namespace Voidwing.Platform;

/// <summary>
/// Gamepad buttons by index, in a layout-neutral naming: South is the lower face button (A on most pads),
/// East the right one (B), West the left one (X), North the upper one (Y).
/// </summary>
public enum GamepadButton
{
    South = 0,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Guide,
    Count,
}
