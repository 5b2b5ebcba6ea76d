namespace Voidwing.Platform;

public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    /// <summary>An ellipse filling the rectangle.</summary>
    Circle,
}
