namespace Voidwing.Platform;

public enum GradientMode
{
    /// <summary>Linear interpolation between neighbouring keys.</summary>
    Blend,

    /// <summary>Each key's value holds from the previous key's time up to its own.</summary>
    Fixed,
}
