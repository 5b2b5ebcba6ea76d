using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Scales a canvas with the window. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale is the
/// logarithmic blend of width ratio and height ratio against <see cref="ReferenceResolution"/>:
/// 0 matches width, 1 matches height; with <see cref="ScreenMatchMode.Expand"/> the smaller ratio.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Vector2 referenceResolution = new(1280f, 720f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 = match width, 1 = match height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScale(Vector2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        float w = MathF.Max(1f, screenSize.X) / referenceResolution.X;
        float h = MathF.Max(1f, screenSize.Y) / referenceResolution.Y;
        if (ScreenMatchMode == ScreenMatchMode.Expand) return MathF.Min(w, h);
        float m = Mathx.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, Mathx.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), m));
    }
}
