namespace Voidwing.Platform;

/// <summary>A shape an image draws: rectangle, rounded rectangle or circle, filled or as an outline.</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, float cornerRadius = 0f, float borderWidth = 0f)
    {
        Name = name;
        Shape = shape;
        CornerRadius = MathF.Max(0f, cornerRadius);
        BorderWidth = MathF.Max(0f, borderWidth);
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; }

    /// <summary>Outline width in canvas units; 0 fills the shape.</summary>
    public float BorderWidth { get; }

    public static Sprite Rounded(float radius, string name = "Rounded") => new(name, SpriteShape.RoundedRectangle, radius);

    public static Sprite Circle(string name = "Circle") => new(name, SpriteShape.Circle);

    public static Sprite Ring(float width, string name = "Ring") => new(name, SpriteShape.Circle, 0f, width);

    public static Sprite Frame(float width, float radius = 0f, string name = "Frame")
        => new(name, radius > 0f ? SpriteShape.RoundedRectangle : SpriteShape.Rectangle, radius, width);

    public override string ToString() => "Sprite(" + Name + ")";
}
