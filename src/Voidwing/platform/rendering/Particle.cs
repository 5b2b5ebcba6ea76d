using System.Numerics;

namespace Voidwing.Platform;

/// <summary>One live particle: position and velocity in the system's simulation space, age and look.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Current size and colour, refreshed every simulated frame.</summary>
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}
