using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The shared descriptors of the fight (teams, trackable and health types) and the enemy ship and pilot templates
/// by <see cref="EnemyKind"/>. Made once per engine with the level assets.
/// </summary>
public sealed class CombatAssets
{
    public CombatAssets(LevelAssets assets)
    {
        PlayerTeam.defaultColor = new Color(0.35f, 0.8f, 1f);
        EnemyTeam.defaultColor = new Color(1f, 0.3f, 0.25f);
        PlayerTeam.HostileTeams.Add(EnemyTeam);
        EnemyTeam.HostileTeams.Add(PlayerTeam);
        Hull.m_Color = new Color(0.9f, 0.75f, 0.3f);
        Shield.m_Color = new Color(0.35f, 0.7f, 1f);

        var kinds = Enum.GetValues<EnemyKind>();
        var ships = new Template[kinds.Length];
        var pilots = new Template[kinds.Length];
        foreach (var kind in kinds)
        {
            ships[(int)kind] = EnemyShipTemplate.Create(assets, this, kind);
            pilots[(int)kind] = EnemyPilotTemplate.Create(this, kind);
        }
        EnemyShips = ships;
        EnemyPilots = pilots;
    }

    public Team PlayerTeam { get; } = new("Player");

    public Team EnemyTeam { get; } = new("Enemy");

    public TrackableType ShipType { get; } = new("Ship");

    public TrackableType MissileType { get; } = new("Missile");

    public TrackableType AsteroidType { get; } = new("Asteroid");

    public HealthType Hull { get; } = new("Hull");

    public HealthType Shield { get; } = new("Shield");

    /// <summary>Enemy ship templates by <see cref="EnemyKind"/>.</summary>
    public IReadOnlyList<Template> EnemyShips { get; }

    /// <summary>Computer pilot templates by <see cref="EnemyKind"/>.</summary>
    public IReadOnlyList<Template> EnemyPilots { get; }

    public Template EnemyShip(EnemyKind kind) => EnemyShips[(int)kind];

    public Template EnemyPilot(EnemyKind kind) => EnemyPilots[(int)kind];
}
