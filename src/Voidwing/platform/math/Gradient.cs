namespace Voidwing.Platform;

/// <summary>
/// A colour by time in [0, 1], from colour keys (RGB) and alpha keys evaluated independently.
/// Times outside [0, 1] are clamped. Without colour keys the colour is white, without alpha keys alpha is 1.
/// Colour values are not clamped, so bright (above 1) colours pass through. Evaluation allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        Mode = mode;
    }

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>Colour keys in time order.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;

    /// <summary>Alpha keys in time order.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>
    /// Replaces the keys. Times are clamped into [0, 1] and sorted (stable); keys with a non-finite time or value
    /// are dropped with a warning.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        int dropped = 0;
        var c = new List<GradientColorKey>(colors.Length);
        foreach (var k in colors)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Color.R) || !float.IsFinite(k.Color.G) || !float.IsFinite(k.Color.B)) { dropped++; continue; }
            c.Add(k with { Time = Mathx.Clamp01(k.Time) });
        }
        var a = new List<GradientAlphaKey>(alphas.Length);
        foreach (var k in alphas)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Alpha)) { dropped++; continue; }
            a.Add(k with { Time = Mathx.Clamp01(k.Time) });
        }
        if (dropped > 0) Log.Warning("Gradient: " + dropped + " key(s) with a non-finite time or value dropped.");
        colorKeys = c.OrderBy(k => k.Time).ToArray();
        alphaKeys = a.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        // The negated comparison also sends NaN to 0.
        float t = !(time > 0f) ? 0f : time > 1f ? 1f : time;
        var (r, g, b) = EvaluateColor(t);
        return new Color(r, g, b, EvaluateAlpha(t));
    }

    private (float r, float g, float b) EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return (1f, 1f, 1f);
        int i = Upper(keys, t);
        if (i == 0) return Rgb(keys[0].Color);
        if (i == keys.Length) return Rgb(keys[^1].Color);
        var k0 = keys[i - 1];
        var k1 = keys[i];
        if (Mode == GradientMode.Fixed) return k0.Time == t ? Rgb(k0.Color) : Rgb(k1.Color);
        float f = (t - k0.Time) / (k1.Time - k0.Time);
        return (k0.Color.R + (k1.Color.R - k0.Color.R) * f,
                k0.Color.G + (k1.Color.G - k0.Color.G) * f,
                k0.Color.B + (k1.Color.B - k0.Color.B) * f);
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0) return 1f;
        int i = Upper(keys, t);
        if (i == 0) return keys[0].Alpha;
        if (i == keys.Length) return keys[^1].Alpha;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        if (Mode == GradientMode.Fixed) return k0.Time == t ? k0.Alpha : k1.Alpha;
        float f = (t - k0.Time) / (k1.Time - k0.Time);
        return k0.Alpha + (k1.Alpha - k0.Alpha) * f;
    }

    private static (float, float, float) Rgb(Color c) => (c.R, c.G, c.B);

    // Index of the first key later than t: keys[i-1].Time <= t < keys[i].Time.
    private static int Upper(GradientColorKey[] keys, float t)
    {
        int i = 0;
        while (i < keys.Length && keys[i].Time <= t) i++;
        return i;
    }

    private static int Upper(GradientAlphaKey[] keys, float t)
    {
        int i = 0;
        while (i < keys.Length && keys[i].Time <= t) i++;
        return i;
    }
}
