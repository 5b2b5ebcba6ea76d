using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Lets the framework's volume users drive an audio source.</summary>
public sealed class AudioSourceVolume : IVolumeControl
{
    public AudioSourceVolume(AudioSource source)
    {
        Source = source;
    }

    public AudioSource Source { get; }

    /// <summary>The source's volume; reads 0 and ignores writes once the source is destroyed.</summary>
    public float Volume
    {
        get => Source.IsDestroyed ? 0f : Source.Volume;
        set
        {
            if (!Source.IsDestroyed) Source.Volume = value;
        }
    }
}
