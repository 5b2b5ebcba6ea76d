using System.Numerics;

namespace Voidwing.Content;

/// <summary>
/// One gun turret on a hull: where it sits, which way up, how far it turns and what its barrels fire. Positions are
/// in the unscaled model's frame; the ship's scale is applied when it is fitted.
/// </summary>
public sealed class ShipTurretPlan
{
    public Vector3 Position { get; init; }

    /// <summary>Size of the turret model (1: a base about 1.1 units across).</summary>
    public float Size { get; init; } = 1f;

    /// <summary>Hung under the hull (upside down): its upward limit then points below the ship.</summary>
    public bool Ventral { get; init; }

    /// <summary>Largest elevation above the turret's base plane, degrees.</summary>
    public float MaxElevation { get; init; } = 85f;

    /// <summary>Largest depression below the base plane, degrees.</summary>
    public float MaxDepression { get; init; } = 8f;

    /// <summary>Horizontal step limit, degrees per frame.</summary>
    public float TurnRate { get; init; } = 3f;

    public float Damage { get; init; } = 6f;

    /// <summary>Seconds between shots while a burst lasts.</summary>
    public float Interval { get; init; } = 0.2f;

    public float BoltSpeed { get; init; } = 340f;

    public float BoltLifetime { get; init; } = 1.6f;

    /// <summary>Gimbal-to-target angle inside which a burst may start, degrees.</summary>
    public float FiringAngle { get; init; } = 5f;
}
