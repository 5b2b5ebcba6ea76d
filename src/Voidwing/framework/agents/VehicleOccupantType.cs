namespace Kelm.Corvane;

/// <summary>Who a <see cref="VehicleSpawner"/> puts into the ship it creates.</summary>
public enum VehicleOccupantType
{
    /// <summary>An agent already in the scene.</summary>
    Scene = 0,

    /// <summary>A copy of an agent template.</summary>
    SpawnFromTemplate = 1,

    /// <summary>The agent manager's focused agent.</summary>
    GameAgentManagerFocusedGameAgent = 2,
}
