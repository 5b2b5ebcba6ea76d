namespace Voidwing.Platform;

/// <summary>A clip being played by a source: the clip, its gain and the read position in clip frames.</summary>
internal struct AudioVoice
{
    public AudioClip Clip;
    public float Gain;
    public double Position;
    public bool Loop;
}
