/*
 * Works the settings panel with the pointer and checks that changes take effect, are saved and are
 * shown again by a second host. Each test has its own temporary folder, and OpenSettings opens the
 * settings file in it, so hosts started one after the other share nothing but that file and the
 * process statics. StartOnSettings brings up the panel, Widget finds controls by path, and Click
 * and PressSlider step a frame so that changes can be seen. The second test goes the other way: it
 * changes the settings directly and expects the widgets to follow.
 */
using System.Numerics;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>The settings panel of the real menu scene, worked with the pointer, across a restart of the game.</summary>
[Collection("statics")]
public sealed class MenuSettingsSceneTests : IDisposable
{
    /// <summary>
    /// Created per test, as xUnit makes a new instance for each, and deleted with its contents in
    /// Dispose.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-menu-settings-").FullName;

    public MenuSettingsSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Opens a new store on the same path at each call, so a value seen by a second host has come
    /// through the file and not from a shared object.
    /// </summary>
    private PreferenceStore OpenSettings()
        => PreferenceStore.Open(Path.Combine(dir, GameSettings.FileName), "Settings", "settings are kept in memory only");

    /// <summary>
    /// The caller owns the returned host and must dispose of it.
    /// </summary>
    private HeadlessHost StartOnSettings()
    {
        var host = LevelHost.Start(GameSetup.MenuSceneIndex, scheme: null, settings: OpenSettings());
        LevelHost.One<MainMenuButtonController>(host).SelectMenu(MenuScene.SoundPanel);
        host.StepFrame();
        return host;
    }

