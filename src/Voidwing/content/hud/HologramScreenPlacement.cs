using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Keeps the target hologram's anchor (a child of the camera) by the HUD's hologram label on any window shape: on a
/// 16:9 screen the anchor stands at <see cref="designOffset"/>; on other shapes (4:3, ultrawide, a phone held
/// upright) it keeps its distance from the screen's top right corner in step with the HUD canvas, as the label does,
/// and on narrower ones stands back so that the model shrinks with the HUD.
/// </summary>
[ExecutionOrder(150)]
public sealed class HologramScreenPlacement : Component
{
    public Camera? hudCamera;

    /// <summary>The HUD canvas whose scale the model follows.</summary>
    public Canvas? canvas;

    /// <summary>The anchor's place in the camera's frame on the reference screen.</summary>
    public Vector3 designOffset;

    public Vector2 referenceResolution = TouchControlsLayout.ReferenceResolution;

    protected override void LateUpdate()
    {
        if (!hudCamera.IsAlive()) return;
        var screen = Engine.ScreenSize;
        float scale = canvas.IsAlive() ? canvas!.ScaleFactor : MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
        var place = Place(designOffset, screen, referenceResolution, scale, hudCamera!.FieldOfView);
        if (place != Transform.LocalPosition) Transform.LocalPosition = place;
    }

    /// <summary>The anchor's place in the camera's frame for a screen, the HUD canvas scale and the vertical field of view.</summary>
    public static Vector3 Place(Vector3 design, Vector2 screen, Vector2 reference, float canvasScale, float fieldOfView)
    {
        if (screen.X <= 0f || screen.Y <= 0f || canvasScale <= 0f || design.Z <= 0f) return design;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = screen.X / screen.Y;
        float referenceAspect = reference.X / reference.Y;
        // How much farther the model stands so that its size follows the canvas (1 on 16:9 and wider screens).
        float back = MathF.Max(1f, screen.Y / (reference.Y * canvasScale));
        float z = design.Z * back;
        // The design's distances from the right and top edges at its depth, carried to the new depth and screen and
        // scaled with the canvas (on the reference shape they cancel to the design exactly).
        float fromRight = (tanHalf * referenceAspect * design.Z - design.X) * (z / design.Z) * (aspect / referenceAspect) * (canvasScale * reference.X / screen.X);
        float fromTop = (tanHalf * design.Z - design.Y) * (z / design.Z) * (canvasScale * reference.Y / screen.Y);
        return new Vector3(tanHalf * aspect * z - fromRight, tanHalf * z - fromTop, z);
    }
}
