namespace Voidwing.Platform;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales with the window against the reference resolution.</summary>
    ScaleWithScreenSize,
}
