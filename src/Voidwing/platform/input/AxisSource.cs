namespace Voidwing.Platform;

public enum AxisSource
{
    Keys,
    MouseX,
    MouseY,
    MouseWheel,
}
