/*
 * Exercises three pieces of HUD code directly: recolouring of images and texts, the line drawn to
 * a lead marker, and parenting a HUD component to a camera. Each test builds its objects, adds
 * them to a scene taken from a headless host, calls the method under test itself and reads the
 * result back from colours and transforms. No frames are stepped, so the results come from those
 * calls and from what adding to the scene triggers. The host is disposed when the test ends.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class HUDWidgetTests
{
    /// <summary>
    /// The scene is captured from the callback given to HostWith and read straight afterwards, so
    /// this relies on the callback having run before HostWith returns. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    private static HeadlessHost Host(out Scene scene)
    {
        Scene? built = null;
        var host = TestScenes.HostWith(s => built = s);
        scene = built!;
        return host;
    }

    /// <summary>
    /// The expected values follow hue, saturation and value. The starting colour (0.4, 0.2, 0.2)
    /// has value 0.4 and saturation (0.4 - 0.2) / 0.4 = 0.5. Keeping the saturation turns full blue
    /// into (0.5, 0.5, 1), keeping the lightness gives (0, 0, 0.4), and keeping both gives (0.2,
    /// 0.2, 0.4).
    /// </summary>
    [Theory]
    // original (dark, half-saturated, translucent red) recoloured to opaque full blue
    [InlineData(true, false, false, 0f, 0f, 1f, 0.5f)]
    [InlineData(false, false, false, 0f, 0f, 1f, 1f)]
    [InlineData(true, true, false, 0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(true, false, true, 0f, 0f, 0.4f, 0.5f)]
    [InlineData(true, true, true, 0.2f, 0.2f, 0.4f, 0.5f)]
    public void ColorManagerKeepsTheRecordedParts(bool alpha, bool saturation, bool lightness, float r, float g, float b, float a)
    {
        using var host = Host(out var scene);
        var obj = new SceneObject("Widget");
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0.4f, 0.2f, 0.2f, 0.5f);
        var text = obj.CreateChild("Label").AddComponent<KovText>();
        text.Color = new Color(0.4f, 0.2f, 0.2f, 0.5f);
        var manager = obj.AddComponent<UIColorManager>();
        manager.preserveAlpha = alpha;
        manager.preserveSaturation = saturation;
        manager.preserveLightness = lightness;
        manager.images.Add(image);
        manager.texts.Add(text);
        scene.Add(obj);

        manager.SetColor(new Color(0f, 0f, 1f, 1f));

        foreach (var c in new[] { image.Color, text.Color })
        {
            Assert.Equal(r, c.R, 3);
            Assert.Equal(g, c.G, 3);
            Assert.Equal(b, c.B, 3);
            Assert.Equal(a, c.A, 3);
        }
    }

    [Fact]
    public void LeadMarkerLineJoinsTheBoxCentreToTheMarker()
    {
        using var host = Host(out var scene);
        var box = new SceneObject("Box");
        var marker = box.CreateChild("Marker").AddComponent<HUDTargetBox_LeadTargetBoxController>();
        marker.box = box.CreateChild("MarkerBox").AddComponent<Image>();
        marker.line = box.CreateChild("Line").AddComponent<Image>();
        marker.line.RectTransform.SizeDelta = new Vector2(1f, 3f);
        scene.Add(box);
        marker.box.Transform.LocalPosition = new Vector3(30f, 40f, 0f);

        marker.UpdateLeadTargetBox();

        // The marker offset (30, 40) is 50 long, so the line is centred at half the offset and
        // gets width 50, while its height of 3 is left alone.
        Assert.Equal(new Vector3(15f, 20f, 0f), marker.line.Transform.LocalPosition);
        Assert.Equal(new Vector2(50f, 3f), marker.line.RectTransform.SizeDelta);
        // The line's long (right) axis points along the box-to-marker direction.
        Vector3 along = Vector3.Normalize(marker.line.Transform.Right);
        // The absolute value accepts either direction along the line, because a line turned by 180
        // degrees looks the same.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(along, Vector3.Normalize(new Vector3(30f, 40f, 0f)))), 3);
    }

    [Fact]
    public void OnACanvasTheLeadMarkerLineRunsFromTheBoxCentreToTheMarkerByAnchoredPosition()
    {
        using var host = Host(out var scene);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var box = canvas.CreateChild("Box");
        box.AddComponent<RectTransform>();
        var marker = box.CreateChild("Marker").AddComponent<HUDTargetBox_LeadTargetBoxController>();
        marker.box = marker.SceneObject.CreateChild("MarkerBox").AddComponent<Image>();
        // The line is a child of the marker image here, so its position is measured from the
        // marker and the midpoint becomes (-15, -20) instead of (15, 20).
        marker.line = marker.box.SceneObject.CreateChild("Line").AddComponent<Image>();
        marker.line.RectTransform.SizeDelta = new Vector2(1f, 2f);
        scene.Add(canvas);
        marker.box.RectTransform.AnchoredPosition = new Vector2(30f, 40f);

        marker.UpdateLeadTargetBox();

        // The line sits under the marker image, so it hides with it and reaches back half the way to the centre.
        Assert.Equal(new Vector2(-15f, -20f), marker.line.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(50f, 2f), marker.line.RectTransform.SizeDelta);
        // The rotated X axis must equal (30, 40) / 50 = (0.6, 0.8), sign included.
        Vector3 along = Vector3.Transform(Vector3.UnitX, marker.line.Transform.LocalRotation);
        Assert.Equal(0.6f, along.X, 3);
        Assert.Equal(0.8f, along.Y, 3);

        // With the marker on the centre there is no direction to point along, and the line must
        // shrink to zero width.
        marker.box.RectTransform.AnchoredPosition = Vector2.Zero;
        marker.UpdateLeadTargetBox();
        Assert.Equal(0f, marker.line.RectTransform.SizeDelta.X);
    }

    [Fact]
    public void ParentToCameraPlacesTheComponentAtItsOffset()
    {
        using var host = Host(out var scene);
        var camObj = new SceneObject("Cam");
        camObj.Transform.Position = new Vector3(5f, 0f, 0f);
        var camera = camObj.AddComponent<Voidwing.Platform.Camera>();
        var hud = new SceneObject("Hud").AddComponent<HUDComponent>();
        hud.parentToCameraOffset = new Vector3(0f, 0f, 2f);
        scene.Add(camObj);
        scene.Add(hud.SceneObject);
        hud.HUDCamera = camera;

        hud.ParentToCamera();
        Assert.Same(camObj.Transform, hud.Transform.Parent);
        // The camera is not rotated, so the world position is the plain sum (5, 0, 0) + (0, 0, 2).
        // Clearing the parent must keep that world position.
        Assert.Equal(new Vector3(5f, 0f, 2f), hud.Transform.Position);

        hud.ClearParent();
        Assert.Null(hud.Transform.Parent);
        Assert.Equal(new Vector3(5f, 0f, 2f), hud.Transform.Position);
    }
}
