/*
 * Drives focus movement by keyboard and gamepad through a headless engine, frame by frame. Each
 * test builds widgets under a NavigationScope, steps a frame so that the focus settles on a first
 * widget, then changes the input state and steps again before reading UINavigation.Focused. Input
 * changes take effect only when a frame is stepped, so an assertion straight after SetKey would
 * still see the old focus. Button offsets are canvas units from the centre with y upwards, and
 * they decide which neighbour an arrow key finds, so moving a widget can change an expected name.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Ui;

public class NavigationTests
{
    /// <summary>Holds a key for one frame and lets it go the next.</summary>
    internal static void Press(HeadlessHost host, KeyCode key)
    {
        // The release needs a frame of its own: without it, a second Press of the same key would
        // look like one long hold instead of a new key press.
        host.Engine.Input.SetKey(key, true);
        host.StepFrame();
        host.Engine.Input.SetKey(key, false);
        host.StepFrame();
    }

    private static Button AddButton(SceneObject parent, string name, Vector2 offset, List<string>? clicks = null)
    {
        var b = UIFactory.CreateButton(parent, name, name, Color.White);
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 50f), offset);
        // The listener logs the button's name, so a test can check from one shared list both which
        // buttons fired and in what order. Without a list the button has no click listener.
        if (clicks != null) b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    private static NavigationScope Scope(SceneObject parent, string name, int priority = 0, bool active = true)
    {
        var rt = UIFactory.CreateElement(parent, name);
        rt.Stretch();
        var scope = rt.SceneObject.AddComponent<NavigationScope>();
        scope.Priority = priority;
        // The active state is set last, once the scope is complete. A scope made with active false
        // stays out of navigation until a test switches it on, as the dialog test does.
        rt.SceneObject.SetActive(active);
        return scope;
    }

    private static Selectable? Focused(HeadlessHost host) => UINavigation.Of(host.Engine).Focused;

    [Fact]
    public void Arrows_move_to_the_nearest_widget_that_way_Tab_walks_in_order_and_Return_activates()
    {
        var clicks = new List<string>();
        using var host = UiTestHost.With(root =>
        {
            var s = Scope(root, "Panel").SceneObject;
            AddButton(s, "Top", new Vector2(0f, 100f), clicks);
            AddButton(s, "Left", new Vector2(-200f, 0f), clicks);
            AddButton(s, "Right", new Vector2(200f, 0f), clicks);
            AddButton(s, "FarRightLow", new Vector2(400f, -150f), clicks);
        });
        host.StepFrame();
        Assert.Equal("Top", Focused(host)!.Name);

        // From Top at (0, 100), Left and Right are each 100 down and 200 to the side, a true tie.
        Press(host, KeyCode.DownArrow);
        // Left and Right are equally far below; the first in hierarchy order wins the tie.
        Assert.Equal("Left", Focused(host)!.Name);
        // Straight distance does not decide alone: from Left at (-200, 0), Top is about 224 units
        // away and Right is 400, yet Right is expected because it lies level with Left while Top
        // is 100 units off the line.
        Press(host, KeyCode.RightArrow);
        Assert.Equal("Right", Focused(host)!.Name);
        Press(host, KeyCode.RightArrow);
        Assert.Equal("FarRightLow", Focused(host)!.Name);
        // Nothing further right: the focus stays.
        Press(host, KeyCode.RightArrow);
        Assert.Equal("FarRightLow", Focused(host)!.Name);

        // FarRightLow is the last widget in the scope, so Tab wraps round to the first, and
        // Shift+Tab then wraps the other way.
        Press(host, KeyCode.Tab);
        Assert.Equal("Top", Focused(host)!.Name);
        // Shift is set directly because Press handles one key and would release it before Tab goes
        // down. It must be let go again, or it would stay held for the key presses that follow.
        host.Engine.Input.SetKey(KeyCode.LeftShift, true);
        Press(host, KeyCode.Tab);
        host.Engine.Input.SetKey(KeyCode.LeftShift, false);
        Assert.Equal("FarRightLow", Focused(host)!.Name);

        Press(host, KeyCode.Return);
        Press(host, KeyCode.Space);
        Assert.Equal(new[] { "FarRightLow", "FarRightLow" }, clicks);
    }

    [Fact]
    public void The_gamepad_steps_with_the_pad_and_the_stick_repeats_while_held_and_A_activates()
    {
        var clicks = new List<string>();
        using var host = UiTestHost.With(root =>
        {
            var s = Scope(root, "Panel").SceneObject;
            // Six buttons in a column, 100 units apart from y = 250 down to -250. B5 lies below
            // the last one reached, so a focus resting on B4 cannot be explained by the end of the
            // column.
            for (int i = 0; i < 6; i++) AddButton(s, "B" + i, new Vector2(0f, 250f - i * 100f), clicks);
        });
        host.StepFrame();
        var input = host.Engine.Input;
        input.SetGamepadButton(GamepadButton.DPadDown, true);
        host.StepFrame();
        input.SetGamepadButton(GamepadButton.DPadDown, false);
        host.StepFrame();
        Assert.Equal("B1", Focused(host)!.Name);

        // Held down: one step at once, then after the repeat delay one per interval.
        var keys = UINavigation.Of(host.Engine).Keys;
        // A negative stick value means down. The first step comes in the very next frame, without
        // waiting for the repeat delay.
        input.SetGamepadAxis(GamepadAxis.LeftStickY, -0.9f);
        host.StepFrame();
        Assert.Equal("B2", Focused(host)!.Name);
        host.StepSeconds(keys.RepeatDelay - 0.05f);
        Assert.Equal("B2", Focused(host)!.Name);
        // The hold now totals the delay plus one interval plus a 0.01 s margin. One repeat falls
        // at the end of the delay (B3) and one an interval later (B4), so two steps are expected
        // from this call.
        host.StepSeconds(0.05f + keys.RepeatInterval + 0.01f);
        Assert.Equal("B4", Focused(host)!.Name);
        // A deflection of 0.2 is too small to count as a direction, so a whole second passes
        // without a step either way.
        input.SetGamepadAxis(GamepadAxis.LeftStickY, 0.2f);
        host.StepSeconds(1f);
        Assert.Equal("B4", Focused(host)!.Name);

        input.SetGamepadButton(GamepadButton.South, true);
        host.StepFrame();
        input.SetGamepadButton(GamepadButton.South, false);
        host.StepFrame();
        Assert.Equal(new[] { "B4" }, clicks);
    }

    [Fact]
    public void A_dialog_of_higher_priority_takes_the_focus_and_its_back_action_gives_it_back()
    {
        NavigationScope dialog = null!;
        int backs = 0;
        using var host = UiTestHost.With(root =>
        {
            var panel = Scope(root, "Panel").SceneObject;
            AddButton(panel, "One", new Vector2(-100f, 0f));
            AddButton(panel, "Two", new Vector2(100f, 0f));
            // The dialog is nested inside the panel's own scope, so the test also shows that an
            // inner scope's widgets are kept apart from those of the scope around it.
            dialog = Scope(panel, "Dialog", priority: 1, active: false);
            AddButton(dialog.SceneObject, "Cancel", new Vector2(0f, -200f));
            dialog.onCancel.AddListener(() =>
            {
                backs++;
                dialog.SceneObject.SetActive(false);
            });
        });
        host.StepFrame();
        // The focus is moved off the first widget on purpose: when the dialog closes, a return to
        // Two shows that the panel's focus was remembered, where a restart would give One.
        Press(host, KeyCode.RightArrow);
        Assert.Equal("Two", Focused(host)!.Name);

        dialog.SceneObject.SetActive(true);
        host.StepFrame();
        Assert.Equal("Cancel", Focused(host)!.Name);
        // The panel's widgets under the dialog are out of reach.
        Press(host, KeyCode.UpArrow);
        Press(host, KeyCode.Tab);
        Assert.Equal("Cancel", Focused(host)!.Name);

        var navigation = UINavigation.Of(host.Engine);
        // Press would step past the frame that matters: CancelUsedThisFrame holds only for the
        // frame in which the scope took the key, so the key is pressed and released by hand with a
        // check after each frame.
        host.Engine.Input.SetKey(KeyCode.Escape, true);
        host.StepFrame();
        Assert.True(navigation.CancelUsedThisFrame);
        host.Engine.Input.SetKey(KeyCode.Escape, false);
        host.StepFrame();
        Assert.False(navigation.CancelUsedThisFrame);
        Assert.Equal(1, backs);
        Assert.Equal("Two", Focused(host)!.Name);

        // The panel has no back action: Escape is left to others.
        Press(host, KeyCode.Escape);
        Assert.Equal(1, backs);
        Assert.False(navigation.CancelUsedThisFrame);
    }

    [Fact]
    public void The_focus_outline_shows_for_keys_hides_after_a_pointer_press_and_follows_a_widget_that_goes_away()
    {
        Button first = null!, second = null!;
        using var host = UiTestHost.With(root =>
        {
            var s = Scope(root, "Panel").SceneObject;
            first = AddButton(s, "First", new Vector2(0f, 0f));
            second = AddButton(s, "Second", new Vector2(0f, -120f));
        });
        host.StepFrame();
        Assert.True(first.ShowsFocus);
        Assert.True(first.TargetGraphic!.FocusOutline);

        var input = host.Engine.Input;
        // The point (10, 10) is near the top left corner, away from both buttons. The press
        // therefore hides the outline without clicking anything, and First keeps the focus unseen.
        input.SetMousePosition(new Vector2(10f, 10f));
        input.SetKey(KeyCode.Mouse0, true);
        host.StepFrame();
        input.SetKey(KeyCode.Mouse0, false);
        host.StepFrame();
        Assert.True(first.IsFocused);
        Assert.False(first.TargetGraphic!.FocusOutline);

        // A key press brings the outline back, and on the newly focused widget, not on the one
        // that lost it.
        Press(host, KeyCode.DownArrow);
        Assert.True(second.TargetGraphic!.FocusOutline);
        Assert.False(first.TargetGraphic.FocusOutline);
        // The focused widget is hidden: the focus moves to the nearest one left.
        second.SceneObject.SetActive(false);
        host.StepFrame();
        Assert.Same(first, Focused(host));
    }

    [Fact]
    public void A_disabled_button_is_skipped_unless_it_explains_itself_then_activation_fires_its_disabled_click()
    {
        var log = new List<string>();
        Button locked = null!, plain = null!;
        using var host = UiTestHost.With(root =>
        {
            var s = Scope(root, "Panel").SceneObject;
            AddButton(s, "Start", new Vector2(0f, 200f), log);
            plain = AddButton(s, "Plain", new Vector2(0f, 100f), log);
            locked = AddButton(s, "Locked", new Vector2(0f, 0f), log);
            // Plain is nearer to Start than Locked is, so Down would stop there if it could take
            // the focus. Both are disabled, and only FocusableWhenDisabled tells them apart.
            plain.Interactable = false;
            locked.Interactable = false;
            locked.FocusableWhenDisabled = true;
            locked.onDisabledClick.AddListener(() => log.Add("locked feedback"));
        });
        host.StepFrame();
        Press(host, KeyCode.DownArrow);
        Assert.Same(locked, Focused(host));
        Press(host, KeyCode.Return);
        // The pointer gives the same feedback.
        UiTestHost.Click(host, UiTestHost.CenterOf(locked.RectTransform));
        // Locked also has a click listener that would log its name. Its absence here shows that a
        // disabled button fires onDisabledClick instead of onClick, for Return and for the pointer
        // alike.
        Assert.Equal(new[] { "locked feedback", "locked feedback" }, log);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_passes_up_and_down_on()
    {
        Slider slider = null!;
        using var host = UiTestHost.With(root =>
        {
            var s = Scope(root, "Panel").SceneObject;
            slider = UIFactory.CreateSlider(s, "Volume", 0f, 1f, 0.5f, Color.White);
            slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 20f), new Vector2(0f, 100f));
            AddButton(s, "Below", new Vector2(0f, -50f));
        });
        host.StepFrame();
        Assert.Same(slider, Focused(host));
        Press(host, KeyCode.RightArrow);
        Press(host, KeyCode.RightArrow);
        // One press moves the value by 0.1, a tenth of this slider's range of 0 to 1: 0.5 goes to
        // 0.7 after two presses, then back to 0.6.
        Assert.Equal(0.7f, slider.Value, 4);
        Press(host, KeyCode.LeftArrow);
        Assert.Equal(0.6f, slider.Value, 4);
        Press(host, KeyCode.DownArrow);
        Assert.Equal("Below", Focused(host)!.Name);
    }

    [Fact]
    public void A_mask_clips_drawing_and_pointer_and_navigation_pages_a_carousel_with_the_focus_following()
    {
        ScrollSnap carousel = null!;
        var pages = new List<Button>();
        Button outside = null!;
        using var host = UiTestHost.With(root =>
        {
            var s = Scope(root, "Panel").SceneObject;
            var viewport = UIFactory.CreateImage(s, "Viewport", Color.Clear);
            viewport.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 200f));
            viewport.SceneObject.AddComponent<RectMask>();
            var content = UIFactory.CreateElement(viewport.SceneObject, "Content");
            content.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 200f));
            for (int i = 0; i < 3; i++)
            {
                var page = UIFactory.CreateElement(content.SceneObject, "Page" + i);
                page.SizeDelta = new Vector2(300f, 150f);
                var b = UIFactory.CreateButton(page.SceneObject, "Level" + i, "L" + i, Color.White);
                b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 150f));
                pages.Add(b);
            }
            carousel = viewport.SceneObject.AddComponent<ScrollSnap>();
            carousel.Content = content;
            // The pages are given no offsets above; this spacing puts page 1 at x = 400. Being 300
            // wide, it starts at 250, while the viewport ends at 200.
            carousel.PanelSpacing = 400f;
            outside = AddButton(s, "Arrow", new Vector2(250f, 0f));
        });
        host.StepFrame();
        UIEventSystem.Of(host.Engine).UpdateLayout();
        var g1 = pages[1].TargetGraphic!;
        // The arrow's centre, 250 units right of the middle, falls exactly on page 1's left edge.
        // The page's rectangle contains the point, and only the mask keeps the page from claiming
        // it.
        Assert.True(g1.IsClipped);
        // The next page starts 50 units right of the viewport: the arrow there catches the pointer, not the page.
        var arrowCentre = UiTestHost.CenterOf(outside.RectTransform);
        Assert.True(pages[1].RectTransform.ContainsScreenPoint(arrowCentre));
        Assert.False(g1.InsideClip(arrowCentre));
        Assert.Same(outside.SceneObject, UIEventSystem.Of(host.Engine).Raycast(arrowCentre)!.SceneObject);

        // Only the shown page is reachable; right pages the carousel instead of moving to the arrow.
        Assert.Same(pages[0], Focused(host));
        Press(host, KeyCode.RightArrow);
        Assert.Equal(1, carousel.CurrentPanel);
        Assert.Same(pages[1], Focused(host));
        Press(host, KeyCode.RightArrow);
        // With three pages, the first of these two presses reaches the last one. The second
        // changes neither page nor focus, although the arrow button lies to the right.
        Press(host, KeyCode.RightArrow);
        Assert.Equal(2, carousel.CurrentPanel);
        Assert.Same(pages[2], Focused(host));
        // Paging by other means (the arrow button) takes the focus along too.
        carousel.PreviousPanel();
        // No frame is stepped before this check, so the focus has to move within the PreviousPanel
        // call itself.
        Assert.Same(pages[1], Focused(host));
    }
}
