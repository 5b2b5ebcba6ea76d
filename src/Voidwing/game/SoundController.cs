using Voidwing.Platform;

/// <summary>
/// Ties the music volume to a slider and the effects volume to another, and mutes all sound with the sound button,
/// whose image shows <c>soundImages[0]</c> with sound on and <c>soundImages[1]</c> when muted and whose label says
/// what a click does ("Mute" or "Unmute"). The volumes and the mute are the player's settings (<see cref="GameSettings"/>):
/// kept across runs and applied at start. Muting silences the output; the global audio pause (pause screens,
/// adverts) is a separate thing and does not undo it.
/// </summary>
public class SoundController : Component
{
    public const string MuteLabel = "Mute";
    public const string UnmuteLabel = "Unmute";

    public AudioSource? backgroundMusic;

    public Slider? slider;

    /// <summary>Drives the volume of every sound that is not music.</summary>
    public Slider? effectsSlider;

    /// <summary>[0] sound on, [1] muted.</summary>
    public List<Sprite?> soundImages = new();

    /// <summary>The sound button; its image shows the state.</summary>
    public SceneObject? soundButton;

    /// <summary>The sound button's label; it names what a click does.</summary>
    public Text? muteLabel;

    private GameSettings? settings;
    private int shownMuted = -1;

    protected override void Start()
    {
        settings = GameSettings.Of(Engine);
        if (slider != null && backgroundMusic != null) slider.Value = backgroundMusic.Volume;
        effectsSlider?.SetValueWithoutNotify(settings.EffectsVolume);
        ShowState();
    }

    protected override void Update()
    {
        settings ??= GameSettings.Of(Engine);
        if (slider != null && backgroundMusic != null && !backgroundMusic.IsDestroyed)
        {
            backgroundMusic.Volume = slider.Value;
            settings.MusicVolume = slider.Value;
        }
        if (effectsSlider != null) settings.EffectsVolume = effectsSlider.Value;
        ShowState();
    }

    /// <summary>The sound button: mutes or unmutes all sound, and keeps the choice.</summary>
    public void AllMuted()
    {
        settings ??= GameSettings.Of(Engine);
        settings.Muted = !settings.Muted;
        ShowState();
    }

    /// <summary>The button's image and label for the mute state, when it changed (also by another screen).</summary>
    private void ShowState()
    {
        bool muted = (settings ?? GameSettings.Of(Engine)).Muted;
        if (shownMuted == (muted ? 1 : 0)) return;
        shownMuted = muted ? 1 : 0;
        ShowImage(muted ? 1 : 0);
        if (muteLabel != null) muteLabel.Value = muted ? UnmuteLabel : MuteLabel;
    }

    private void ShowImage(int index)
    {
        var image = soundButton?.GetComponent<Image>();
        if (image == null || index >= soundImages.Count) return;
        image.Sprite = soundImages[index];
    }
}
