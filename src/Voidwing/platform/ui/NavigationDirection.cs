namespace Voidwing.Platform;

/// <summary>A step of keyboard or gamepad focus navigation.</summary>
public enum NavigationDirection
{
    Up,
    Down,
    Left,
    Right,
}
