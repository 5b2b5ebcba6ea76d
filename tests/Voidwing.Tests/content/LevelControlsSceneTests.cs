/*
 * Drives a level on the desktop control scheme by keys and gamepad, and checks pausing, the
 * controls screen, the first-level hint and the end screen. Desktop selects the level and loads
 * it, Press sends a key, and the small helpers fetch the pause menu, the focused widget and screen
 * rectangles. Tests judge the outcome by which panels are open, which widget has focus and the
 * time scale, which is 0 while paused and 1 in flight. The shop values and the chosen level are
 * statics, so they are reset before and after every test.
 */
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>Pause, back and the controls screen in a level, with the keyboard and the gamepad.</summary>
[Collection("statics")]
public class LevelControlsSceneTests : IDisposable
{
    /// <summary>
    /// Runs before every test, so neither purchases nor a level chosen elsewhere leak into it.
    /// </summary>
    public LevelControlsSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// The level is selected in the callback that runs before the scene starts, since the scene is
    /// built for the level chosen by then.
    /// </summary>
    private static HeadlessHost Desktop(int level = 0)
        => LevelHost.Start(before: e => GameSetup.SelectLevel(e, level), scheme: ControlScheme.Desktop);

    private static void Press(HeadlessHost host, KeyCode key) => NavigationTests.Press(host, key);

    private static SceneObject Pause(HeadlessHost host) => LevelHost.One<ButtonController>(host).PauseMenu!;

    /// <summary>
    /// Gives a readable "(none)" when nothing has focus, so a failed comparison says so.
    /// </summary>
    private static string FocusedName(HeadlessHost host) => UINavigation.Of(host.Engine).Focused?.Name ?? "(none)";

