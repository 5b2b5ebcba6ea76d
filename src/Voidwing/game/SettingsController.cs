using System.Globalization;
using Voidwing.Platform;

/// <summary>
/// The settings panel's controls besides sound: the touch-controls toggle, mouse sensitivity and inversion, full
/// screen, and a line with the window size the game keeps. Widget changes go to the player's settings at once; the
/// widgets follow the settings when something else changes them (F11, the level's pause toggle).
/// </summary>
public class SettingsController : Component
{
    public Toggle? touchToggle;

    /// <summary>Mouse sensitivity from <see cref="GameSettings.MinMouseSensitivity"/> to <see cref="GameSettings.MaxMouseSensitivity"/>.</summary>
    public Slider? sensitivitySlider;

    /// <summary>Shows the sensitivity as a factor ("1.00x").</summary>
    public Text? sensitivityValue;

    public Toggle? invertToggle;

    public Toggle? fullscreenToggle;

    /// <summary>Shows the window size that the next start opens with.</summary>
    public Text? windowSizeText;

    private GameSettings? settings;
    private float shownSensitivity = float.NaN;
    private (int Width, int Height) shownSize = (-1, -1);

    protected override void Awake()
    {
        settings = GameSettings.Of(Engine);
        touchToggle?.onValueChanged.AddListener(on => Settings.ControlScheme = on ? GameSettings.SchemeTouch : GameSettings.SchemeDesktop);
        if (sensitivitySlider != null)
        {
            sensitivitySlider.MinValue = GameSettings.MinMouseSensitivity;
            sensitivitySlider.MaxValue = GameSettings.MaxMouseSensitivity;
            sensitivitySlider.onValueChanged.AddListener(v => Settings.MouseSensitivity = v);
        }
        invertToggle?.onValueChanged.AddListener(on => Settings.InvertMouse = on);
        fullscreenToggle?.onValueChanged.AddListener(on => Settings.Fullscreen = on);
        Show();
    }

    private GameSettings Settings => settings ??= GameSettings.Of(Engine);

    protected override void Update() => Show();

    /// <summary>Puts the settings into the widgets without firing their handlers.</summary>
    private void Show()
    {
        var s = Settings;
        // Until the player chooses, the touch controls are off on the desktop and on on a phone.
        bool touch = s.ControlScheme == GameSettings.SchemeUnset ? Engine.IsMobilePlatform : s.ControlScheme == GameSettings.SchemeTouch;
        touchToggle?.SetIsOnWithoutNotify(touch);
        invertToggle?.SetIsOnWithoutNotify(s.InvertMouse);
        fullscreenToggle?.SetIsOnWithoutNotify(s.Fullscreen);
        if (s.MouseSensitivity != shownSensitivity)
        {
            shownSensitivity = s.MouseSensitivity;
            sensitivitySlider?.SetValueWithoutNotify(shownSensitivity);
            if (sensitivityValue != null) sensitivityValue.Value = shownSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x";
        }
        if (windowSizeText == null) return;
        var kept = s.WindowSize;
        var size = kept ?? (0, 0);
        if (size == shownSize) return;
        shownSize = size;
        windowSizeText.Value = kept is { } w
            ? "Window " + w.Width.ToString(CultureInfo.InvariantCulture) + " x " + w.Height.ToString(CultureInfo.InvariantCulture) + ", kept for the next start"
            : "Drag the window's edge to resize it";
    }
}
