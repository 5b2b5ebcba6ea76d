using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The parameters that tell one fighter of the ship catalogue from another: its name (also its shop display name
/// and ownership key), paint, engine strength and combat loadout. The hull shape is shared.
/// </summary>
public sealed class ShipDesign
{
    public required string Name { get; init; }

    public required string Label { get; init; }

    public required string Description { get; init; }

    public required Color Hull { get; init; }

    public required Color Trim { get; init; }

    public required Color Rim { get; init; }

    public required Color EngineLight { get; init; }

    public Vector3 MovementForces { get; init; } = new(400f, 400f, 400f);

    public Vector3 SteeringForces { get; init; } = new(16f, 16f, 25f);

    public Vector3 BoostForces { get; init; } = new(800f, 800f, 800f);

    /// <summary>Hull, shield, guns and missiles.</summary>
    public ShipLoadout Loadout { get; init; } = new();

    /// <summary>Cruising top speed (no boost) in metres per second: forward force over mass and drag.</summary>
    public float TopSpeed => MovementForces.Z / PlayerShipTemplate.BodyMass / PlayerShipTemplate.BodyDrag;

    /// <summary>Yaw turn strength, the figure the shop compares.</summary>
    public float TurnRate => SteeringForces.Y;

    /// <summary>Gun damage per second of all barrels firing steadily.</summary>
    public float GunDamagePerSecond => Loadout.GunDamage * Loadout.Guns.Length / Loadout.GunInterval;

    // The heavy ship's turrets harry what comes close; the pilot still has to do the killing.
    private const float TurretDamage = 2f;
    private const float TurretInterval = 0.3f;
    private const float TurretBoltLifetime = 0.9f;

    /// <summary>The catalogue: the standard fighter first, then a heavy assault ship with turrets, fast in a line, and a light dogfighter, quick to turn.</summary>
    public static IReadOnlyList<ShipDesign> Catalogue { get; } = new[]
    {
        new ShipDesign
        {
            Name = "Fighter", Label = "Fighter", Description = "The all-rounder: a twin-engine fighter of middling speed, turn, armour and shield, with twin guns and six missiles.",
            Hull = new Color(0.78f, 0.8f, 0.84f), Trim = new Color(0.95f, 0.48f, 0.08f),
            Rim = new Color(0.45f, 0.65f, 1f), EngineLight = new Color(0.45f, 0.8f, 1f),
            Loadout = new ShipLoadout(),
        },
        new ShipDesign
        {
            Name = "Raptor", Label = "Raptor",
            Description = "A heavy assault ship, fastest in a straight line but slowest to turn: thickest armour and shield, four guns, eight missiles, two turrets, a power plant.",
            Hull = new Color(0.62f, 0.12f, 0.12f), Trim = new Color(0.95f, 0.85f, 0.2f),
            Rim = new Color(1f, 0.45f, 0.3f), EngineLight = new Color(1f, 0.55f, 0.25f),
            MovementForces = new Vector3(440f, 440f, 520f), SteeringForces = new Vector3(14f, 14f, 22f),
            BoostForces = new Vector3(900f, 900f, 1000f),
            Loadout = new ShipLoadout
            {
                Hull = 480f, Shield = 240f, ShieldRecharge = 40f, GunDamage = 11f, GunInterval = 0.1f, HeatPerShot = 1.6f, GunCooling = 22f,
                Guns = new[] { new Vector3(2.6f, -0.1f, 1.2f), new Vector3(-2.6f, -0.1f, 1.2f), new Vector3(3.5f, -0.1f, 0.3f), new Vector3(-3.5f, -0.1f, 0.3f) },
                Missiles = 8, MissileDamage = 140f, PowerPlant = true,
                // Over the spine behind the canopy and under the belly; they fire at the selected target.
                Turrets = new[]
                {
                    new ShipTurretPlan { Position = new Vector3(0f, 0.42f, -0.9f), Size = 0.7f, Damage = TurretDamage, Interval = TurretInterval, BoltLifetime = TurretBoltLifetime },
                    new ShipTurretPlan { Position = new Vector3(0f, -0.45f, 0.3f), Size = 0.7f, Ventral = true, Damage = TurretDamage, Interval = TurretInterval, BoltLifetime = TurretBoltLifetime },
                },
            },
        },
        new ShipDesign
        {
            Name = "Wraith", Label = "Wraith", Description = "A light dogfighter, quickest to turn but slowest in a straight line: fast guns, the quickest missile lock, the thinnest hull and shield, four missiles.",
            Hull = new Color(0.14f, 0.42f, 0.38f), Trim = new Color(0.75f, 0.95f, 0.95f),
            Rim = new Color(0.35f, 1f, 0.75f), EngineLight = new Color(0.5f, 1f, 0.7f),
            MovementForces = new Vector3(380f, 380f, 360f), SteeringForces = new Vector3(21f, 21f, 32f),
            BoostForces = new Vector3(760f, 760f, 760f),
            Loadout = new ShipLoadout
            {
                Hull = 220f, Shield = 120f, ShieldRecharge = 35f, GunDamage = 10f, GunInterval = 0.07f, BoltSpeed = 600f,
                HeatPerShot = 2f, Missiles = 4, LockTime = 1.1f,
            },
        },
    };
}
