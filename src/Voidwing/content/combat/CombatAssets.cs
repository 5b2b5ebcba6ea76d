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
        var gunTurretLooks = new ShipTurretLook?[kinds.Length];
        foreach (var kind in kinds)
        {
            var tuning = EnemyTuning.For(kind);
            if (tuning.Loadout.Turrets.Length > 0) gunTurretLooks[(int)kind] = new ShipTurretLook(tuning.Hull, tuning.Trim);
        }
        enemyTurretLooks = gunTurretLooks;
        var ships = new Template[kinds.Length];
        var pilots = new Template[kinds.Length];
        foreach (var kind in kinds)
        {
            ships[(int)kind] = EnemyShipTemplate.Create(assets, this, kind);
            pilots[(int)kind] = EnemyPilotTemplate.Create(this, kind);
        }
        EnemyShips = ships;
        EnemyPilots = pilots;

        var capitals = Enum.GetValues<CapitalShipKind>();
        capitalLooks = new (Mesh, Material)[capitals.Length * 2];
        turretLooks = new (Mesh, Mesh, Material)[capitals.Length * 2];
        var capitalShips = new Template[capitals.Length];
        var playerCapitalShips = new Template[capitals.Length];
        foreach (var kind in capitals)
        {
            var tuning = CapitalShipTuning.For(kind);
            var barrels = CapitalShipMeshes.TurretBarrels();
            capitalLooks[(int)kind * 2] = (CapitalShipMeshes.Hull(tuning, tuning.Hull, tuning.Trim), CapitalMaterial(kind + "Hull", EnemyTeam.defaultColor));
            capitalLooks[(int)kind * 2 + 1] = (CapitalShipMeshes.Hull(tuning, PlayerCapitalHull, PlayerCapitalTrim),
                CapitalMaterial("Player" + kind + "Hull", PlayerTeam.defaultColor));
            turretLooks[(int)kind * 2] = (CapitalShipMeshes.TurretBase(tuning.Hull, tuning.Trim), barrels, CapitalMaterial(kind + "Turret", tuning.Trim));
            turretLooks[(int)kind * 2 + 1] = (CapitalShipMeshes.TurretBase(PlayerCapitalHull, PlayerCapitalTrim), barrels,
                CapitalMaterial("Player" + kind + "Turret", PlayerCapitalTrim));
            capitalShips[(int)kind] = CapitalShipTemplate.Create(assets, this, kind, player: false);
            playerCapitalShips[(int)kind] = CapitalShipTemplate.Create(assets, this, kind, player: true);
        }
        CapitalShips = capitalShips;
        PlayerCapitalShips = playerCapitalShips;
        CapitalPilot = CapitalShipPilotTemplate.Create(this);
    }

    private static readonly Color PlayerCapitalHull = new(0.72f, 0.74f, 0.78f);
    private static readonly Color PlayerCapitalTrim = new(0.2f, 0.5f, 0.95f);

    private static Material CapitalMaterial(string name, Color rim)
    {
        var material = new Material(name);
        material.SetColor(Material.RimColorName, rim);
        material.SetFloat(Material.RimOpacityName, 0.25f);
        return material;
    }

    public Team PlayerTeam { get; } = new("Player");

    public Team EnemyTeam { get; } = new("Enemy");

    public TrackableType ShipType { get; } = new("Ship");

    public TrackableType MissileType { get; } = new("Missile");

    public TrackableType AsteroidType { get; } = new("Asteroid");

    /// <summary>A part of a ship that radar lists on its own, below the ship's trackable (a capital ship's turret).</summary>
    public TrackableType SubsystemType { get; } = new("Subsystem");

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

    /// <summary>The vehicle class of capital ships: their own controls and camera accept them.</summary>
    public VehicleClass CapitalShipClass { get; } = new("Capital Ship");

    /// <summary>Enemy capital ship templates by <see cref="CapitalShipKind"/>.</summary>
    public IReadOnlyList<Template> CapitalShips { get; }

    /// <summary>The player's capital ship templates by <see cref="CapitalShipKind"/>.</summary>
    public IReadOnlyList<Template> PlayerCapitalShips { get; }

    /// <summary>The computer pilot of an enemy capital ship.</summary>
    public Template CapitalPilot { get; }

    public Template CapitalShip(CapitalShipKind kind) => CapitalShips[(int)kind];

    /// <summary>Hull mesh and paint of a capital ship, the enemy's or the player's.</summary>
    public (Mesh mesh, Material material) CapitalLook(CapitalShipKind kind, bool player) => capitalLooks[(int)kind * 2 + (player ? 1 : 0)];

    /// <summary>Turret base and barrel meshes of a capital ship kind, the enemy's or the player's, with their paint.</summary>
    public (Mesh baseMesh, Mesh barrels, Material material) TurretLook(CapitalShipKind kind, bool player) => turretLooks[(int)kind * 2 + (player ? 1 : 0)];

    private readonly (Mesh, Material)[] capitalLooks;
    private readonly (Mesh, Mesh, Material)[] turretLooks;
}