    /// <summary>
    /// The full path limits the search to the sound panel, and name may itself be a path, such as a
    /// button's "/Label" child. A missing object and a missing component both end in the same
    /// exception.
    /// </summary>
    private static T Widget<T>(HeadlessHost host, string name) where T : Component
        => host.Engine.Scenes.Find("MenuCanvas/SoundPanel/" + name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    private static void Click(HeadlessHost host, Component widget)
    {
        UiTestHost.Click(host, UiTestHost.CenterOf(widget.SceneObject.GetComponent<RectTransform>()!));
        host.StepFrame();
    }

    /// <summary>Presses a horizontal slider at a fraction of its length and lets go.</summary>
    private static void PressSlider(HeadlessHost host, Slider slider, float fraction)
    {
        var rt = slider.RectTransform;
        var r = rt.Rect;
        // The point is worked out in the slider's local space and then turned into screen pixels.
        // For a slider 200 wide with XMin -100, a fraction of 0.25 gives x = -50.
        UiTestHost.Click(host, rt.LocalToScreenPoint(new Vector2(r.XMin + r.Width * fraction, r.Center.Y)));
        host.StepFrame();
    }

    [Fact]
    public void Settings_made_in_the_panel_apply_at_once_reach_the_file_and_come_back_after_a_restart()
    {
        // The first run makes the changes. Its host is disposed at the end of the block, before
        // the second opens the same file.
        using (var host = StartOnSettings())
        {
            var audio = AudioSystem.Of(host.Engine);
            var music = host.Engine.Scenes.Find(MenuScene.MusicName)!.GetComponent<AudioSource>()!;
            var label = Widget<Text>(host, SettingsPanel.MuteButtonName + "/Label");
            Assert.Equal(SoundController.MuteLabel, label.Value);

            Click(host, Widget<Button>(host, SettingsPanel.MuteButtonName));
            Assert.Equal(SoundController.UnmuteLabel, label.Value);
            Assert.True(audio.Muted);
            PressSlider(host, Widget<Slider>(host, SettingsPanel.MusicSliderName), 0.25f);
            // The value comes from a click position, so it is compared to two decimals only.
            Assert.Equal(0.25f, music.Volume, 2);
            PressSlider(host, Widget<Slider>(host, SettingsPanel.EffectsSliderName), 0.75f);
            Assert.Equal(0.75f, audio.EffectsVolume, 2);
            Click(host, Widget<Toggle>(host, SettingsPanel.TouchToggleName));
            Click(host, Widget<Toggle>(host, SettingsPanel.InvertToggleName));
            Click(host, Widget<Toggle>(host, SettingsPanel.FullscreenToggleName));
            PressSlider(host, Widget<Slider>(host, SettingsPanel.SensitivitySliderName), 0.5f);
            // The slider's position maps linearly onto the allowed range, so a press half way
            // gives the midpoint. With limits of 1 and 3, for example, that would be 2, shown as
            // "2.00x".
            float sensitivity = GameSettings.MinMouseSensitivity + 0.5f * (GameSettings.MaxMouseSensitivity - GameSettings.MinMouseSensitivity);
            Assert.Equal(sensitivity, host.Engine.Input.MouseSensitivity, 2);
            Assert.True(host.Engine.Input.InvertMouseY);
            // The invariant culture keeps the decimal point the same on machines that write a
            // comma.
            Assert.Equal(sensitivity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "x", Widget<Text>(host, "SensitivityValue").Value);
            var settings = GameSettings.Of(host.Engine);
            Assert.Equal((GameSettings.SchemeTouch, true), (settings.ControlScheme, settings.Fullscreen));
            // Lets the game run on for a second after the last change before it is shut down.
            host.StepSeconds(1f);
        }

        // Nothing is set in this run before the checks, so the values can only be those kept from
        // the first one.
        using (var host = StartOnSettings())
        {
            var audio = AudioSystem.Of(host.Engine);
            Assert.True(audio.Muted);
            Assert.Equal(0.75f, audio.EffectsVolume, 2);
            Assert.Equal(0.25f, host.Engine.Scenes.Find(MenuScene.MusicName)!.GetComponent<AudioSource>()!.Volume, 2);
            Assert.Equal(SoundController.UnmuteLabel, Widget<Text>(host, SettingsPanel.MuteButtonName + "/Label").Value);
            Assert.Equal(0.25f, Widget<Slider>(host, SettingsPanel.MusicSliderName).Value, 2);
            Assert.Equal(0.75f, Widget<Slider>(host, SettingsPanel.EffectsSliderName).Value, 2);
            Assert.True(Widget<Toggle>(host, SettingsPanel.TouchToggleName).IsOn);
            Assert.True(Widget<Toggle>(host, SettingsPanel.InvertToggleName).IsOn);
            Assert.True(Widget<Toggle>(host, SettingsPanel.FullscreenToggleName).IsOn);
            Assert.True(host.Engine.Input.InvertMouseY);

            // The level starts with the scheme chosen in the menu.
            LevelHost.One<MenuController>(host).SelectedLevel(0);
            host.StepFrames(3);
            Assert.Equal(ControlScheme.Touch, LevelHost.One<ControlSchemeSelector>(host).Current);
        }
    }

    [Fact]
    public void The_panel_follows_settings_changed_elsewhere_and_shows_the_kept_window_size()
    {
        using var host = StartOnSettings();
        var settings = GameSettings.Of(host.Engine);
        var size = Widget<Text>(host, SettingsPanel.WindowSizeName);
        // No window size has been kept yet, so the text must not show one in the "900 x 700" form.
        Assert.DoesNotContain(" x ", size.Value);

        // F11 in the window and the level's pause toggle change the settings while the panel is up.
        settings.Fullscreen = true;
        settings.ControlScheme = GameSettings.SchemeTouch;
        settings.SetWindowSize(900, 700);
        // No widget was touched, so a single frame must be enough for the panel to pick up all
        // three changes.
        host.StepFrame();
        Assert.True(Widget<Toggle>(host, SettingsPanel.FullscreenToggleName).IsOn);
        Assert.True(Widget<Toggle>(host, SettingsPanel.TouchToggleName).IsOn);
        Assert.StartsWith("Window 900 x 700", size.Value);
    }
}
