using System.Numerics;

namespace Voidwing.Content;

/// <summary>
/// Where everything on the friendly carrier sits, in its own frame: +Z toward the bow, the origin where the parked
/// fighter's origin is, at the start of the catapult inside the hangar. One long flight deck carries the hangar at its
/// aft end (open toward the bow), the island to starboard of it, the catapult from the hangar forward, and the
/// landing area on the forward deck.
/// </summary>
public static class CarrierLayout
{
    /// <summary>Height of a ship's origin above the deck when it stands on it (the landers' landed height).</summary>
    public const float ParkedHeight = 1.6f;

    public const float DeckTop = -ParkedHeight;
    public const float DeckThickness = 2f;
    public const float DeckHalfWidth = 24f;
    public const float DeckAft = -70f;
    public const float DeckBow = 80f;

    public const float HullHalfWidth = 21f;
    public const float HullBottom = -20f;
    public const float HullAft = -66f;
    public const float HullFore = 64f;
    public const float BowLength = 20f;

    public const float HangarHalfWidth = 16f;
    public const float HangarBack = -40f;
    public const float HangarFront = 12f;
    public const float HangarHeight = 12f;
    public const float WallThickness = 1f;

    public const float IslandInner = 18f;
    public const float IslandOuter = 23f;
    public const float IslandAft = -34f;
    public const float IslandFore = -8f;
    public const float IslandHeight = 16f;

    /// <summary>The catapult runs from the origin to here; the ship leaves it over the forward deck.</summary>
    public static readonly Vector3 LaunchEnd = new(0f, 0f, 56f);

    /// <summary>Height of the walking pilot's origin above the floor (capsule half height and skin).</summary>
    public const float PilotStandHeight = 0.92f;

    /// <summary>Where the pilot stands at the start of the level: aft of the fighter, to port, facing it.</summary>
    public static readonly Vector3 PilotStart = new(-7f, DeckTop + PilotStandHeight, -16f);

    /// <summary>The landing area painted on the forward deck (x half width, z from, z to).</summary>
    public const float LandingHalfWidth = 14f;
    public const float LandingAft = 18f;
    public const float LandingFore = 74f;

    /// <summary>Ships standing within this box (local) are on the carrier and get serviced.</summary>
    public static readonly Vector3 ServiceMin = new(-DeckHalfWidth, DeckTop - 1f, DeckAft);
    public static readonly Vector3 ServiceMax = new(DeckHalfWidth, DeckTop + HangarHeight, DeckBow);

    /// <summary>Outside this box (local) the pilot on foot has left the carrier and is brought back to the hangar.</summary>
    public static readonly Vector3 WalkMin = new(-DeckHalfWidth - 6f, DeckTop - 12f, DeckAft - 6f);
    public static readonly Vector3 WalkMax = new(DeckHalfWidth + 6f, DeckTop + 40f, DeckBow + 6f);

    /// <summary>The whole carrier (local), keel to island top, stern to bow: what a ship flying around it must clear.</summary>
    public static readonly Vector3 BoundsMin = new(-DeckHalfWidth, HullBottom, DeckAft);
    public static readonly Vector3 BoundsMax = new(DeckHalfWidth, DeckTop + IslandHeight + 3f, HullFore + BowLength);

    /// <summary>Where a ship sets down to be serviced: the middle of the landing area, on the centre line.</summary>
    public static readonly Vector3 LandingSpot = new(0f, DeckTop, (LandingAft + LandingFore) * 0.5f);

    public static bool Inside(Vector3 local, Vector3 min, Vector3 max)
        => local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y && local.Z >= min.Z && local.Z <= max.Z;
}
