/*
 * Builds one fixed table of enemy settings on first use of the type and hands out its entries by
 * kind. EnemyShipTemplate looks an entry up both when it makes the mesh and paint and when it
 * builds a ship, so ships of a kind share one instance. Sizes and gun positions are written for an
 * unscaled model and multiplied by Scale during the build, while forces go to the engines as
 * written.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Everything that tells one enemy kind from another, in one place: look, size, engine forces and loadout. Their
/// guns are weaker and slower than the player's so early levels are winnable.
/// </summary>
public sealed class EnemyTuning
{
    /// <summary>
    /// Lookup goes by position in the table and does not read this value, so it has to agree with
    /// the entry's index.
    /// </summary>
    public required EnemyKind Kind { get; init; }

    /// <summary>
    /// A colour handed to the mesh builder; the hull's strength is the Hull inside Loadout.
    /// </summary>
    public required Color Hull { get; init; }

    public required Color Trim { get; init; }

    /// <summary>
    /// Set on the hull material, whereas Hull and Trim go into the mesh.
    /// </summary>
    public required Color Rim { get; init; }

    public required Color EngineLight { get; init; }

    /// <summary>Uniform scale of the model, colliders and shield.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>
    /// Not multiplied by Scale, so resizing a kind leaves its thrust unchanged.
    /// </summary>
    public Vector3 MovementForces { get; init; } = new(380f, 380f, 380f);

    public Vector3 SteeringForces { get; init; } = new(14f, 14f, 22f);

    /// <summary>
    /// The fighter sets no value of its own and flies with this default.
    /// </summary>
    public Vector3 BoostForces { get; init; } = new(700f, 700f, 700f);

    /// <summary>
    /// Multiplied by Scale when built: the gunship's 5.6 at 1.6 gives 8.96.
    /// </summary>
    public float ShieldRadius { get; init; } = 5f;

    /// <summary>Radius of the hull's hit volume (before <see cref="Scale"/>).</summary>
    public float HitRadius { get; init; } = 4.5f;

    /// <summary>
    /// For a Scale other than 1 the template copies this property by property with scaled gun
    /// positions, so a property added to ShipLoadout must be copied there too or it falls back to
    /// its default.
    /// </summary>
    public required ShipLoadout Loadout { get; init; }

    /// <summary>The tuning of every kind, indexed by <see cref="EnemyKind"/>.</summary>
    public static IReadOnlyList<EnemyTuning> All { get; } = new[]
    {
        new EnemyTuning
        {
            // First in the table, so this entry also serves kinds outside it.
            Kind = EnemyKind.Interceptor,
            Hull = new Color(0.85f, 0.82f, 0.2f), Trim = new Color(0.2f, 0.2f, 0.22f),
            Rim = new Color(1f, 0.9f, 0.3f), EngineLight = new Color(1f, 0.9f, 0.4f),
            Scale = 0.8f,
            MovementForces = new Vector3(420f, 420f, 470f), SteeringForces = new Vector3(17f, 17f, 26f),
            BoostForces = new Vector3(800f, 800f, 900f),
            Loadout = new ShipLoadout
            {
                Hull = 110f, Shield = 0f, BurstFire = false, Missiles = 0,
                GunDamage = 8f, GunInterval = 0.15f, BoltSpeed = 380f, BoltLifetime = 1.4f, HeatPerShot = 3f, GunCooling = 25f,
                Guns = new[] { new Vector3(1.4f, -0.1f, 1.6f), new Vector3(-1.4f, -0.1f, 1.6f) },
            },
        },
        new EnemyTuning
        {
            Kind = EnemyKind.Fighter,
            Hull = new Color(0.55f, 0.14f, 0.5f), Trim = new Color(0.95f, 0.3f, 0.2f),
            Rim = new Color(1f, 0.35f, 0.6f), EngineLight = new Color(1f, 0.35f, 0.3f),
            Scale = 1f,
            MovementForces = new Vector3(370f, 370f, 390f), SteeringForces = new Vector3(13f, 13f, 20f),
            Loadout = new ShipLoadout
            {
                Hull = 180f, Shield = 60f, ShieldRecharge = 12f, ShieldRechargeDelay = 5f, ShieldRestoreDelay = 14f,
                BurstFire = false, GunDamage = 9f, GunInterval = 0.18f, BoltSpeed = 400f, BoltLifetime = 1.5f, HeatPerShot = 3f,
                Missiles = 2, MissileRestock = 25f, MissileDamage = 60f, LockTime = 3f, LockAngle = 10f,
            },
        },
        new EnemyTuning
        {
            Kind = EnemyKind.Gunship,
            Hull = new Color(0.32f, 0.36f, 0.3f), Trim = new Color(0.85f, 0.45f, 0.1f),
            Rim = new Color(0.9f, 0.55f, 0.2f), EngineLight = new Color(1f, 0.5f, 0.15f),
            Scale = 1.6f,
            MovementForces = new Vector3(300f, 300f, 290f), SteeringForces = new Vector3(9f, 9f, 14f),
            BoostForces = new Vector3(500f, 500f, 500f),
            ShieldRadius = 5.6f,
            Loadout = new ShipLoadout
            {
                Hull = 420f, Shield = 200f, ShieldRecharge = 20f, ShieldRechargeDelay = 4f, ShieldRestoreDelay = 12f,
                BurstFire = false, Missiles = 0,
                GunDamage = 12f, GunInterval = 0.25f, BoltSpeed = 360f, BoltLifetime = 1.8f, HeatPerShot = 3f, GunCooling = 20f,
                Guns = new[] { new Vector3(2.4f, -0.3f, 2f), new Vector3(-2.4f, -0.3f, 2f), new Vector3(0f, 0.9f, 1.6f) },
                // A dorsal turret behind the bridge and a ventral one under the bow.
                Turrets = new[]
                {
                    new ShipTurretPlan { Position = new Vector3(0f, 0.8f, -1.7f), Damage = 1.5f, Interval = 0.35f },
                    new ShipTurretPlan { Position = new Vector3(0f, -0.8f, 0.9f), Ventral = true, Damage = 1.5f, Interval = 0.35f },
                },
            },
        },
    };

    /// <summary>
    /// Returns the shared entry, not a copy.
    /// </summary>
    public static EnemyTuning For(EnemyKind kind)
    {
        int i = (int)kind;
        // A value outside the table gives the interceptor instead of throwing: with three entries,
        // index 3 or -1 yields All[0].
        return i >= 0 && i < All.Count ? All[i] : All[0];
    }
}
