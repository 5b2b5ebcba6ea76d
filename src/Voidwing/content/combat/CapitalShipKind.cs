namespace Voidwing.Content;

/// <summary>The capital ships: large, slow, shielded ships whose guns are turrets.</summary>
public enum CapitalShipKind
{
    /// <summary>A turreted escort ship.</summary>
    Frigate,

    /// <summary>The heavy flagship of the last level.</summary>
    Cruiser,
}
