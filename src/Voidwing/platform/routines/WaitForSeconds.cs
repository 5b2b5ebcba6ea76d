namespace Voidwing.Platform;

/// <summary>Routine wait: N seconds of game time; frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
