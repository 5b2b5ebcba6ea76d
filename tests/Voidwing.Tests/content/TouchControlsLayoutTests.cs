/*
 * Starts a headless level at several window sizes and checks where the on-screen flight controls,
 * the HUD parts and the target hologram land, then presses the controls through the UI event
 * system. Positions are compared as screen-pixel rectangles that ScreenRect makes from a widget's
 * corners, and Overlap compares two of them. Y grows downwards here, so YMin is a widget's top
 * edge. The layout tests set the window size through the start callback, before they look up a
 * canvas or widget. The pointer test uses the same rectangles to find where to press.
 */
using System.Numerics;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class TouchControlsLayoutTests
{
    private static Rect ScreenRect(Component widget) => ScreenRect(widget.GetComponent<RectTransform>()!);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge count as apart: one ending
    /// at x = 100 and one starting at x = 100 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// Limits are fractions of the window, so one set of checks serves wide, square-like and
    /// portrait shapes. At 1280x720 the stick must end left of x = 512, the others must start right
    /// of x = 640, and each top edge must lie below y = 288.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2340, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    public void The_widgets_sit_in_their_corners_on_screen_without_overlapping_and_scale_with_the_window(int width, int height)
    {
        using var host = LevelHost.Start(before: e => e.ScreenSize = new Vector2(width, height));
        var canvas = host.Engine.Scenes.Find("TouchControls")!.GetComponent<Canvas>()!;
        var controls = new (string name, Component widget)[]
        {
            ("stick", canvas.GetComponentInChildren<Joystick>()!),
            ("throttle", canvas.GetComponentInChildren<Slider>()!),
            ("guns", host.Engine.Scenes.Find("Guns")!.GetComponent<HoldButton>()!),
            ("missiles", host.Engine.Scenes.Find("Missiles")!.GetComponent<HoldButton>()!),
            ("boost", host.Engine.Scenes.Find("Boost")!.GetComponent<HoldButton>()!),
            ("view", host.Engine.Scenes.Find("CameraView")!.GetComponent<Button>()!),
        };

        foreach (var (name, widget) in controls)
        {
            var r = ScreenRect(widget);
            Assert.True(r.XMin >= 0f && r.YMin >= 0f && r.XMax <= width && r.YMax <= height, name + " off screen: " + r);
            Assert.True(r.YMin > height * 0.4f, name + " not in the lower part: " + r);
            if (name == "stick") Assert.True(r.XMax < width * 0.4f, "stick not at the left: " + r);
            else Assert.True(r.XMin > width * 0.5f, name + " not at the right: " + r);
        }
        for (int i = 0; i < controls.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a widget with itself: six
            // widgets give 15 pairs.
            for (int j = i + 1; j < controls.Length; j++)
            {
                Assert.False(Overlap(ScreenRect(controls[i].widget), ScreenRect(controls[j].widget)), controls[i].name + " overlaps " + controls[j].name);
            }
        }
        // The stick keeps its size in canvas units, so on screen it scales with the canvas.
        Assert.Equal(250f * canvas.ScaleFactor, ScreenRect(controls[0].widget).Width, 1);
        // The canvas width in its own units times its scale must give back the window width, so
        // the canvas spans the window whatever scale was chosen.
        Assert.Equal(width, canvas.Size.X * canvas.ScaleFactor, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(540, 960)]
    [InlineData(640, 360)]
    public void On_any_window_shape_the_touch_widgets_the_radar_and_the_top_bars_stay_on_screen_and_apart(int width, int height)
    {
        using var host = LevelHost.Start(before: e => e.ScreenSize = new Vector2(width, height));
        // A frame and an explicit layout pass come before any rectangle is read, so the corners
        // reflect this window size.
        host.StepFrame();
        UIEventSystem.Of(host.Engine).UpdateLayout();
        // Searches below one named canvas, so an equal name elsewhere cannot be picked, and
        // includes inactive objects. First throws when nothing matches, so a renamed part breaks
        // the test instead of dropping out of it.
        SceneObject Under(string canvas, string name)
            => host.Engine.Scenes.Find(canvas)!.GetComponentsInChildren<RectTransform>(true).First(t => t.SceneObject.Name == name).SceneObject;
        var parts = new (string name, SceneObject obj)[]
        {
            ("stick", Under("TouchControls", "Stick")), ("throttle", Under("TouchControls", "Throttle")),
            ("guns", Under("TouchControls", "Guns")), ("missiles", Under("TouchControls", "Missiles")),
            ("boost", Under("TouchControls", "Boost")), ("view", Under("TouchControls", "CameraView")),
            ("target", Under("TouchControls", TouchControlsLayout.CycleTargetName)), ("pause", Under("TouchControls", "PauseButton")),
            ("radar", Under(LevelHud.HudName, "Radar")), ("status bars", Under(LevelHud.HudName, "Status")),
            ("level status", Under(LevelStatusHud.CanvasName, LevelStatusHud.PanelName)),
            ("timer", Under(LevelInterfaceLayout.CanvasName, "TimerTrack")),
        };
        foreach (var (name, obj) in parts)
        {
            var r = ScreenRect(obj.GetComponent<RectTransform>()!);
            // Half a pixel of tolerance absorbs rounding for parts that lie right against a window
            // edge.
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, name + " off screen: " + r);
        }
        for (int i = 0; i < parts.Length; i++)
        {
            for (int j = i + 1; j < parts.Length; j++)
            {
                Assert.False(Overlap(ScreenRect(parts[i].obj.GetComponent<RectTransform>()!), ScreenRect(parts[j].obj.GetComponent<RectTransform>()!)),
                    parts[i].name + " overlaps " + parts[j].name + " on " + width + "x" + height);
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(540, 960)]
    public void The_target_hologram_stays_on_screen_above_its_label_on_any_window_shape(int width, int height)
    {
        using var host = LevelHost.Start(before: e => e.ScreenSize = new Vector2(width, height));
        host.StepFrames(2);
        UIEventSystem.Of(host.Engine).UpdateLayout();
        var camera = host.Engine.Scenes.FindComponents<Camera>().First(c => c.SceneObject.CompareTag(Camera.MainCameraTag));
        var anchor = camera.Transform.Find(LevelHud.HologramAnchorName)!;
        // Integer cross-multiplication finds exact 16:9 windows without float rounding: 1280 * 9 =
        // 720 * 16 = 11520. Only there must the anchor keep the reference offset unchanged;
        // 2560x1080 gives 23040 against 17280 and skips the check.
        if (width * 9 == height * 16) Assert.Equal(LevelHud.HologramOffset, anchor.LocalPosition);
        var centre = camera.WorldToScreenPoint(anchor.Position);
        var label = ScreenRect(host.Engine.Scenes.Find("TargetHologram")!.GetComponent<RectTransform>()!);
        float scale = host.Engine.Scenes.Find(LevelHud.HudName)!.GetComponent<Canvas>()!.ScaleFactor;
        // The model's centre stands over its label, a part of the canvas scale above it, well inside the screen.
        Assert.True(centre.Z > 0f);
        // Both ranges include their ends. Margins are multiplied by the canvas scale to turn
        // canvas units into pixels, and since Y grows downwards, a centre at or below label.YMin
        // in value stands above the label.
        Assert.InRange(centre.X, label.XMin, width - 20f * scale);
        Assert.InRange(centre.Y, 60f * scale, label.YMin);
        // And as far from the top right corner, in canvas units, as on the reference screen.
        var reference = LevelHud.HologramOffset;
        // Half the view's height at distance Z is t * Z, and half its width is 16/9 of that.
        // Dividing the offset by these gives a position from -1 to 1, which is turned into a
        // distance from the edge of a 1280x720 screen: a horizontal position of 0.5 would be (1 -
        // 0.5) * 640 = 320 units from the right.
        float t = MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad);
        float designRight = (1f - reference.X / (t * 16f / 9f * reference.Z)) * 640f;
        float designTop = (1f - reference.Y / (t * reference.Z)) * 360f;
        Assert.Equal(designRight, (width - centre.X) / scale, 0);
        Assert.Equal(designTop, centre.Y / scale, 0);
    }

    [Fact]
    public void The_widgets_call_the_flight_operations_through_the_pointer_dispatch()
    {
        using var host = LevelHost.Start();
        var controls = LevelHost.One<MobileSpacefighterControls>(host);
        var manager = controls.triggerablesManager!;
        var events = UIEventSystem.Of(host.Engine);
        Vector2 Centre(string name) => ScreenRect(host.Engine.Scenes.Find(name)!.GetComponent<RectTransform>()!).Center;

        // Three pointer ids are down together, so the buttons must track their own pointers. No
        // frame is stepped before the asserts: press and release have to act within the dispatch
        // call itself.
        events.PointerDown(1, Centre("Guns"));
        events.PointerDown(2, Centre("Missiles"));
        events.PointerDown(3, Centre("Boost"));
        Assert.True(manager.IsTriggering(0));
        Assert.True(manager.IsTriggering(1));
        Assert.Equal(1f, controls.boostInputs.Z);
        events.PointerUp(1, Centre("Guns"));
        events.PointerUp(2, Centre("Missiles"));
        events.PointerUp(3, Centre("Boost"));
        Assert.False(manager.IsTriggering(0));
        Assert.False(manager.IsTriggering(1));
        Assert.Equal(0f, controls.boostInputs.Z);

        var rig = LevelHost.One<Kelm.Corvane.VehicleCamera>(host);
        // Taken before the tap, because the check compares object identity and needs the earlier
        // view target.
        var before = rig.CurrentViewTarget;
        events.PointerDown(4, Centre("CameraView"));
        events.PointerUp(4, Centre("CameraView"));
        Assert.NotSame(before, rig.CurrentViewTarget);

        // Dragging the throttle to its top gives full forward input at the engines.
        var throttle = ScreenRect(host.Engine.Scenes.Find("Throttle")!.GetComponent<RectTransform>()!);
        // One pixel inside the top edge, so that the press still hits the throttle.
        events.PointerDown(5, new Vector2(throttle.Center.X, throttle.YMin + 1f));
        events.PointerUp(5, new Vector2(throttle.Center.X, throttle.YMin + 1f));
        // The engines are read after a frame, and after the pointer is up: unlike boost, the
        // throttle must hold its value when released. The 0.98 limit leaves room for the one-pixel
        // inset.
        host.StepFrame();
        Assert.True(controls.engines!.MovementInputs.Z > 0.98f);
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        // Corners 0 and 2 are diagonally opposite, so they alone fix the rectangle. Min and Abs
        // keep the size positive whichever of them comes first on an axis.
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        return new Rect(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Abs(c[2].X - c[0].X), MathF.Abs(c[2].Y - c[0].Y));
    }
}
