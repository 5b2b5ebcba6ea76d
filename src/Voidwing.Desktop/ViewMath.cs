using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>
/// Camera matrices for OpenGL in System.Numerics (row-vector) form. The world is left-handed and OpenGL is
/// right-handed, so the view mirrors Z: the camera's forward (+Z) becomes the GL viewer's -Z, keeping +X right and
/// +Y up on screen. The mirror reverses triangle winding, so the backend culls GL front faces for meshes.
/// Transpose for raylib.
/// </summary>
internal static class ViewMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 View(Camera camera) => camera.WorldToCameraMatrix * MirrorZ;

    /// <summary>OpenGL perspective projection (clip z in [-w, w]) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(1e-4f, near);
        far = MathF.Max(near * 1.001f, far);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        return new Matrix4x4(
            f / MathF.Max(1e-4f, aspect), 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>Normalised device coordinates of a world point (x right, y up, in [-1, 1] on screen); w &lt;= 0 behind the camera.</summary>
    public static Vector4 WorldToClip(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection)
        => Vector4.Transform(new Vector4(world, 1f), view * projection);

    /// <summary>The six frustum planes (x, y, z, d with inside when dot(n, p) + d &gt;= 0) of a view-projection.</summary>
    public static void FrustumPlanes(in Matrix4x4 vp, Span<Vector4> planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, center) + p.W < -radius * n.Length()) return false;
        }
        return true;
    }
}
