using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The shared descriptors of the fight (teams, trackable, health, module and resource types), the pooled effect
/// templates and sounds, and the enemy ship and pilot templates by <see cref="EnemyKind"/>. Made once per engine
/// with the level assets.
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
        Effects = new CombatEffects { MissileType = MissileType };
        ShieldMaterial = new Material("ShieldBubble", BlendMode.UnlitAdditive);
        ShieldMaterial.Color = new Color(0.3f, 0.6f, 1f);
        ShieldMaterial.SetFloat(Material.RimOpacityName, 0f);

        var kinds = Enum.GetValues<EnemyKind>();
        var looks = new (Mesh, Material)[kinds.Length];
        foreach (var kind in kinds) looks[(int)kind] = EnemyShipTemplate.CreateLook(kind);
        enemyLooks = looks;
        var turretLooks = new ShipTurretLook?[kinds.Length];
        foreach (var kind in kinds)
        {
            var tuning = EnemyTuning.For(kind);
            if (tuning.Loadout.Turrets.Length > 0) turretLooks[(int)kind] = new ShipTurretLook(tuning.Hull, tuning.Trim);
        }
        enemyTurretLooks = turretLooks;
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

    public ModuleType GunModule { get; } = new("Gun");

    public ModuleType MissileModule { get; } = new("Missile Launcher");

    public ModuleType ShieldModule { get; } = new("Shield Generator");

    /// <summary>Gun heat, the gun's resource: each bolt adds some, the gun cools by itself.</summary>
    public ResourceType GunHeat { get; } = new("Heat");

    public ResourceType MissileResource { get; } = new("Missiles");

    /// <summary>Pooled bolts, missile, sparks and explosions, with the fight's sounds.</summary>
    public CombatEffects Effects { get; }

    /// <summary>The shield bubble's material; each shield takes its own copy for its hit flashes.</summary>
    public Material ShieldMaterial { get; }

    /// <summary>Looped, the warning that a hostile launcher is locking or locked on the player.</summary>
    public AudioClip LockWarning => Effects.LockWarning;

    /// <summary>Enemy ship templates by <see cref="EnemyKind"/>.</summary>
    public IReadOnlyList<Template> EnemyShips { get; }

    /// <summary>Computer pilot templates by <see cref="EnemyKind"/>.</summary>
    public IReadOnlyList<Template> EnemyPilots { get; }

    public Template EnemyShip(EnemyKind kind) => EnemyShips[(int)kind];

    /// <summary>Hull mesh and paint of an enemy kind.</summary>
    public (Mesh mesh, Material material) EnemyLook(EnemyKind kind) => enemyLooks[(int)kind];

    private readonly (Mesh, Material)[] enemyLooks;

    /// <summary>The turret meshes of a kind that carries turrets; none for the others.</summary>
    public ShipTurretLook? EnemyTurretLook(EnemyKind kind) => enemyTurretLooks[(int)kind];

    private readonly ShipTurretLook?[] enemyTurretLooks;

    public Template EnemyPilot(EnemyKind kind) => EnemyPilots[(int)kind];
}
