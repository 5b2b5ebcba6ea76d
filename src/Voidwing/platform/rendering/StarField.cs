using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A background of stars at infinity, drawn behind everything by the camera on the same object. The stars are made
/// from <see cref="Seed"/> and rebuilt when a setting changes (<see cref="Version"/>).
/// </summary>
public sealed class StarField : Component
{
    private Star[] stars = Array.Empty<Star>();
    private int builtFor = -1;
    private int count = 1500;
    private int seed = 7;
    private float minSize = 0.05f;
    private float maxSize = 0.18f;

    public int Count { get => count; set { count = Math.Clamp(value, 0, 20000); Version++; } }

    public int Seed { get => seed; set { seed = value; Version++; } }

    /// <summary>Angular size range of the stars in degrees.</summary>
    public float MinSize { get => minSize; set { minSize = MathF.Max(0f, value); Version++; } }

    public float MaxSize { get => maxSize; set { maxSize = MathF.Max(0f, value); Version++; } }

    /// <summary>Overall tint and brightness.</summary>
    public Color Tint { get; set; } = Color.White;

    public int Version { get; private set; }

    public ReadOnlySpan<Star> Stars
    {
        get
        {
            if (builtFor != Version) Build();
            return stars;
        }
    }

    private void Build()
    {
        var rng = new Random(seed);
        stars = new Star[count];
        for (int i = 0; i < count; i++)
        {
            float z = 2f * (float)rng.NextDouble() - 1f;
            float phi = (float)rng.NextDouble() * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var dir = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
            // Most stars are faint and small; a few are bright.
            float b = MathF.Pow((float)rng.NextDouble(), 3f);
            float size = minSize + (maxSize - minSize) * b;
            float warmth = (float)rng.NextDouble();
            var tint = warmth < 0.15f ? new Color(1f, 0.8f, 0.6f) : warmth > 0.85f ? new Color(0.7f, 0.8f, 1f) : Color.White;
            float brightness = 0.35f + 0.65f * b;
            stars[i] = new Star(dir, size, new Color(tint.R * brightness, tint.G * brightness, tint.B * brightness, 1f));
        }
        builtFor = Version;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}
