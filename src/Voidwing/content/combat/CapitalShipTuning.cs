using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Everything that tells one capital ship from another: size, paint, engines, hull and shield, and its turrets
/// (positions on the hull, each with its own armour, and their guns).
/// </summary>
public sealed class CapitalShipTuning
{
    public required CapitalShipKind Kind { get; init; }

    public required string Label { get; init; }

    /// <summary>Hull box (width, height, length), nose along +Z.</summary>
    public required Vector3 Size { get; init; }

    public required Color Hull { get; init; }

    public required Color Trim { get; init; }

    public Vector3 MovementForces { get; init; } = new(60f, 60f, 120f);

    public Vector3 SteeringForces { get; init; } = new(3f, 3f, 4f);

    public float HullHealth { get; init; } = 1000f;

    public float Shield { get; init; } = 300f;

    public float ShieldRecharge { get; init; } = 15f;

    /// <summary>Turret positions on the hull (the base of the turret).</summary>
    public required Vector3[] Turrets { get; init; }

    /// <summary>Health of each turret's armour; a destroyed turret leaves the fight.</summary>
    public float TurretHealth { get; init; } = 120f;

    public float TurretDamage { get; init; } = 3f;

    public float TurretInterval { get; init; } = 0.6f;

    public float BoltSpeed { get; init; } = 420f;

    public float BoltLifetime { get; init; } = 1.6f;

    /// <summary>Where the turrets hold their circle around the target, and from how far they open fire.</summary>
    public float BroadsideDistance { get; init; } = 450f;

    /// <summary>Shield bubble radius: half the length and a little more.</summary>
    public float ShieldRadius => Size.Z * 0.5f + 4f;

    /// <summary>The tuning of every kind, indexed by <see cref="CapitalShipKind"/>.</summary>
    public static IReadOnlyList<CapitalShipTuning> All { get; } = new[]
    {
        new CapitalShipTuning
        {
            Kind = CapitalShipKind.Frigate, Label = "Frigate",
            Size = new Vector3(9f, 6f, 36f),
            Hull = new Color(0.42f, 0.4f, 0.45f), Trim = new Color(0.8f, 0.22f, 0.18f),
            HullHealth = 900f, Shield = 300f,
            Turrets = new[]
            {
                new Vector3(0f, 3f, 9f), new Vector3(0f, 3f, -4f), new Vector3(0f, -3f, 3f), new Vector3(3.5f, 1.5f, -12f),
            },
        },
        new CapitalShipTuning
        {
            Kind = CapitalShipKind.Cruiser, Label = "Cruiser",
            Size = new Vector3(14f, 9f, 64f),
            Hull = new Color(0.3f, 0.3f, 0.34f), Trim = new Color(0.95f, 0.55f, 0.12f),
            MovementForces = new Vector3(60f, 60f, 100f), SteeringForces = new Vector3(2.4f, 2.4f, 3.2f),
            HullHealth = 2200f, Shield = 700f, ShieldRecharge = 25f, TurretHealth = 160f, TurretDamage = 1.2f, TurretInterval = 0.55f,
            Turrets = new[]
            {
                new Vector3(0f, 4.5f, 20f), new Vector3(0f, 4.5f, 6f), new Vector3(0f, 4.5f, -10f),
                new Vector3(0f, -4.5f, 12f), new Vector3(0f, -4.5f, -6f),
                new Vector3(6f, 2f, -22f), new Vector3(-6f, 2f, -22f),
            },
        },
    };

    public static CapitalShipTuning For(CapitalShipKind kind)
    {
        int i = (int)kind;
        return i >= 0 && i < All.Count ? All[i] : All[0];
    }
}