    [Fact]
    public void Escape_pauses_Escape_continues_and_the_gamepad_Start_and_B_do_the_same()
    {
        using var host = Desktop();
        var time = host.Engine.Time;
        Press(host, KeyCode.Escape);
        Assert.True(Pause(host).ActiveSelf);
        Assert.Equal(0f, time.TimeScale);
        Assert.Equal("ContinueButton", FocusedName(host));
        Press(host, KeyCode.Escape);
        Assert.False(Pause(host).ActiveSelf);
        Assert.Equal(1f, time.TimeScale);

        var input = host.Engine.Input;
        // Steps a frame after the press and another after the release, so two calls in a row count
        // as two separate presses.
        void Pad(GamepadButton b)
        {
            input.SetGamepadButton(b, true);
            host.StepFrame();
            input.SetGamepadButton(b, false);
            host.StepFrame();
        }
        Pad(GamepadButton.Start);
        Assert.True(Pause(host).ActiveSelf);
        // East is the B button: it closes the pause menu just as a second Start does below.
        Pad(GamepadButton.East);
        Assert.False(Pause(host).ActiveSelf);
        Pad(GamepadButton.Start);
        Pad(GamepadButton.Start);
        Assert.False(Pause(host).ActiveSelf);
        Assert.Equal(1f, time.TimeScale);

        // The pause menu by keys: down to Menu and activate.
        Press(host, KeyCode.Escape);
        Press(host, KeyCode.DownArrow);
        // The first step down goes from Continue to the controls button, the second to Menu.
        Press(host, KeyCode.DownArrow);
        Assert.Equal("MenuButton", FocusedName(host));
        Press(host, KeyCode.Return);
        // Leaves time for the scene change before the active scene is read.
        host.StepFrames(2);
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene!.Name);
        // The menu was reached from a paused game, so the time scale must have been put back to 1
        // on the way.
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void F1_in_flight_pauses_behind_the_controls_and_closing_them_flies_on_but_from_the_pause_menu_it_stays_paused()
    {
        using var host = Desktop();
        var overlay = LevelHost.One<ControlsOverlay>(host);
        Press(host, KeyCode.F1);
        Assert.True(overlay.IsOpen);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.Equal(ControlsScreen.BackButtonName, FocusedName(host));
        // Opened in flight, so closing it resumes the flight and must not uncover a pause menu.
        Press(host, KeyCode.Escape);
        Assert.False(overlay.IsOpen);
        Assert.False(Pause(host).ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        Press(host, KeyCode.Escape);
        Press(host, KeyCode.DownArrow);
        Assert.Equal(ControlsScreen.OpenButtonName, FocusedName(host));
        Press(host, KeyCode.Return);
        Assert.True(overlay.IsOpen);
        // The same key now leads elsewhere: the screen was opened from the pause menu, so closing
        // it returns there, with time still stopped and focus back on the button that opened it.
        Press(host, KeyCode.Escape);
        Assert.False(overlay.IsOpen);
        Assert.True(Pause(host).ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.Equal(ControlsScreen.OpenButtonName, FocusedName(host));

        // Start continues the game from under a screen that F1 opened in flight; the screen goes too.
        Press(host, KeyCode.Escape);
        Press(host, KeyCode.F1);
        Assert.True(overlay.IsOpen);
        Press(host, KeyCode.GamepadStart);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(overlay.IsOpen);
        Assert.False(Pause(host).ActiveSelf);
    }

    [Fact]
    public void The_controls_screen_lists_the_live_bindings_of_the_pilot_which_match_the_documented_defaults()
    {
        using var host = Desktop();
        var overlay = LevelHost.One<ControlsOverlay>(host);
        // Asks the overlay's own source for the bindings, so the documented defaults are compared
        // with what the pilot's controls really use.
        var live = overlay.source!();
        Assert.Equal(ControlsReference.Defaults(), live);

        // Rebinding boost on the live input shows on the next opening.
        var flight = LevelHost.One<PlayerSpaceVehicleFlightControls>(host);
        flight.boostInput = new CustomInput("Flight Controls", "Boost", KeyCode.B);
        // The lines are read when the screen opens, so the rebinding has to come first.
        overlay.Open();
        var boost = Enumerable.Range(0, overlay.LineCount).Select(overlay.Line).Single(l => l[0].Value == ControlsReference.BoostAction);
        // Column 1 shows the new key, while column 3 keeps its "A", which the rebinding did not
        // touch.
        Assert.Equal("B", boost[1].Value);
        Assert.Equal("A", boost[3].Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_first_level_starts_with_a_short_hint_that_goes_after_a_while(int level, bool shown)
    {
        using var host = Desktop(level);
        var hint = LevelHost.One<FirstLevelHint>(host);
        Assert.Equal(shown, hint.Showing);
        // The second level has no hint, so there is nothing more to check for it.
        if (!shown) return;
        var entries = ControlsReference.Defaults();
        Assert.Equal(ControlsReference.Hint(entries), hint.line!.Value);
        Assert.Contains("F1: all controls", hint.footer!.Value);
        Assert.Contains(DesktopControlsLayout.ThrottleUpKey + " / " + DesktopControlsLayout.ThrottleDownKey + ": throttle", hint.line.Value);
        // Pausing hides the hint and continuing brings it back, so the pause must not end it
        // early.
        Press(host, KeyCode.Escape);
        Assert.False(hint.Showing);
        Press(host, KeyCode.Escape);
        Assert.True(hint.Showing);
        // Keeps the unattended ship from being destroyed during the wait, which would end the
        // level before the hint runs out.
        LevelHost.PlayerShip(host).GetComponent<ShipCombatParts>()!.hull!.SetDamageable(false);
        // Stops one second short of the hint's time; the next step goes half a second past it, so
        // both sides of the limit are checked.
        host.StepSeconds(hint.seconds - 1f);
        Assert.True(hint.Showing);
        host.StepSeconds(1.5f);
        Assert.False(hint.Showing);
    }

    /// <summary>A widget's rectangle on the screen, as (min, max).</summary>
    private static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) OnScreen(SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>()!;
        var a = rt.LocalToScreenPoint(new System.Numerics.Vector2(rt.Rect.XMin, rt.Rect.YMin));
        var b = rt.LocalToScreenPoint(new System.Numerics.Vector2(rt.Rect.XMax, rt.Rect.YMax));
        // Sorts the two corners per axis, so min stays below max even if the conversion to screen
        // space flips an axis.
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    [Fact]
    public void The_first_level_hint_follows_a_switch_to_the_touch_controls_and_keeps_clear_of_them()
    {
        using var host = Desktop();
        var hint = LevelHost.One<FirstLevelHint>(host);
        Assert.True(hint.Showing);
        Assert.Equal(ControlsReference.Hint(ControlsReference.Defaults()), hint.line!.Value);

        Press(host, KeyCode.F2);
        Assert.Equal(ControlScheme.Touch, LevelHost.One<ControlSchemeSelector>(host).Current);
        Assert.True(hint.Showing);
        Assert.Equal((FirstLevelHint.TouchHint, FirstLevelHint.TouchFooter), (hint.line.Value, hint.footer!.Value));
        var band = OnScreen(hint.panel!);
        var touch = host.Engine.Scenes.Find("TouchControls")!;
        Assert.True(touch.ActiveInHierarchy);
        var widgets = touch.GetComponentsInChildren<Selectable>().Select(s => s.SceneObject).ToList();
        // Makes sure the loop below has widgets to check; with an empty list it would pass without
        // proving anything.
        Assert.True(widgets.Count >= 7, "touch widgets: " + widgets.Count);
        foreach (var widget in widgets)
        {
            var r = OnScreen(widget);
            // Two rectangles overlap only if their spans cross on both axes. The comparisons are
            // strict, so touching edges pass: a band from 100 to 300 and a widget from 300 to 400
            // do not overlap, as 300 < 300 is false.
            bool overlap = r.min.X < band.max.X && band.min.X < r.max.X && r.min.Y < band.max.Y && band.min.Y < r.max.Y;
            Assert.False(overlap, "the hint covers " + widget.Name);
        }

        // Back to the desktop scheme: its keys again.
        Press(host, KeyCode.F2);
        Assert.Equal(ControlsReference.Hint(ControlsReference.Defaults()), hint.line.Value);
    }

    [Fact]
    public void Every_line_of_the_controls_screen_stands_inside_it_above_the_footer_and_legible()
    {
        using var host = Desktop();
        var overlay = LevelHost.One<ControlsOverlay>(host);
        Press(host, KeyCode.F1);
        Assert.True(overlay.IsOpen);
        // Brings the layout up to date, so the rectangles measured below belong to the opened
        // screen.
        UIEventSystem.Of(host.Engine).UpdateLayout();
        var panel = OnScreen(overlay.screen!);
        var footer = OnScreen(overlay.screen!.Transform.Find("Footer")!.SceneObject);
        var heading = OnScreen(overlay.screen.Transform.Find("HeadingACTION")!.SceneObject);
        Assert.True(overlay.LineCount > 30, "lines: " + overlay.LineCount);
        for (int i = 0; i < overlay.LineCount; i++)
        {
            var row = OnScreen(overlay.Line(i)[0].Transform.Parent!.SceneObject);
            // Screen Y grows downwards here, so a row must start below the heading's max and end
            // above the footer's min. Half a unit of slack absorbs rounding.
            Assert.True(row.min.Y >= heading.max.Y - 0.5f && row.max.Y <= footer.min.Y + 0.5f, $"line {i + 1} ({overlay.Line(i)[0].Value}) runs into the heading or the footer");
            Assert.True(row.min.Y >= panel.min.Y && row.max.Y <= panel.max.Y);
            Assert.True(overlay.Line(i)[0].FontSize >= 12f, "too small to read: " + overlay.Line(i)[0].FontSize);
        }
        // The closing lines of the list are there too.
        Assert.Equal(ControlsReference.Defaults()[^1].Action, overlay.Line(overlay.LineCount - 1)[0].Value);
    }

    [Fact]
    public void An_end_screen_ignores_activation_for_a_moment_so_a_held_fire_key_does_not_pick_a_button()
    {
        using var host = Desktop();
        var level = LevelHost.One<LevelController>(host);
        // Opens the end screen directly, without having to win the level first.
        level.LevelMenu();
        host.StepFrame();
        Assert.True(level.LevelMenuCanvas!.ActiveSelf);
        Assert.Equal("NextLevelButton", FocusedName(host));
        // Space fires the guns but could also activate the focused button, so right after the
        // screen opens it must do nothing.
        Press(host, KeyCode.Space);
        Assert.Equal("Level", host.Engine.Scenes.ActiveScene!.Name);
        // The same controller instance shows that the level was not loaded anew, which the scene
        // name alone would not tell.
        Assert.Same(level, LevelHost.One<LevelController>(host));
        // Once the delay has passed, Return on the same focused button must work.
        host.StepSeconds(LevelInterfaceLayout.EndScreenSubmitDelay);
        Press(host, KeyCode.Return);
        host.StepFrames(2);
        // A new controller with level index 1 proves that the next level was loaded.
        Assert.NotSame(level, LevelHost.One<LevelController>(host));
        Assert.Equal(1, LevelHost.One<LevelController>(host).activeLevel);
    }
}
