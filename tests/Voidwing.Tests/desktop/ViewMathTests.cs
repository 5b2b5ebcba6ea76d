/*
 * Checks the camera matrices and the culling in ViewMath against independent answers. The
 * projection is compared with Raylib's own, the view with the directions and viewport of the
 * engine's Camera, and the frustum planes with spheres at known places. Vectors are rows here, so
 * a point goes through the view first and then the projection.
 */
using System.Numerics;
using Raylib_cs;
using Voidwing.Desktop;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Desktop;

public class ViewMathTests
{
    [Fact]
    public void The_projection_is_raylibs_perspective_in_row_vector_form()
    {
        // Transposed because Raymath builds its matrix for column vectors. Raymath also takes the
        // angle in radians, while ViewMath takes degrees.
        Matrix4x4 ours = Matrix4x4.Transpose(ViewMath.Projection(60f, 16f / 9f, 0.3f, 5000f));
        Matrix4x4 theirs = Raymath.MatrixPerspective(60f * Mathx.Deg2Rad, 16f / 9f, 0.3f, 5000f);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(theirs[r, c], ours[r, c], 3);
    }

    [Fact]
    public void The_mirrored_view_keeps_right_on_the_right_up_on_top_and_agrees_with_the_camera()
    {
        Camera? cam = null;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = scene.CreateObject("Cam");
            // An off-origin position with pitch and yaw, so that a wrong sign or order in the view
            // matrix can't cancel out.
            obj.Transform.Position = new Vector3(3f, 2f, -10f);
            obj.Transform.Rotation = QuaternionMath.Euler(new Vector3(10f, 30f, 0f));
            cam = obj.AddComponent<Camera>();
        });
        var c = cam!;
        Matrix4x4 view = ViewMath.View(c);
        Matrix4x4 proj = ViewMath.Projection(c.FieldOfView, c.Aspect, c.NearClipPlane, c.FarClipPlane);
        Vector3 ahead = c.Transform.Position + c.Transform.Forward * 20f;

        Vector4 center = ViewMath.WorldToClip(ahead, view, proj);
        Vector4 right = ViewMath.WorldToClip(ahead + c.Transform.Right * 2f, view, proj);
        Vector4 up = ViewMath.WorldToClip(ahead + c.Transform.Up * 2f, view, proj);
        Vector4 behind = ViewMath.WorldToClip(c.Transform.Position - c.Transform.Forward * 5f, view, proj);

        Assert.Equal(0f, center.X / center.W, 4);
        Assert.True(right.X / right.W > 0.05f);
        Assert.True(up.Y / up.W > 0.05f);
        // W is negative behind the camera. Dividing by it would mirror the point back into the
        // picture, so W has to be checked before the divide.
        Assert.True(behind.W < 0f);
        // The same point lands where the logic layer's camera says.
        Vector3 p = ahead + c.Transform.Right * 3f + c.Transform.Up * 1.5f;
        Vector4 clip = ViewMath.WorldToClip(p, view, proj);
        Vector3 viewport = c.WorldToViewportPoint(p);
        // Clip coordinates divided by W run from -1 to 1 and the viewport from 0 to 1, so the
        // centre, 0, maps to 0.5.
        Assert.Equal(viewport.X, (clip.X / clip.W + 1f) * 0.5f, 4);
        Assert.Equal(viewport.Y, (clip.Y / clip.W + 1f) * 0.5f, 4);
    }

    [Fact]
    public void Frustum_planes_keep_what_is_ahead_and_drop_what_is_behind_or_beside()
    {
        Camera? cam = null;
        using var host = TestScenes.HostWith(scene => cam = scene.CreateObject("Cam").AddComponent<Camera>());
        // The camera is left at its default pose, looking along +Z. The far plane is 100 here,
        // which the sphere at 150 relies on.
        var vp = ViewMath.View(cam!) * ViewMath.Projection(60f, 16f / 9f, 0.3f, 100f);
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.FrustumPlanes(vp, planes);

        Assert.True(ViewMath.SphereVisible(planes, new Vector3(0f, 0f, 50f), 1f));
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(0f, 0f, -50f), 1f));
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(0f, 0f, 150f), 1f));
        // At depth 50 the view reaches about 51 to each side (50 × tan 30° × 16/9), so a sphere at
        // 200 is well outside.
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(200f, 0f, 50f), 1f));
        // The centre is behind the camera, but the radius of 2 reaches z = 1, past the near plane
        // at 0.3, so the sphere must be kept.
        Assert.True(ViewMath.SphereVisible(planes, new Vector3(0f, 0f, -1f), 2f));
    }
}
