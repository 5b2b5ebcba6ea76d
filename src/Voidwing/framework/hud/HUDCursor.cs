/*
 * Converts between viewport coordinates, where (0.5, 0.5) is the centre, and the reticle's actual
 * place. SetViewportPosition hands over to PlaceInWorld or PlaceOnCanvas depending on whether a
 * canvas is set, and each also stretches the optional line from the centre to the reticle.
 * ViewportPosition and AimDirection work from the cursor's transform rather than a stored value,
 * so moving that transform by other means changes them too.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The aiming reticle with an optional line from the screen centre to it. On a canvas it is placed by anchored
/// position; with no canvas it floats in the world at a fixed distance in front of the camera.
/// </summary>
public class HUDCursor : Component, IHUDCameraUser
{
    /// <summary>
    /// At or below this length the line has no dependable direction, so it gets zero width instead
    /// of a rotation.
    /// </summary>
    private const float MinLineLength = 0.001f;

    public Camera? m_Camera;
    public Canvas? canvas;
    public RectTransform? canvasRectTransform;
    public RectTransform? cursorRectTransform;
    public RectTransform? lineRectTransform;
    public float worldSpaceDistanceFromCamera = 0.5f;

    public virtual Camera? HUDCamera
    {
        set => m_Camera = value;
    }

    private bool InWorld => canvas == null;

    private Vector2 CanvasSize => canvas != null ? canvas.Size : Vector2.Zero;

    public Vector3 ViewportPosition
    {
        get
        {
            if (m_Camera == null || cursorRectTransform == null) return new Vector3(0f, 0f, 1f);
            if (InWorld) return m_Camera.WorldToViewportPoint(cursorRectTransform.Transform.Position);
            var size = CanvasSize;
            // A canvas without area would cause a division by zero, so the centre is reported.
            if (size.X <= 0f || size.Y <= 0f) return new Vector3(0.5f, 0.5f, 1f);
            var a = cursorRectTransform.AnchoredPosition;
            // The inverse of PlaceOnCanvas: anchored positions count from the canvas centre, so X
            // = 250 on a canvas 1000 wide gives (250 + 500) / 1000 = 0.75.
            return new Vector3((a.X + size.X * 0.5f) / size.X, (a.Y + size.Y * 0.5f) / size.Y, 1f);
        }
    }

    public Vector3 AimDirection
    {
        get
        {
            if (cursorRectTransform == null) return -Transform.Forward;
            if (m_Camera == null) return -cursorRectTransform.Transform.Forward;
            var camPos = m_Camera.Transform.Position;
            var point = InWorld ? cursorRectTransform.Transform.Position : m_Camera.ViewportToWorldPoint(ViewportPosition);
            return VectorMath.Normalize(point - camPos);
        }
    }

    protected override void Awake()
    {
        if (canvas != null) canvasRectTransform ??= canvas.RectTransform;
    }

    public virtual void CenterCursor() => SetViewportPosition(new Vector3(0.5f, 0.5f, worldSpaceDistanceFromCamera));

    public virtual void SetViewportPosition(Vector3 viewportPosition)
    {
        if (cursorRectTransform == null) return;
        if (InWorld)
        {
            if (m_Camera != null) PlaceInWorld(m_Camera, viewportPosition);
            return;
        }
        PlaceOnCanvas(viewportPosition);
    }

    private void PlaceInWorld(Camera camera, Vector3 v)
    {
        float d = worldSpaceDistanceFromCamera;
        var camT = camera.Transform;
        var camPos = camT.Position;
        var cursorT = cursorRectTransform!.Transform;
        var onPlane = camera.ViewportToWorldPoint(new Vector3(v.X, v.Y, d));
        // Off-centre points on the plane at depth d lie farther than d from the camera.
        // Normalising the offset puts the cursor on a sphere of radius d, so its distance stays
        // the same as it moves.
        cursorT.Position = camPos + d * VectorMath.Normalize(onPlane - camPos);
        cursorT.LookAt(camPos, camT.Up);
        if (lineRectTransform == null) return;

        var screen = Engine.ScreenSize;
        var centreRay = camera.ScreenPointToRay(new Vector2((int)screen.X / 2, (int)screen.Y / 2));
        var centrePoint = camPos + d * VectorMath.Normalize(centreRay.Direction);
        var lineT = lineRectTransform.Transform;
        // The line is centred halfway between the screen centre and the cursor, which is why its
        // width below is twice the distance from its middle to the cursor.
        lineT.Position = (cursorT.Position + centrePoint) * 0.5f;
        var toCursor = cursorT.Position - lineT.Position;
        if (toCursor.Length() <= MinLineLength)
        {
            SetLineWidth(0f);
            return;
        }
        // This up vector is perpendicular to both the view direction and the line, so once the
        // line faces the camera its X axis, the one the width stretches, runs along it.
        var up = Vector3.Cross(camT.Forward, VectorMath.Normalize(toCursor));
        lineT.Rotation = QuaternionMath.LookRotation(camPos - lineT.Position, up, lineT.Rotation);
        // The width is scaled by the transform, so the scale is divided out: a half length of 0.1
        // at scale 0.5 needs a width of 0.4.
        SetLineWidth(2f * Vector3.Distance(cursorT.LocalPosition, lineT.LocalPosition) / LineScaleX());
    }

    private void PlaceOnCanvas(Vector3 v)
    {
        var size = CanvasSize;
        var anchored = new Vector2((v.X - 0.5f) * size.X, (v.Y - 0.5f) * size.Y);
        cursorRectTransform!.AnchoredPosition = anchored;
        if (lineRectTransform == null) return;
        lineRectTransform.AnchoredPosition = anchored * 0.5f;
        if (anchored.Length() <= MinLineLength)
        {
            SetLineWidth(0f);
            return;
        }
        var lineAnchored = lineRectTransform.AnchoredPosition;
        var look = QuaternionMath.LookRotation(new Vector3(lineAnchored.X, lineAnchored.Y, 0f), VectorMath.Up, lineRectTransform.Transform.LocalRotation);
        // LookRotation points the Z axis along the line; the quarter turn brings the X axis there
        // instead, since the width extends along X.
        lineRectTransform.Transform.LocalRotation = look * QuaternionMath.AngleAxis(-90f, VectorMath.Up);
        // A cursor at (200, 0) puts the line at (100, 0), and at scale 1 its width is 2 * 100 =
        // 200.
        SetLineWidth(2f * Vector2.Distance(anchored, lineAnchored) / LineScaleX());
    }

    private float LineScaleX()
    {
        float sx = lineRectTransform!.Transform.LocalScale.X;
        // A scale close to zero is replaced by 1 so that the division cannot blow the width up.
        return MathF.Abs(sx) > 1e-6f ? sx : 1f;
    }

    private void SetLineWidth(float width)
    {
        var size = lineRectTransform!.SizeDelta;
        lineRectTransform.SizeDelta = new Vector2(width, size.Y);
    }
}
