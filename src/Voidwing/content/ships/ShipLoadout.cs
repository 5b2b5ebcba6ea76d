using System.Numerics;

namespace Voidwing.Content;

/// <summary>
/// The combat figures of one armed ship: hull and shield, guns, missiles, turrets and whether a power plant feeds its
/// systems. Player ships carry one in their <see cref="ShipDesign"/>; enemy kinds in <see cref="EnemyTuning"/>.
/// </summary>
public sealed class ShipLoadout
{
    public float Hull { get; init; } = 300f;

    /// <summary>Shield strength; 0 for a ship without a shield.</summary>
    public float Shield { get; init; } = 150f;

    /// <summary>Shield points regained per second once undamaged for <see cref="ShieldRechargeDelay"/>.</summary>
    public float ShieldRecharge { get; init; } = 30f;

    public float ShieldRechargeDelay { get; init; } = 3f;

    /// <summary>Seconds a collapsed shield stays down before it comes back.</summary>
    public float ShieldRestoreDelay { get; init; } = 8f;

    /// <summary>Barrel positions on the hull; the guns fire together.</summary>
    public Vector3[] Guns { get; init; } = { new(2.6f, -0.1f, 1.2f), new(-2.6f, -0.1f, 1.2f) };

    /// <summary>Damage of one bolt.</summary>
    public float GunDamage { get; init; } = 12f;

    /// <summary>Seconds between shots.</summary>
    public float GunInterval { get; init; } = 0.09f;

    public float BoltSpeed { get; init; } = 520f;

    public float BoltLifetime { get; init; } = 1.5f;

    /// <summary>Heat one bolt adds; the gun takes 100 heat and cools by <see cref="GunCooling"/> per second.</summary>
    public float HeatPerShot { get; init; } = 2.5f;

    public float GunCooling { get; init; } = 18f;

    /// <summary>Fire in bursts (the player's guns, sized by the burst upgrade) or fully automatic.</summary>
    public bool BurstFire { get; init; } = true;

    /// <summary>Missiles carried; 0 for a ship without a launcher.</summary>
    public int Missiles { get; init; } = 6;

    /// <summary>Seconds to get one missile back.</summary>
    public float MissileRestock { get; init; } = 10f;

    public float MissileDamage { get; init; } = 120f;

    /// <summary>Seconds the launcher needs to lock.</summary>
    public float LockTime { get; init; } = 1.5f;

    /// <summary>Angle off the nose in which the launcher locks.</summary>
    public float LockAngle { get; init; } = 14f;

    /// <summary>Gun turrets that track and fire at the selected target on their own; none by default.</summary>
    public ShipTurretPlan[] Turrets { get; init; } = Array.Empty<ShipTurretPlan>();

    /// <summary>A power plant feeds the engines, the guns and the shield recharge.</summary>
    public bool PowerPlant { get; init; }

    /// <summary>Seconds the gun stays hot after overheating when no upgrade says otherwise.</summary>
    public const float DefaultOverheatPause = 3f;
}
