using System.Numerics;

namespace Voidwing.Platform;

/// <summary>A 2D rectangle by its minimum corner and size (y grows upwards in canvas space).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public float XMin => X;

    public float XMax => X + Width;

    public float YMin => Y;

    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>Rectangle of the given size centred on the origin.</summary>
    public static Rect Centered(Vector2 size) => new(-size * 0.5f, size);
}
