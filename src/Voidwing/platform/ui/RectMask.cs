namespace Voidwing.Platform;

/// <summary>
/// Clips the graphics below its element to the element's rectangle: they draw only inside it and catch the pointer
/// only there. Nested masks clip to the overlap. The element is assumed unrotated.
/// </summary>
public sealed class RectMask : Component
{
}
