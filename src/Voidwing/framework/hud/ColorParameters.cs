using Kelm.Effects;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A recorded colour in HSV form (lightness holds the HSV value).</summary>
public struct ColorParameters
{
    public float alpha;
    public float hue;
    public float saturation;
    public float lightness;

    public ColorParameters(Color color)
    {
        alpha = color.A;
        EffectColorHsv.ToHsv(color, out hue, out saturation, out lightness);
    }
}
