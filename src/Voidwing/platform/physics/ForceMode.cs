namespace Voidwing.Platform;

public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by mass and the step.</summary>
    Force,
    /// <summary>Continuous acceleration, ignoring mass.</summary>
    Acceleration,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}
