namespace Kelm.Corvane;

/// <summary>How a <see cref="VehicleSpawner"/> chooses the ship it creates.</summary>
public enum VehicleSpawnType
{
    /// <summary>The spawner's ship template (or the shop's selection) with the saved module loadout applied.</summary>
    Loadout = 0,

    /// <summary>The spawner's vehicle template as it is.</summary>
    Template = 1,
}
