/*
 * Checks how presses, releases and taps find a button and when they count as a click. Some tests
 * set mouse or touch state on the engine's input and step frames, which covers the whole path from
 * device state to onClick; others call UiTestHost.Click, which hands a press and a release
 * straight to the event system without a frame. Click listeners are added after the scene is built
 * and count into local variables. The screen is 1280x720, so canvas units equal pixels and the
 * centre is (640, 360).
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Ui;

public class PointerDispatchTests
{
    /// <summary>
    /// At offset zero the button covers x 540 to 740 and y 320 to 400 on screen. The hit and miss
    /// points in the tests rely on this size and on the centred pivot.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Vector2 offset)
    {
        var b = UIFactory.CreateButton(parent, name, name, Color.Gray);
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), offset);
        b.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return b;
    }

    [Fact]
    public void A_mouse_click_through_engine_input_fires_the_button_once()
    {
        Button? button = null;
        using var host = UiTestHost.With(root => button = MakeButton(root, "Fire", Vector2.Zero));
        int clicks = 0;
        button!.onClick.AddListener(() => clicks++);
        var center = UiTestHost.CenterOf(button.RectTransform);
        Assert.Equal(new Vector2(640f, 360f), center);

        // Script entries use absolute frame numbers, and the host has already stepped a frame
        // while being set up, so they are counted from the current one.
        int start = host.FramesStepped;
        host.Script
            .At(start + 1, i => { i.SetMousePosition(center); i.SetKey(KeyCode.Mouse0, true); })
            .At(start + 3, i => i.SetKey(KeyCode.Mouse0, false));
        // These two frames take in the press but not the release, which allows the check that a
        // click waits for the button to be let go.
        host.StepFrames(2);
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);
        host.StepFrames(3);

        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_mouse_press_and_release_between_two_frames_is_one_click()
    {
        Button? button = null;
        using var host = UiTestHost.With(root => button = MakeButton(root, "Fire", Vector2.Zero));
        int clicks = 0;
        button!.onClick.AddListener(() => clicks++);
        var input = host.Engine.Input;
        input.SetMousePosition(UiTestHost.CenterOf(button.RectTransform));
        // This frame lets the pointer come to rest on the button before the tap, so that the tap
        // alone is under test.
        host.StepFrame();

        // Both edges reach the input state before the same frame, as a quick tap does.
        input.SetKey(KeyCode.Mouse0, true);
        input.SetKey(KeyCode.Mouse0, false);
        host.StepFrames(3);
        Assert.Equal(1, clicks);

        // Off the button, the same tap clicks nothing.
        input.SetMousePosition(new Vector2(40f, 40f));
        input.SetKey(KeyCode.Mouse0, true);
        input.SetKey(KeyCode.Mouse0, false);
        host.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_between_two_frames_is_a_tap_and_its_end_counts_once()
    {
        Button? button = null;
        using var host = UiTestHost.With(root => button = MakeButton(root, "Fire", Vector2.Zero));
        int clicks = 0;
        button!.onClick.AddListener(() => clicks++);
        var input = host.Engine.Input;

        // The device reports the finger only as ended: it touched and lifted within one frame.
        input.SetTouches(new[] { new Touch(7, new Vector2(640f, 360f), TouchPhase.Ended) });
        host.StepFrame();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // A device that repeats the end for another frame does not tap again.
        host.StepFrame();
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        host.StepFrame();
        Assert.Equal(1, clicks);

        // An ended touch away from the button taps nothing.
        input.SetTouches(new[] { new Touch(8, new Vector2(40f, 40f), TouchPhase.Ended) });
        host.StepFrame();
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        host.StepFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_touch_released_over_the_button_clicks_it_and_one_dragged_off_does_not()
    {
        Button? button = null;
        using var host = UiTestHost.With(root => button = MakeButton(root, "Fire", Vector2.Zero));
        int clicks = 0;
        button!.onClick.AddListener(() => clicks++);
        var input = host.Engine.Input;

        input.SetTouches(new[] { new Touch(3, new Vector2(640f, 360f), TouchPhase.Began) });
        host.StepFrame();
        // The finger drifts by (10, 2) pixels but stays on the button, so this is still a click.
        input.SetTouches(new[] { new Touch(3, new Vector2(650f, 362f), TouchPhase.Ended) });
        host.StepFrame();
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        host.StepFrame();
        Assert.Equal(1, clicks);

        input.SetTouches(new[] { new Touch(4, new Vector2(640f, 360f), TouchPhase.Began) });
        host.StepFrame();
        input.SetTouches(new[] { new Touch(4, new Vector2(1000f, 600f), TouchPhase.Moved) });
        host.StepFrame();
        // The finger disappears from the list without an Ended phase. That also ends the touch,
        // and since it was last seen at (1000, 600), outside the button, no click results.
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        host.StepFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Disabled_buttons_and_buttons_in_non_interactable_groups_ignore_clicks_but_still_catch_them()
    {
        Button? below = null, top = null;
        CanvasGroup? group = null;
        using var host = UiTestHost.With(root =>
        {
            below = MakeButton(root, "Below", Vector2.Zero);
            // The holder is created after Below, so what it contains lies on top of Below at the
            // same spot.
            var holder = UIFactory.CreateElement(root, "Holder").Stretch();
            group = holder.SceneObject.AddComponent<CanvasGroup>();
            top = MakeButton(holder.SceneObject, "Top", Vector2.Zero);
        });
        int belowClicks = 0, topClicks = 0;
        below!.onClick.AddListener(() => belowClicks++);
        top!.onClick.AddListener(() => topClicks++);
        var at = new Vector2(640f, 360f);

        UiTestHost.Click(host, at);
        Assert.Equal((0, 1), (belowClicks, topClicks));

        // Two ways of disabling are tried in turn: first the button itself, then the group around
        // it with the button enabled again. The unchanged counts cover both, and the zero for
        // Below shows that Top still caught the clicks.
        top.Interactable = false;
        UiTestHost.Click(host, at);
        top.Interactable = true;
        group!.Interactable = false;
        UiTestHost.Click(host, at);
        Assert.Equal((0, 1), (belowClicks, topClicks));
        // Click steps no frame, so one is needed before the tint is read. Top is itself
        // interactable at this point; its disabled colour comes from the group.
        host.StepFrame();
        Assert.Equal(top.DisabledColor, top.TargetGraphic!.TintColor);

        // A group that does not block lets the pointer through to what lies below.
        group.Interactable = true;
        group.BlocksRaycasts = false;
        UiTestHost.Click(host, at);
        Assert.Equal((1, 1), (belowClicks, topClicks));
    }

    [Fact]
    public void Pointer_events_go_to_the_top_most_graphic_and_bubble_to_the_nearest_handler()
    {
        Button? first = null, second = null;
        using var host = UiTestHost.With(root =>
        {
            first = MakeButton(root, "First", Vector2.Zero);
            // Second covers x 640 to 840 and overlaps First between 640 and 740. A click at 700 is
            // therefore contested, while one at 560 can only reach First.
            second = MakeButton(root, "Second", new Vector2(100f, 0f));
        });
        var hit = UIEventSystem.Of(host.Engine).Raycast(new Vector2(700f, 360f));
        Assert.Same(second!.TargetGraphic, hit);

        int firstClicks = 0, secondClicks = 0;
        first!.onClick.AddListener(() => firstClicks++);
        second.onClick.AddListener(() => secondClicks++);
        UiTestHost.Click(host, new Vector2(700f, 360f));
        UiTestHost.Click(host, new Vector2(560f, 360f));
        Assert.Equal((1, 1), (firstClicks, secondClicks));

        second.SceneObject.SetActive(false);
        // An inactive button no longer catches the pointer, so the same point now reaches First.
        UiTestHost.Click(host, new Vector2(700f, 360f));
        Assert.Equal((2, 1), (firstClicks, secondClicks));
    }
}
