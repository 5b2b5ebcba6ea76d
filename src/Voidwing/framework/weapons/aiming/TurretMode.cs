namespace Kelm.Corvane;

/// <summary>How a turret gets its target and turns: by itself, driven from outside, or handed its vehicle's target.</summary>
public enum TurretMode
{
    Independent = 0,
    Manual = 1,
    Auto = 2,
}
