using System.Runtime.InteropServices;

namespace Voidwing.Platform;

/// <summary>
/// Plays a clip: now, after a delay, looped, at a volume and pitch, and optionally in 3D (heard from the listener
/// with distance fall-off and panning by <see cref="SpatialBlend"/>). One-shots play over the main clip.
/// Playback runs in real time and holds while the global audio pause is on (unless <see cref="IgnoreListenerPause"/>).
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice main;
    private readonly List<AudioVoice> oneShots = new();
    private AudioSystem? system;
    private bool playing;
    private bool scheduled;
    private float delay;
    private bool playedOnAwake;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Playback speed; 1 is normal. Raises or lowers the pitch with it.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>The group whose volume applies on top of <see cref="Volume"/>; effects unless set.</summary>
    public AudioBus Bus { get; set; }

    /// <summary>0 plays flat (2D), 1 fully positioned at the object (3D).</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Within this distance a 3D source plays at full volume; beyond it the volume falls as MinDistance / distance.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a 3D source is silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    public bool IgnoreListenerPause { get; set; }

    /// <summary>Paused by <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Playing, or waiting to start after <see cref="PlayDelayed"/>.</summary>
    public bool IsPlaying => playing || scheduled;

    /// <summary>Seconds still to wait before a delayed start.</summary>
    public float PendingDelay => scheduled ? delay : 0f;

    /// <summary>Position in the main clip in seconds.</summary>
    public float PlaybackTime
    {
        get => playing && main.Clip != null ? (float)(main.Position / main.Clip.SampleRate) : 0f;
        set
        {
            if (main.Clip == null) return;
            main.Position = Math.Clamp(value, 0f, main.Clip.Length) * (double)main.Clip.SampleRate;
        }
    }

    public int OneShotCount => oneShots.Count;

    /// <summary>Counts starts of the main clip (a restart shows as a new count).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        scheduled = false;
        IsPaused = false;
        if (Clip == null)
        {
            playing = false;
            return;
        }
        main = new AudioVoice { Clip = Clip, Gain = 1f, Position = 0, Loop = Loop };
        playing = true;
        PlayCount++;
    }

    /// <summary>Starts the clip after the given real seconds (held while audio is paused).</summary>
    public void PlayDelayed(float seconds)
    {
        playing = false;
        IsPaused = false;
        scheduled = true;
        delay = MathF.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
    }

    public void Stop()
    {
        playing = false;
        scheduled = false;
        IsPaused = false;
        main.Position = 0;
        oneShots.Clear();
    }

    public void Pause() => IsPaused = true;

    public void UnPause() => IsPaused = false;

    /// <summary>Plays a clip once over whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        oneShots.Add(new AudioVoice { Clip = clip, Gain = Mathx.Clamp01(volumeScale), Position = 0, Loop = false });
    }

    /// <summary>Held by the global pause or its own pause.</summary>
    internal bool IsHeld => IsPaused || (!IgnoreListenerPause && system != null && system.Paused);

    internal bool HasMainVoice => playing;

    internal ref AudioVoice MainVoice => ref main;

    internal Span<AudioVoice> OneShots => CollectionsMarshal.AsSpan(oneShots);

    internal void EndMainVoice()
    {
        playing = false;
        main.Position = 0;
    }

    internal void RemoveFinishedOneShots()
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Position >= oneShots[i].Clip.Frames) oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnEnable()
    {
        system = AudioSystem.Of(Engine);
        system.Register(this);
        if (PlayOnAwake && !playedOnAwake)
        {
            playedOnAwake = true;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
    }

    protected internal override void Update()
    {
        if (IsHeld) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (scheduled)
        {
            delay -= dt;
            if (delay > 0f) return;
            Play();
            return;
        }
        // Without a mixer the source keeps time itself.
        if (system != null && !system.OutputActive) AudioMixer.Advance(this, dt);
    }
}
