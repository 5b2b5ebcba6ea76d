namespace Voidwing.Platform;

/// <summary>How a canvas scaled with the screen meets a screen whose shape differs from its reference resolution.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend of the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area stays on screen, the canvas grows along the other axis.</summary>
    Expand,
}
