/*
 * Holds a colour as four floats and blends, scales and converts it. The operators treat alpha like
 * the other channels and do not clamp, so sums and products can leave [0, 1]. ToBytes clamps when
 * converting to bytes.
 */
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>Linear RGBA colour with float components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Blue = new(0f, 0f, 1f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f, 1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without this clamp a t outside [0, 1] would extrapolate past a or b.
        t = Mathx.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Bytes 0-255 per channel, clamped.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes()
        => ((byte)(Mathx.Clamp01(R) * 255f + 0.5f), (byte)(Mathx.Clamp01(G) * 255f + 0.5f), (byte)(Mathx.Clamp01(B) * 255f + 0.5f), (byte)(Mathx.Clamp01(A) * 255f + 0.5f));

    /// <summary>
    /// ToBytes reverses this because it adds 0.5 before truncating: 128 becomes about 0.502, then
    /// 128.5, then 128 again.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
