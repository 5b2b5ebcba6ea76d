/*
 * Fills a panel owned by the caller with the settings widgets and hands them to two controllers
 * added to that same panel. Build places the title, then the sound column, the controls and
 * display column, and the back button; small helpers give headers, labels and toggles one look.
 * Only the mute and back clicks are wired here, while sliders, toggles and value texts are passed
 * to the controllers as fields. The music source comes from the caller, so the panel works on the
 * one already playing in the menu.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the menu's settings panel: sound on the left (music and effects volume, the mute button) and controls and
/// display on the right (touch controls, mouse sensitivity and inversion, full screen, the window size kept). The
/// widgets are driven by <see cref="SoundController"/> and <see cref="SettingsController"/>.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// Scene object names of the widgets. They are public, so a lookup by name from elsewhere
    /// depends on them.
    /// </summary>
    public const string MusicSliderName = "MusicVolume";
    public const string EffectsSliderName = "EffectsVolume";
    public const string MuteButtonName = "MuteButton";
    public const string TouchToggleName = "TouchControls";
    public const string SensitivitySliderName = "MouseSensitivity";
    public const string InvertToggleName = "InvertMouse";
    public const string FullscreenToggleName = "Fullscreen";
    public const string WindowSizeName = "WindowSize";

    /// <summary>
    /// Column centres, measured from the middle of the panel. With widgets 400 wide, the left
    /// column covers -490 to -90 and the right one 90 to 490.
    /// </summary>
    private const float LeftX = -290f;
    private const float RightX = 290f;
    private static readonly Color SliderColor = new(0.35f, 0.85f, 1f, 0.9f);
    private static readonly Color HeaderColor = new(0.55f, 0.75f, 1f, 0.85f);
    private static readonly Color NoteColor = new(0.75f, 0.82f, 0.95f, 0.7f);

    /// <summary>
    /// Call it once per panel, since each call adds another set of widgets and controllers.
    /// </summary>
    public static void Build(SceneObject panel, AudioSource music, Action back)
    {
        PanelWidgets.Title(panel, "Title", "SETTINGS", 60f, new Vector2(0f, 270f));
        BuildSound(panel, music);
        BuildControls(panel);
        PanelWidgets.Button(panel, "BackButton", "Back", new Vector2(0f, -270f), back);
    }

    private static void BuildSound(SceneObject panel, AudioSource music)
    {
        Header(panel, "SoundHeader", "SOUND", new Vector2(LeftX, 185f));
        Label(panel, "MusicLabel", "Music volume", new Vector2(LeftX, 125f));
        // Starts at the source's current volume, because the menu reuses one source across loads
        // and it may no longer be at its default.
        var musicSlider = UIFactory.CreateSlider(panel, MusicSliderName, 0f, 1f, music.Volume, SliderColor);
        musicSlider.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 24f), new Vector2(LeftX, 88f));
        Label(panel, "EffectsLabel", "Effects volume", new Vector2(LeftX, 35f));
        var effectsSlider = UIFactory.CreateSlider(panel, EffectsSliderName, 0f, 1f, GameSettings.DefaultEffectsVolume, SliderColor);
        effectsSlider.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 24f), new Vector2(LeftX, -2f));

        // The fields are filled after AddComponent returns, so code that runs during that call
        // finds them unset.
        var controller = panel.AddComponent<SoundController>();
        controller.backgroundMusic = music;
        controller.slider = musicSlider;
        controller.effectsSlider = effectsSlider;
        var on = Sprite.Circle("SoundOn");
        var muted = Sprite.Ring(6f, "SoundMuted");
        // The on sprite goes in at index 0 and the muted one at index 1; the button below starts
        // with the on sprite.
        controller.soundImages.Add(on);
        controller.soundImages.Add(muted);
        var mute = UIFactory.CreateButton(panel, MuteButtonName, SoundController.MuteLabel, new Color(0.3f, 0.75f, 1f, 0.8f), on, 22f);
        mute.RectTransform.Place(PanelWidgets.Centre, new Vector2(120f, 120f), new Vector2(LeftX, -115f));
        mute.onClick.AddListener(controller.AllMuted);
        controller.soundButton = mute.SceneObject;
        // The caption is found by its child name "Label"; without that child, or a Text on it,
        // muteLabel is null.
        controller.muteLabel = mute.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
    }

    private static void BuildControls(SceneObject panel)
    {
        var controller = panel.AddComponent<SettingsController>();
        Header(panel, "ControlsHeader", "CONTROLS", new Vector2(RightX, 185f));
        controller.touchToggle = Toggle(panel, TouchToggleName, "Touch controls", new Vector2(RightX, 130f));
        Label(panel, "SensitivityLabel", "Mouse sensitivity", new Vector2(RightX, 80f));
        controller.sensitivityValue = UIFactory.CreateText(panel, "SensitivityValue", "", 24f, SliderColor, TextAnchor.MiddleRight);
        // Centred at 290 + 140 = 430 and 120 wide, the value ends at 490, level with the right end
        // of the slider below, and shares its row with the caption.
        controller.sensitivityValue.RectTransform.Place(PanelWidgets.Centre, new Vector2(120f, 36f), new Vector2(RightX + 140f, 80f));
        var sensitivity = UIFactory.CreateSlider(panel, SensitivitySliderName, GameSettings.MinMouseSensitivity,
            GameSettings.MaxMouseSensitivity, GameSettings.DefaultMouseSensitivity, SliderColor);
        sensitivity.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 24f), new Vector2(RightX, 45f));
        controller.sensitivitySlider = sensitivity;
        controller.invertToggle = Toggle(panel, InvertToggleName, "Invert mouse (up steers down)", new Vector2(RightX, -5f));

        Header(panel, "DisplayHeader", "DISPLAY", new Vector2(RightX, -70f));
        controller.fullscreenToggle = Toggle(panel, FullscreenToggleName, "Full screen (F11)", new Vector2(RightX, -120f));
        var size = UIFactory.CreateText(panel, WindowSizeName, "", 18f, NoteColor, TextAnchor.MiddleLeft);
        size.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 30f), new Vector2(RightX, -165f));
        // Plain information, so it must not catch pointer hits.
        size.RaycastTarget = false;
        controller.windowSizeText = size;
    }

    /// <summary>
    /// Shares its name with the type it returns; C# tells them apart by context. The toggle starts
    /// off, whatever the setting is.
    /// </summary>
    private static Toggle Toggle(SceneObject panel, string name, string label, Vector2 offset)
    {
        var toggle = UIFactory.CreateToggle(panel, name, label, false, PanelWidgets.ButtonColor);
        toggle.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 36f), offset);
        var text = toggle.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        // If the caption isn't found, the toggle still works and keeps its default text size.
        if (text != null) text.FontSize = 24f;
        return toggle;
    }

    private static void Header(SceneObject panel, string name, string value, Vector2 offset)
    {
        var text = UIFactory.CreateText(panel, name, value, 26f, HeaderColor);
        text.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 40f), offset);
    }

    private static void Label(SceneObject panel, string name, string value, Vector2 offset)
    {
        var text = UIFactory.CreateText(panel, name, value, 24f, Color.White, TextAnchor.MiddleLeft);
        text.RectTransform.Place(PanelWidgets.Centre, new Vector2(400f, 36f), offset);
    }
}
