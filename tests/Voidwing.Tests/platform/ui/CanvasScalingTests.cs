/*
 * Checks how a canvas laid out for 1280x720 maps to other window sizes and how rectangles land in
 * screen pixels. The first two tests call CanvasScaler.ComputeScale on its own; the other two
 * build a scene through UiTestHost.With, whose callback has filled the captured variables by the
 * time it returns. Canvas units have y growing upwards and screen pixels have y growing downwards,
 * so expected screen points flip the sign of y.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Ui;

public class CanvasScalingTests
{
    /// <summary>
    /// The blend is geometric, not a plain average: 2560x720 gives ratios 2 and 1, and a match of
    /// 0.5 yields 2^0.5 * 1^0.5 = 1.41421 rather than 1.5. A match of 0 takes the width ratio
    /// alone, 1 the height ratio.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0.5f, 1f)]
    [InlineData(2560f, 1440f, 0.5f, 2f)]
    [InlineData(1920f, 1080f, 0.5f, 1.5f)]
    [InlineData(2560f, 720f, 0f, 2f)]
    [InlineData(2560f, 720f, 1f, 1f)]
    [InlineData(2560f, 720f, 0.5f, 1.41421f)]
    public void The_scale_blends_width_and_height_ratios(float w, float h, float match, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1280f, 720f), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScale(new Vector2(w, h)), 4);
    }

    [Theory]
    [InlineData(540f, 960f, 0.421875f)]
    [InlineData(1024f, 768f, 0.8f)]
    [InlineData(2560f, 720f, 1f)]
    [InlineData(1920f, 1080f, 1.5f)]
    public void Expand_takes_the_smaller_ratio_so_the_whole_reference_area_stays_on_screen(float w, float h, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1280f, 720f), ScreenMatchMode = ScreenMatchMode.Expand };
        float scale = scaler.ComputeScale(new Vector2(w, h));
        Assert.Equal(expected, scale, 4);
        Assert.True(1280f * scale <= w + 0.01f && 720f * scale <= h + 0.01f);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(2560f, 1440f)]
    public void A_corner_anchored_panel_keeps_its_place_and_scales_with_the_window(float w, float h)
    {
        Image? panel = null;
        using var host = UiTestHost.With(root =>
        {
            panel = UIFactory.CreateImage(root, "Panel", Color.White);
            panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(200f, 100f), new Vector2(20f, -20f));
        }, new Vector2(w, h));
        float s = w / 1280f;
        var canvas = UIEventSystem.Of(host.Engine).Canvases[0];

        Assert.Equal(s, canvas.ScaleFactor, 4);
        // The canvas keeps its reference size in units at both window sizes, because both are
        // 16:9; only the scale factor grows.
        Assert.Equal(new Vector2(1280f, 720f), canvas.Size);
        Span<Vector2> corners = stackalloc Vector2[4];
        panel!.RectTransform.GetScreenCorners(corners);
        // Bottom-left and top-right corners in screen pixels (origin top left).
        AssertNear(new Vector2(20f * s, 120f * s), corners[0]);
        AssertNear(new Vector2(220f * s, 20f * s), corners[2]);
        Assert.Same(panel, UIEventSystem.Of(host.Engine).Raycast(new Vector2(100f * s, 70f * s)));
        Assert.Null(UIEventSystem.Of(host.Engine).Raycast(new Vector2(240f * s, 70f * s)));
    }

    [Fact]
    public void Stretched_children_follow_the_parent_and_rotation_turns_about_the_pivot()
    {
        Image? child = null;
        RectTransform? parent = null;
        using var host = UiTestHost.With(root =>
        {
            parent = UIFactory.CreateElement(root, "Parent");
            parent.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 200f));
            parent.Pivot = new Vector2(0.5f, 0.5f);
            child = UIFactory.CreateImage(parent.SceneObject, "Child", Color.White);
            child.RectTransform.Stretch(10f);
        });

        // A 10-unit inset takes 20 off each dimension, 400x200 to 380x180, and the centred pivot
        // puts the origin in the middle, hence the start at (-190, -90).
        Assert.Equal(new Rect(-190f, -90f, 380f, 180f), child!.RectTransform.Rect);
        parent!.Transform.LocalRotation = QuaternionMath.Euler(new Vector3(0f, 0f, 90f));
        // Turned a quarter anticlockwise about the screen centre: the child's right edge now points up.
        Vector2 right = child.RectTransform.LocalToScreenPoint(new Vector2(190f, 0f));
        AssertNear(new Vector2(640f, 360f - 190f), right);
    }

    /// <summary>
    /// A NaN coordinate fails too, since a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
