namespace Voidwing.Content;

/// <summary>
/// A level's enemy capital ship: its kind, the wave it arrives with (0-based; it warps in when that wave does) and
/// the escort of fighters that arrives with it. The capital wave must be destroyed, escort included, to win.
/// </summary>
public sealed record CapitalShipPlan(CapitalShipKind Kind, int ArrivesWithWave, IReadOnlyList<EnemyKind> Escort)
{
    /// <summary>How much farther out than the level's waves the capital ship arrives.</summary>
    public const float DistanceScale = 1.5f;
}
