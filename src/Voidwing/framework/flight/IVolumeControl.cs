namespace Kelm.Corvane;

/// <summary>Something whose playback volume can be read and set, such as an audio source.</summary>
public interface IVolumeControl
{
    /// <summary>Playback volume, 0 silent to 1 full.</summary>
    float Volume { get; set; }
}
