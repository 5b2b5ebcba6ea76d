namespace Voidwing.Platform;

public enum AxisSource
{
    Keys,
    MouseX,
    MouseY,
    MouseWheel,

    /// <summary>An axis of the first gamepad, by <see cref="InputAxis.GamepadAxis"/>.</summary>
    Gamepad,
}
