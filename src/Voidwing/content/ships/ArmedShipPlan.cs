using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>What <see cref="ArmedShip.Equip"/> needs besides the ship's loadout: its side, shots and size.</summary>
public sealed class ArmedShipPlan
{
    public required ShipLoadout Loadout { get; init; }

    public required Team Team { get; init; }

    /// <summary>The side the tracker follows and the weapons fire at.</summary>
    public required Team Hostile { get; init; }

    public required Template Bolt { get; init; }

    public required string Label { get; init; }

    /// <summary>Radius of the shield bubble around the ship's centre.</summary>
    public float ShieldRadius { get; init; } = 5.4f;

    /// <summary>
    /// Radius of the ship's hit volume, a trigger sphere that takes bolts for the hull (the hull box itself is a few
    /// units across, too small to hit a manoeuvring ship); 0 for none. A shield bubble around it takes hits first.
    /// </summary>
    public float HitRadius { get; init; }

    /// <summary>Size of the box the radar tracks the ship by.</summary>
    public Vector3 TrackingSize { get; init; } = new(8f, 3f, 8f);

    /// <summary>Bolt lifetime scale.</summary>
    public float RangeScale { get; init; } = 1f;

    /// <summary>The guns follow the shop's range upgrade instead of <see cref="RangeScale"/> (the player's ships).</summary>
    public bool FollowRangeUpgrade { get; init; }

    /// <summary>Seconds an overheated gun stays hot.</summary>
    public float OverheatPause { get; init; } = ShipLoadout.DefaultOverheatPause;

    /// <summary>Shake level per point of damage taken (the player's ship); 0 for none.</summary>
    public float ShakePerDamage { get; init; }

    public float ShotVolume { get; init; } = 0.6f;
}
