using System.Globalization;
using Kelm.Corvane;

/// <summary>
/// Every fixed key of the progress store (ship ownership is keyed by the name of each ship's display object in the
/// shop: 1 or more means owned). All values are int unless noted; a key never written reads as 0, except the
/// selected vehicle index (-1) and the module loadouts ("").
/// </summary>
public static class PreferenceKeys
{
    /// <summary>The money balance.</summary>
    public const string Money = "money";

    /// <summary>"Level" + level number (1 to 21): 1 when the level is playable.</summary>
    public const string LevelPrefix = "Level";

    public const int FirstLevelNumber = 1;
    public const int LastLevelNumber = 21;

    /// <summary>The level index to continue from and to start the level carousel on.</summary>
    public const string LastLevel = "lastLevel";

    /// <summary>Upgrade levels, keyed by the upgrade panels' names.</summary>
    public const string Range = "Range";
    public const string AimAssist = "Aim Assist";
    public const string BurstSize = "Burst Size";
    public const string Cooldown = "Cooldown";

    /// <summary>Written by the first-run routine and read by nobody. "Cooldown_1" is a float.</summary>
    public const string RangeStart = "Range_1";
    public const string AimAssistStart = "Aim Assist_1";
    public const string BurstSizeStart = "Burst Size_1";
    public const string CooldownStart = "Cooldown_1";
    public const string CurrentLevel = "currentLevel";
    public const string LastActive = "lastactive";

    /// <summary>The catalogue vehicle chosen in the loadout menu; -1 when absent.</summary>
    public const string SelectedVehicleIndex = PlayerData.SelectedVehicleIndexKey;

    /// <summary>"VehicleModuleLoadout" + vehicle index: the saved loadout string; "" when absent.</summary>
    public const string VehicleModuleLoadoutPrefix = PlayerData.ModuleLoadoutKeyPrefix;

    /// <summary>
    /// Where older versions kept the player's flight-control scheme (1 desktop, 2 touch). The scheme lives in the
    /// settings file now (<see cref="GameSettings"/>), which takes a value found here over once and removes it.
    /// </summary>
    public const string ControlScheme = "controlScheme";

    /// <summary>The key of a level by its number (1-based).</summary>
    public static string Level(int levelNumber) => LevelPrefix + levelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of a level by its 0-based index as the level flow holds it.</summary>
    public static string LevelForIndex(int levelIndex) => Level(levelIndex + 1);
}
