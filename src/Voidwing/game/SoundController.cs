using Voidwing.Platform;

/// <summary>
/// Ties the music volume to a slider and toggles the global audio pause with the sound button, whose image shows
/// <c>soundImages[0]</c> with sound on and <c>soundImages[1]</c> when muted.
/// </summary>
public class SoundController : Component
{
    public AudioSource? backgroundMusic;

    public Slider? slider;

    /// <summary>[0] sound on, [1] muted.</summary>
    public List<Sprite?> soundImages = new();

    /// <summary>The sound button; its image shows the state.</summary>
    public SceneObject? soundButton;

    protected override void Start()
    {
        if (slider != null && backgroundMusic != null) slider.Value = backgroundMusic.Volume;
    }

    protected override void Update()
    {
        if (slider != null && backgroundMusic != null && !backgroundMusic.IsDestroyed) backgroundMusic.Volume = slider.Value;
    }

    /// <summary>The sound button: mutes or unmutes all audio.</summary>
    public void AllMuted()
    {
        var audio = AudioSystem.Of(Engine);
        audio.Paused = !audio.Paused;
        ShowImage(audio.Paused ? 1 : 0);
    }

    private void ShowImage(int index)
    {
        var image = soundButton?.GetComponent<Image>();
        if (image == null || index >= soundImages.Count) return;
        image.Sprite = soundImages[index];
    }
}
