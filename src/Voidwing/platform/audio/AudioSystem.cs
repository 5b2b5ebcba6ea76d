namespace Voidwing.Platform;

/// <summary>
/// The engine's audio: the playing sources, the global pause (<see cref="Paused"/>), the player's mute
/// (<see cref="Muted"/>), master and per-group volumes (<see cref="MusicVolume"/>, <see cref="EffectsVolume"/>) and the
/// listener. The desktop backend mixes the sources to the sound card through <see cref="AudioMixer"/>; without one
/// (headless, or no audio device) sources keep time on their own so that playback state stays the same.
/// </summary>
public sealed class AudioSystem
{
    private readonly ComponentSet<AudioSource> sources = new();
    private readonly Engine engine;
    private float masterVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    private AudioSystem(Engine engine)
    {
        this.engine = engine;
    }

    public static AudioSystem Of(Engine engine)
    {
        var system = engine.Services.Get<AudioSystem>();
        if (system == null)
        {
            system = new AudioSystem(engine);
            engine.Services.Set(system);
        }
        return system;
    }

    /// <summary>Global pause: every source except those that ignore it holds where it is.</summary>
    public bool Paused { get; set; }

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Volume of the sources on <see cref="AudioBus.Music"/>, on top of their own volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Volume of the sources on <see cref="AudioBus.Effects"/> (every source that is not music).</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>
    /// Silences every source while playback goes on (unlike <see cref="Paused"/>, which holds it). The player's
    /// setting: the pause is for pause screens and adverts and does not touch it.
    /// </summary>
    public bool Muted { get; set; }

    /// <summary>The volume of a group.</summary>
    public float BusVolume(AudioBus bus) => bus == AudioBus.Music ? musicVolume : effectsVolume;

    /// <summary>True while a mixer feeds a device; then the mixer advances the sources.</summary>
    public bool OutputActive { get; set; }

    public AudioListener? Listener { get; internal set; }

    public IReadOnlyList<AudioSource> Sources => sources.Items;

    /// <summary>Where 3D sources are heard from: the listener, else the first enabled main camera, else nothing.</summary>
    public Transform? ListenerTransform
    {
        get
        {
            if (Listener != null && Listener.IsActiveAndEnabled) return Listener.Transform;
            var cameras = RenderWorld.Of(engine).Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == Camera.MainCameraTag) return cameras[i].Transform;
            }
            return null;
        }
    }

    internal void Register(AudioSource s) => sources.Add(s);

    internal void Unregister(AudioSource s) => sources.Remove(s);
}
