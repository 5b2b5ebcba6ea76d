namespace Voidwing.Content;

/// <summary>Where the player's ship is against the combat area's limit.</summary>
public enum CombatAreaState
{
    /// <summary>Well inside, or no ship to watch.</summary>
    Inside = 0,

    /// <summary>Inside, within the warning margin of the limit.</summary>
    Warning = 1,

    /// <summary>Past the limit: the ship is being turned back.</summary>
    Outside = 2,
}
