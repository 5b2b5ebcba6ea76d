/*
 * Checks the values and events of images, joystick, slider, toggle and carousel. The fill tests
 * work on a bare Image with no engine, while the others place one widget at the centre of a
 * 1280x720 screen through UiTestHost.With. The joystick is driven by touches and stepped frames,
 * because its result is read from the input axes; the slider and carousel get pointer events
 * directly. Expected numbers follow from a widget's size and its centre at (640, 360).
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Ui;

public class WidgetTests
{
    /// <summary>
    /// Infinity is clamped like any large number, but NaN needs its own handling: it compares false
    /// with both limits, so an ordinary clamp would let it through. Here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amounts_stay_in_zero_to_one(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Fills_cut_the_rectangle_from_their_origin_and_radial_fills_sweep_from_theirs()
    {
        var r = new Rect(0f, 0f, 200f, 50f);
        var image = new Image { Type = ImageType.Filled, FillAmount = 0.25f };
        // A quarter of the 200 width is 50. Origin 0 keeps the left part; origin 1 keeps the right
        // part, which starts at 200 - 50 = 150.
        Assert.Equal(new Rect(0f, 0f, 50f, 50f), image.FilledRect(r));
        image.FillOrigin = 1;
        Assert.Equal(new Rect(150f, 0f, 50f, 50f), image.FilledRect(r));
        image.FillMethod = FillMethod.Vertical;
        // The origin is still 1, so the quarter of the height, 12.5, is taken from the far end and
        // starts at 50 - 12.5 = 37.5.
        Assert.Equal(new Rect(0f, 37.5f, 200f, 12.5f), image.FilledRect(r));

        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        // The pair is a start angle and a signed sweep in degrees. Origin 2 starts at 90, and a
        // quarter of 360 sweeps -90 clockwise or +90 anticlockwise.
        Assert.Equal((90f, -90f), image.RadialArc());
        image.FillClockwise = false;
        Assert.Equal((90f, 90f), image.RadialArc());
    }

    [Fact]
    public void A_drag_on_the_stick_writes_the_axes_within_the_unit_circle_and_release_clears_them()
    {
        Joystick? stick = null;
        using var host = UiTestHost.With(root =>
        {
            stick = UIFactory.CreateJoystick(root, "Stick", 200f, Color.White);
            stick.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
            stick.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            stick.MovementRange = 50f;
        });
        var input = host.Engine.Input;
        var center = new Vector2(640f, 360f);

        input.SetTouches(new[] { new Touch(1, center, TouchPhase.Began) });
        host.StepFrame();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        // 25 px right and 25 px up (screen y grows downwards).
        input.SetTouches(new[] { new Touch(1, center + new Vector2(25f, -25f), TouchPhase.Moved) });
        host.StepFrame();
        // An axis is the offset divided by the movement range, 25 / 50 = 0.5. The vertical offset
        // of -25 on screen becomes +0.5, because up is positive on the axis.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(0.5f, input.GetAxis("Vertical"), 3);
        Assert.Equal(new Vector2(25f, 25f), stick!.Handle!.AnchoredPosition);

        // Far beyond the range: clamped to the unit circle.
        input.SetTouches(new[] { new Touch(1, center + new Vector2(90f, 0f), TouchPhase.Moved) });
        host.StepFrame();
        input.SetTouches(new[] { new Touch(1, center + new Vector2(400f, 400f), TouchPhase.Moved) });
        host.StepFrame();
        // The length is checked, not each axis: clamping x and y separately would give (1, -1)
        // with a length of about 1.41. The finger is below the centre, so the vertical axis must
        // be negative.
        Assert.Equal(1f, new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical")).Length(), 3);
        Assert.True(input.GetAxis("Vertical") < 0f);

        // An empty touch list counts as letting go, even though no Ended phase was reported.
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        host.StepFrame();
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_pointer_and_reports_changes()
    {
        Slider? slider = null;
        using var host = UiTestHost.With(root =>
        {
            slider = UIFactory.CreateSlider(root, "Volume", 0f, 10f, 5f, Color.White);
            slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 20f));
            slider.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        });
        var changes = new List<float>();
        slider!.onValueChanged.AddListener(changes.Add);
        var events = UIEventSystem.Of(host.Engine);

        // The slider covers x 440 to 840. So 540 is a quarter of the way (2.5), 740 three quarters
        // (7.5), and 2000 lies past the end and gives the maximum of 10.
        events.PointerDown(0, new Vector2(540f, 360f));
        events.PointerMove(0, new Vector2(740f, 362f));
        events.PointerMove(0, new Vector2(2000f, 362f));
        events.PointerUp(0, new Vector2(2000f, 362f));

        // The release happens where the last move left off, so it adds no fourth entry.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, changes);
        Assert.Equal(new Vector2(1f, 1f), slider.FillRect!.AnchorMax);
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.SetValueWithoutNotify(-4f);
        Assert.Equal(0f, slider.Value);
        // The fourth change is the assignment that rounded 3.4 to 3. Turning on WholeNumbers at 10
        // reports nothing, and neither does SetValueWithoutNotify, although it still clamps -4 to
        // 0.
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_while_on()
    {
        Toggle? toggle = null;
        using var host = UiTestHost.With(root =>
        {
            toggle = UIFactory.CreateToggle(root, "Trail", "TRAIL", false, Color.White);
            toggle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 40f));
            toggle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        });
        var values = new List<bool>();
        toggle!.onValueChanged.AddListener(values.Add);

        UiTestHost.Click(host, new Vector2(640f, 360f));
        Assert.True(toggle.IsOn);
        // No frame is stepped after the click, so the check mark has to follow the value at once.
        Assert.True(toggle.Graphic!.Enabled);
        UiTestHost.Click(host, new Vector2(700f, 360f));
        Assert.Equal(new[] { true, false }, values);
        Assert.False(toggle.Graphic.Enabled);
    }

    [Fact]
    public void The_carousel_starts_inside_its_range_swipes_to_neighbours_and_snaps_back_on_short_drags()
    {
        ScrollSnap? snap = null;
        using var host = UiTestHost.With(root =>
        {
            var viewport = UIFactory.CreateImage(root, "Levels", Color.Clear);
            viewport.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 300f));
            viewport.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            var content = UIFactory.CreateElement(viewport.SceneObject, "Content");
            for (int i = 0; i < 5; i++)
            {
                var button = UIFactory.CreateButton(content.SceneObject, "Level" + i, "LEVEL " + (i + 1), Color.Gray);
                button.RectTransform.SizeDelta = new Vector2(300f, 200f);
            }
            snap = viewport.SceneObject.AddComponent<ScrollSnap>();
            snap.Content = content;
            // Only panels 0 to 4 exist, so 9 is brought down to 4.
            snap.StartingPanel = 9;
        });
        var s = snap!;
        Assert.Equal(4, s.CurrentPanel);
        // Panels sit 400 apart, the width of the viewport and not the 300 of the buttons. The
        // scroll position is there from the start, with no glide from panel 0.
        Assert.Equal(4 * 400f, s.ScrollPosition);

        s.GoToPanel(1, instant: true);
        var events = UIEventSystem.Of(host.Engine);
        int clicks = 0;
        s.Content!.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        // Dragging 100 px left (a quarter panel) moves on to the next panel; the button under the finger does not click.
        events.PointerDown(0, new Vector2(640f, 360f));
        events.PointerMove(0, new Vector2(590f, 360f));
        events.PointerMove(0, new Vector2(540f, 360f));
        events.PointerUp(0, new Vector2(540f, 360f));
        Assert.Equal(2, s.CurrentPanel);
        Assert.Equal(0, clicks);
        // CurrentPanel changes as soon as the finger lifts, but the scroll position glides there
        // over the following frames. A second is enough to reach 2 * 400 = 800.
        host.StepSeconds(1f);
        Assert.Equal(800f, s.ScrollPosition, 1);

        // A short drag snaps back to where it was.
        events.PointerDown(0, new Vector2(640f, 360f));
        events.PointerMove(0, new Vector2(660f, 360f));
        events.PointerMove(0, new Vector2(680f, 360f));
        events.PointerUp(0, new Vector2(680f, 360f));
        // This drag covers 40 of 400 pixels, a tenth of a panel, which is too little to turn the
        // page.
        Assert.Equal(2, s.CurrentPanel);

        s.NextPanel();
        s.NextPanel();
        // From panel 2 the first two calls reach 4, the last panel. This third one stops there and
        // does not wrap round to 0.
        s.NextPanel();
        Assert.Equal(4, s.CurrentPanel);
        s.PreviousPanel();
        Assert.Equal(3, s.CurrentPanel);
    }
}
