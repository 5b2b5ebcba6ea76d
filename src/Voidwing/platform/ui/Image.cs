using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A coloured shape: a plain rectangle, or the rounded rectangle or circle of its <see cref="Sprite"/>. A filled
/// image shows only <see cref="FillAmount"/> of it (kept in [0, 1]) horizontally, vertically or as a radial sweep.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="Platform.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fraction shown by a filled image, clamped to [0, 1] (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>The shown part of a horizontal or vertical fill of the given rectangle.</summary>
    public Rect FilledRect(Rect r)
    {
        if (Type != ImageType.Filled) return r;
        float f = fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == 1 ? new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new Rect(r.X, r.Y, r.Width * f, r.Height);
            case FillMethod.Vertical:
                return FillOrigin == 1 ? new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new Rect(r.X, r.Y, r.Width, r.Height * f);
            default:
                return r;
        }
    }

    /// <summary>Start angle (degrees, anticlockwise from +X, y up) and signed sweep of a radial fill (negative = clockwise).</summary>
    public (float start, float sweep) RadialArc()
    {
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fillAmount;
        return (start, FillClockwise ? -sweep : sweep);
    }

    public override bool HitTest(Vector2 local)
    {
        if (!LayoutRect.Contains(local)) return false;
        if (Sprite?.Shape != SpriteShape.Circle) return true;
        Vector2 c = LayoutRect.Center;
        Vector2 h = LayoutRect.Size * 0.5f;
        if (h.X <= 0f || h.Y <= 0f) return false;
        Vector2 d = (local - c) / h;
        return d.LengthSquared() <= 1f;
    }
}
