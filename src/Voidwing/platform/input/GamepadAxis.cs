namespace Voidwing.Platform;

/// <summary>
/// Gamepad axes by index. Sticks read -1..1 with right and up positive; triggers read 0 (released) to 1 (fully pulled).
/// </summary>
public enum GamepadAxis
{
    LeftStickX = 0,
    LeftStickY,
    RightStickX,
    RightStickY,
    LeftTrigger,
    RightTrigger,
    Count,
}
