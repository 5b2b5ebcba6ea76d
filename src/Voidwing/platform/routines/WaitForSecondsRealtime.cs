namespace Voidwing.Platform;

/// <summary>Routine wait: N seconds of unscaled time; runs while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
