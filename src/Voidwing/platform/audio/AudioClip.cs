/*
 * Pairs a sample array with its rate, so that playback can convert between seconds and frames.
 */
namespace Voidwing.Platform;

/// <summary>Mono PCM samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        // Length divides by the rate, so zero would give infinity or NaN.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        // The array is kept, not copied; later changes to it are heard by voices playing the clip.
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    /// <summary>
    /// Mono, so one sample is one frame: 5512 samples at 22050 Hz last about 0.25 s.
    /// </summary>
    public int Frames => Samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public override string ToString() => "AudioClip(" + Name + ", " + Length.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
