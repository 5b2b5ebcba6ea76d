namespace Kelm.Corvane;

/// <summary>How a rigid-body projectile is driven: launched at a speed, or pushed by a continuous force.</summary>
public enum ProjectilePropulsionType
{
    Speed = 0,
    Force = 1,
}
