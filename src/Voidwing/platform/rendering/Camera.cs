using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A perspective camera. Screen points are in pixels with the origin at the top left and z = distance along the
/// camera's forward; viewport points run 0..1 from the bottom left. Cameras draw by ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 5000f;
    public float Depth { get; set; }

    /// <summary>Layers drawn by this camera.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Normalised viewport rectangle: x, y (from bottom left), width, height.</summary>
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    public Color BackgroundColor { get; set; } = new(0.01f, 0.01f, 0.03f, 1f);

    /// <summary>Clears the colour buffer before drawing (false for overlay cameras).</summary>
    public bool ClearColor { get; set; } = true;

    /// <summary>The first enabled camera tagged "MainCamera" in the current engine's scenes. Allocates nothing.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            var cameras = RenderWorld.Of(engine).Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                if (cam.IsActiveAndEnabled && cam.SceneObject.CompareTag(MainCameraTag)) return cam;
            }
            return null;
        }
    }

    public Vector2 PixelSize
    {
        get
        {
            Vector2 screen = Engine.ScreenSize;
            return new Vector2(MathF.Max(1f, screen.X * Viewport.Z), MathF.Max(1f, screen.Y * Viewport.W));
        }
    }

    public float Aspect => PixelSize.X / PixelSize.Y;

    /// <summary>World to screen pixels; z is the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        Vector2 screen = Engine.ScreenSize;
        float px = (Viewport.X + v.X * Viewport.Z) * screen.X;
        float py = (1f - (Viewport.Y + v.Y * Viewport.W)) * screen.Y;
        return new Vector3(px, py, v.Z);
    }

    /// <summary>World to viewport (0..1 from bottom left); z is the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        float depth = local.Z;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float x = local.X / (d * tanHalf * Aspect);
        float y = local.Y / (d * tanHalf);
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, depth);
    }

    /// <summary>Viewport point (0..1 from bottom left) at depth z to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float x = (viewport.X - 0.5f) * 2f * tanHalf * Aspect * viewport.Z;
        float y = (viewport.Y - 0.5f) * 2f * tanHalf * viewport.Z;
        return Transform.TransformPoint(new Vector3(x, y, viewport.Z));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 size = Engine.ScreenSize;
        float vx = (screen.X / size.X - Viewport.X) / Viewport.Z;
        float vy = ((1f - screen.Y / size.Y) - Viewport.Y) / Viewport.W;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>World to camera space with the camera looking along +Z (left-handed, like the world).</summary>
    public Matrix4x4 WorldToCameraMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>True when the camera draws objects on the given layer.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    /// <summary>Ray from the camera through a screen pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, 1f));
        Vector3 origin = Transform.Position;
        return new Ray(origin, VectorMath.NormalizeOr(far - origin, Transform.Forward));
    }
}
