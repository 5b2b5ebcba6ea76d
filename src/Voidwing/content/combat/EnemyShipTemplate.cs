using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Enemy ships by kind, tuned in <see cref="EnemyTuning"/>: a rigid body, hull collider, engines, triggerables and
/// the full combat fit of <see cref="ArmedShip"/> for the enemy team (guns, and per kind missiles and a shield),
/// tagged "EnemyObj". Each kind has its own hull mesh, paint and size.
/// </summary>
public static class EnemyShipTemplate
{
    public const string TemplatePrefix = "Enemies/";

    /// <summary>Half-angle (degrees) of the cone in which an enemy's guns turn onto the lead point.</summary>
    public const float GunAssistAngle = 4f;

    public static Template Create(LevelAssets assets, CombatAssets combat, EnemyKind kind)
        => new(TemplatePrefix + kind, () => Build(assets, combat, kind));

    /// <summary>The hull mesh and paint of a kind; made once per engine by the combat assets.</summary>
    public static (Mesh mesh, Material material) CreateLook(EnemyKind kind)
    {
        var tuning = EnemyTuning.For(kind);
        var mesh = kind switch
        {
            EnemyKind.Interceptor => LevelMeshes.Interceptor(tuning.Hull, tuning.Trim),
            EnemyKind.Gunship => LevelMeshes.Gunship(tuning.Hull, tuning.Trim),
            _ => LevelMeshes.Fighter(tuning.Hull, tuning.Trim),
        };
        var material = new Material(kind + "Hull");
        material.SetColor(Material.RimColorName, tuning.Rim);
        material.SetFloat(Material.RimOpacityName, 0.3f);
        return (mesh, material);
    }

    public static SceneObject Build(LevelAssets assets, CombatAssets combat, EnemyKind kind)
    {
        var (mesh, material) = combat.EnemyLook(kind);
        return Build(assets, combat, kind, mesh, material, combat.EnemyTeam, combat.PlayerTeam, combat.Effects.EnemyBolt);
    }

    /// <summary>A ship of a kind fighting for <paramref name="team"/> against <paramref name="hostile"/> with the given bolts.</summary>
    public static SceneObject Build(LevelAssets assets, CombatAssets combat, EnemyKind kind, Team team, Team hostile, Template bolt)
    {
        var (mesh, material) = combat.EnemyLook(kind);
        return Build(assets, combat, kind, mesh, material, team, hostile, bolt);
    }

    private static SceneObject Build(LevelAssets assets, CombatAssets combat, EnemyKind kind, Mesh mesh, Material material, Team team, Team hostile, Template bolt)
    {
        var tuning = EnemyTuning.For(kind);
        float scale = tuning.Scale;
        var root = new SceneObject(kind.ToString());
        root.Tag = LevelController.EnemyTag;
        var body = root.AddComponent<Rigidbody>();
        var hullBox = root.AddComponent<BoxCollider>();
        hullBox.Size = HullSize(kind) * scale;

        var engines = root.AddComponent<VehicleEngines3D>();
        engines.m_rigidbody = body;
        engines.Reset();
        engines.maxMovementForces = tuning.MovementForces;
        engines.maxSteeringForces = tuning.SteeringForces;
        engines.maxBoostForces = tuning.BoostForces;

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.label = kind.ToString();
        vehicle.description = "Enemy " + kind.ToString().ToLowerInvariant() + ".";
        root.AddComponent<TriggerablesManager>();

        var model = root.CreateChild("Model");
        model.Transform.LocalScale = new Vector3(scale);
        MeshRenderer.AddTo(model, mesh, material);
        var glow = root.CreateChild("EngineGlow", new Vector3(0f, 0f, -3.2f * scale));
        glow.Transform.LocalScale = new Vector3(scale, scale, 1.8f * scale);
        MeshRenderer.AddTo(glow, assets.EngineGlowMesh, assets.EngineGlowMaterial);

        var loadout = Scaled(tuning.Loadout, scale);
        var plan = new ArmedShipPlan
        {
            Loadout = loadout,
            Team = team,
            Hostile = hostile,
            Bolt = bolt,
            Label = kind.ToString(),
            ShieldRadius = tuning.ShieldRadius * scale,
            TrackingSize = WithMargin(HullSize(kind) * scale),
            HitRadius = tuning.HitRadius * scale,
            ShotVolume = 0.35f,
        };
        var parts = ArmedShip.Equip(root, assets, plan);
        if (combat.EnemyTurretLook(kind) is { } turretLook) ShipTurrets.Fit(root, assets, plan, parts, turretLook, scale);
        // Their guns swivel onto the lead point in a narrow cone, as the player's do.
        var aim = root.AddComponent<GunAimAssist>();
        aim.weapons = parts.weapons;
        aim.assistAngle = GunAssistAngle;
        return root;
    }

    private static Vector3 HullSize(EnemyKind kind) => kind switch
    {
        EnemyKind.Interceptor => new Vector3(3.2f, 1.1f, 5.4f),
        EnemyKind.Gunship => new Vector3(6f, 2.2f, 8.2f),
        _ => new Vector3(7.4f, 1.5f, 6.8f),
    };

    private static Vector3 WithMargin(Vector3 size) => size + new Vector3(1f, 1f, 1f);

    // Barrel positions follow the model's scale.
    private static ShipLoadout Scaled(ShipLoadout loadout, float scale)
    {
        if (scale == 1f) return loadout;
        var guns = new Vector3[loadout.Guns.Length];
        for (int i = 0; i < guns.Length; i++) guns[i] = loadout.Guns[i] * scale;
        return new ShipLoadout
        {
            Hull = loadout.Hull, Shield = loadout.Shield, ShieldRecharge = loadout.ShieldRecharge,
            ShieldRechargeDelay = loadout.ShieldRechargeDelay, ShieldRestoreDelay = loadout.ShieldRestoreDelay,
            Guns = guns, GunDamage = loadout.GunDamage, GunInterval = loadout.GunInterval, BoltSpeed = loadout.BoltSpeed,
            BoltLifetime = loadout.BoltLifetime, HeatPerShot = loadout.HeatPerShot, GunCooling = loadout.GunCooling,
            BurstFire = loadout.BurstFire, Missiles = loadout.Missiles, MissileRestock = loadout.MissileRestock,
            MissileDamage = loadout.MissileDamage, LockTime = loadout.LockTime,
            LockAngle = loadout.LockAngle, PowerPlant = loadout.PowerPlant, Turrets = loadout.Turrets,
        };
    }
}
