/*
 * Converts colours to hue, saturation and value and back, so that one colour can take another's
 * tint. Retint splits both colours with ToHsv, mixes the parts and rebuilds the result through
 * FromHsv. No state is kept between calls.
 */
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>Hue, saturation and value conversions of colours (hue in [0, 1)); alpha is not carried.</summary>
internal static class EffectColorHsv
{
    public static void ToHsv(Color color, out float hue, out float saturation, out float value)
    {
        float max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        float min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        float delta = max - min;
        value = max;
        // Greys and black have no hue; leaving here also keeps zero out of the divisions below.
        if (delta <= 0f || max <= 0f)
        {
            hue = 0f;
            saturation = 0f;
            return;
        }
        saturation = delta / max;
        float h;
        // Sectors count from red at 0, green at 2 and blue at 4: (0, 1, 0.5) gives 2.5, so hue
        // 0.417.
        if (color.R >= max) h = (color.G - color.B) / delta;
        else if (color.G >= max) h = 2f + (color.B - color.R) / delta;
        else h = 4f + (color.R - color.G) / delta;
        h /= 6f;
        // Red with more blue than green comes out negative: (1, 0, 0.5) gives -0.083, wrapped to
        // 0.917.
        if (h < 0f) h += 1f;
        hue = h;
    }

    /// <summary>The opaque colour of a hue, saturation and value.</summary>
    public static Color FromHsv(float hue, float saturation, float value)
    {
        if (saturation <= 0f) return new Color(value, value, value, 1f);
        float h = (hue - MathF.Floor(hue)) * 6f;
        int sector = (int)h;
        // A tiny negative hue can round up to a full turn, making h 6; f is then 1, which still
        // yields red's hue.
        if (sector > 5) sector = 5;
        float f = h - sector;
        float p = value * (1f - saturation);
        float q = value * (1f - saturation * f);
        float t = value * (1f - saturation * (1f - f));
        return sector switch
        {
            0 => new Color(value, t, p, 1f),
            1 => new Color(q, value, p, 1f),
            2 => new Color(p, value, t, 1f),
            3 => new Color(p, q, value, 1f),
            4 => new Color(t, p, value, 1f),
            _ => new Color(value, p, q, 1f),
        };
    }

    /// <summary>The target's hue and saturation at the original's brightness, with the original alpha scaled.</summary>
    public static Color Retint(Color original, Color target, float alphaScale)
    {
        // Value is the largest channel, so a black original stays black under any target.
        ToHsv(original, out _, out _, out float value);
        ToHsv(target, out float hue, out float saturation, out _);
        return FromHsv(hue, saturation, value).WithAlpha(original.A * alphaScale);
    }
}
