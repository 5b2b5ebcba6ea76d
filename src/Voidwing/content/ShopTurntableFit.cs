using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Keeps the shop's turntable inside the menu's layout on a screen narrower than the layout's shape (a phone held
/// upright): the menu then shows its whole reference area in a band across the screen, so the turntable moves back
/// by the same ratio and the ship shrinks to the band. Runs after <see cref="RotateController"/> has placed it, and
/// again whenever the screen changes shape.
/// </summary>
public sealed class ShopTurntableFit : Component
{
    /// <summary>Width over height of the layout the turntable was placed for.</summary>
    public float referenceAspect = TouchControlsLayout.ReferenceResolution.X / TouchControlsLayout.ReferenceResolution.Y;

    private Vector3 placed;
    private Vector2 fittedScreen;
    private bool started;

    protected override void Start()
    {
        placed = Transform.LocalPosition;
        started = true;
        Fit();
    }

    protected override void Update()
    {
        if (started && Engine.ScreenSize != fittedScreen) Fit();
    }

    /// <summary>How much farther than placed the turntable stands on a screen of that size (1 when wide enough).</summary>
    public static float DistanceScale(Vector2 screen, float referenceAspect)
    {
        if (screen.X <= 0f || screen.Y <= 0f || referenceAspect <= 0f) return 1f;
        return MathF.Max(1f, referenceAspect / (screen.X / screen.Y));
    }

    private void Fit()
    {
        fittedScreen = Engine.ScreenSize;
        float k = DistanceScale(fittedScreen, referenceAspect);
        // Farther along the view axis only: the ship's offset from the screen centre shrinks with its size.
        Transform.LocalPosition = new Vector3(placed.X, placed.Y, placed.Z * k);
    }
}
