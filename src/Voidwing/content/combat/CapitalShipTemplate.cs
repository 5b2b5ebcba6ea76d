using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Capital ships by kind, tuned in <see cref="CapitalShipTuning"/>: a rigid body with a hull box, slow engines,
/// the capital-ship vehicle class, the combat fit of <see cref="ArmedShip"/> for the hull and shield (no fixed guns)
/// and a row of gun turrets, each a module on its own mount with a yaw base, an elevating pair of barrels on
/// trigger 0 and its own armour: a turret whose armour is destroyed blows up and leaves the weapons. The turrets are
/// driven by hand (<see cref="TurretMode.Manual"/>): the pilot turns them, <see cref="TurretLeadAim"/> leads the shots.
/// Each turret is a subsystem trackable under the ship's, so radar and the target boxes show it on its own.
/// The enemy build is tagged "EnemyObj"; the player's build carries the camera viewpoints and
/// <see cref="TurretFireControl"/>.
/// </summary>
public static class CapitalShipTemplate
{
    public const string TemplatePrefix = "CapitalShips/";
    public const string PlayerPrefix = "Player";
    public const string TurretPrefix = "Turret";

    /// <summary>How far off a barrel's line the shots may be turned onto the lead point, in degrees.</summary>
    public const float LeadAngle = 6f;

    /// <summary>The player's build is sturdier and hits harder than the enemy's: it fights a level's waves alone.</summary>
    public const float PlayerHullScale = 2.5f;

    public const float PlayerTurretDamageScale = 3f;

    /// <summary>The box of a turret's armour, which its hits land on and its radar outline follows.</summary>
    public static readonly Vector3 TurretArmourSize = new(3.4f, 2.4f, 3.4f);

    public static Template Create(LevelAssets assets, CombatAssets combat, CapitalShipKind kind, bool player)
        => new(TemplatePrefix + (player ? PlayerPrefix : "") + kind, () => Build(assets, combat, kind, player));

    /// <summary>The chase viewpoint of the player's build, behind and above the hull.</summary>
    public static Vector3 ChaseOffset(CapitalShipTuning tuning) => new(0f, tuning.Size.Y * 2.6f, -tuning.Size.Z * 1.35f);

    public static SceneObject Build(LevelAssets assets, CombatAssets combat, CapitalShipKind kind, bool player)
    {
        var tuning = CapitalShipTuning.For(kind);
        var root = new SceneObject((player ? PlayerPrefix : "") + tuning.Label);
        if (!player) root.Tag = LevelController.EnemyTag;
        var body = root.AddComponent<Rigidbody>();
        var hullBox = root.AddComponent<BoxCollider>();
        hullBox.Size = tuning.Size * new Vector3(0.8f, 0.6f, 0.95f);

        var engines = root.AddComponent<VehicleEngines3D>();
        engines.m_rigidbody = body;
        engines.Reset();
        engines.maxMovementForces = tuning.MovementForces;
        engines.maxSteeringForces = tuning.SteeringForces;
        engines.maxBoostForces = tuning.MovementForces;

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.label = tuning.Label;
        vehicle.description = (player ? "Your " : "Enemy ") + tuning.Label.ToLowerInvariant() + ".";
        vehicle.vehicleClass = combat.CapitalShipClass;
        root.AddComponent<TriggerablesManager>();

        var (mesh, material) = combat.CapitalLook(kind, player);
        MeshRenderer.AddTo(root.CreateChild("Model"), mesh, material);
        for (int i = -1; i <= 1; i += 2)
        {
            var glow = root.CreateChild("EngineGlow", new Vector3(i * tuning.Size.X * 0.25f, 0f, -tuning.Size.Z * 0.5f));
            glow.Transform.LocalScale = new Vector3(tuning.Size.Y * 0.5f, tuning.Size.Y * 0.5f, tuning.Size.Y);
            MeshRenderer.AddTo(glow, assets.EngineGlowMesh, assets.EngineGlowMaterial);
        }

        var team = player ? combat.PlayerTeam : combat.EnemyTeam;
        var bolt = player ? combat.Effects.PlayerBolt : combat.Effects.EnemyBolt;
        var parts = ArmedShip.Equip(root, assets, new ArmedShipPlan
        {
            Loadout = new ShipLoadout
            {
                Hull = tuning.HullHealth * (player ? PlayerHullScale : 1f), Shield = tuning.Shield * (player ? PlayerHullScale : 1f), ShieldRecharge = tuning.ShieldRecharge,
                ShieldRechargeDelay = 5f, ShieldRestoreDelay = 15f, Guns = Array.Empty<Vector3>(), Missiles = 0,
            },
            Team = team,
            Hostile = player ? combat.EnemyTeam : combat.PlayerTeam,
            Bolt = bolt,
            Label = tuning.Label,
            ShieldRadius = tuning.ShieldRadius,
            TrackingSize = tuning.Size + new Vector3(2f, 2f, 2f),
            ShotVolume = 0.4f,
        });
        var weapons = parts.weapons!;
        weapons.turretsMode = TurretMode.Manual;
        var ship = root.AddComponent<CapitalShip>();
        ship.kind = kind;
        ship.parts = parts;
        // The turrets' trackables join the ship's tree, which has the ship's root.
        parts.trackable!.rootTransform ??= root.Transform;
        for (int i = 0; i < tuning.Turrets.Length; i++) AddTurret(root, assets, combat, tuning, i, bolt, ship, player);
        var lead = root.AddComponent<TurretLeadAim>();
        lead.weapons = weapons;
        lead.leadAngle = LeadAngle;

        if (player)
        {
            var fire = root.AddComponent<TurretFireControl>();
            fire.weapons = weapons;
            fire.range = tuning.BoltSpeed * tuning.BoltLifetime;
            AddCameraViews(root, assets, tuning);
        }
        return root;
    }

    private static void AddTurret(SceneObject root, LevelAssets assets, CombatAssets combat, CapitalShipTuning tuning, int index,
        Template bolt, CapitalShip ship, bool player)
    {
        string name = TurretPrefix + (index + 1);
        Vector3 position = tuning.Turrets[index];
        bool underside = position.Y < 0f;
        var mount = root.CreateChild(name + "Mount", position).AddComponent<ModuleMount>();
        mount.label = name;
        mount.m_ID = name;
        mount.rootTransform = root.Transform;
        mount.sortingIndex = 10 + index;
        // Turrets under the keel hang upside down.
        if (underside) mount.Transform.LocalRotation = QuaternionMath.Euler(0f, 0f, 180f);

        var obj = mount.SceneObject.CreateChild(name);
        var module = obj.AddComponent<Module>();
        module.label = "Gun turret";
        module.description = "A twin-barrelled gun turret.";
        module.m_ID = name;
        obj.AddComponent<ModuleActivation>().module = module;

        var gimbal = obj.AddComponent<GimbalController>();
        var yaw = obj.CreateChild("Base").Transform;
        var pitch = yaw.SceneObject.CreateChild("Elevation", new Vector3(0f, 1.2f, 0f)).Transform;
        gimbal.horizontalPivot = yaw;
        gimbal.verticalPivot = pitch;
        // From level with the deck up to nearly straight overhead.
        gimbal.minVerticalPivotAngle = -85f;
        gimbal.maxVerticalPivotAngle = 5f;
        gimbal.maxHorizontalAngularVelocity = 2.5f;
        gimbal.maxVerticalAngularVelocity = 2.5f;
        var (baseMesh, barrelMesh, turretMaterial) = combat.TurretLook(tuning.Kind, player);
        MeshRenderer.AddTo(yaw.SceneObject.CreateChild("BaseModel"), baseMesh, turretMaterial);
        MeshRenderer.AddTo(pitch.SceneObject.CreateChild("BarrelModel"), barrelMesh, turretMaterial);

        var trigger = obj.AddComponent<Triggerable>();
        trigger.defaultTriggerIndex = ArmedShip.GunTriggerIndex;
        trigger.triggerMode = TriggerMode.Automatic;
        trigger.actionInterval = tuning.TurretInterval;
        var weapon = obj.AddComponent<Weapon>();
        weapon.triggerable = trigger;
        AudioSource? audio = null;
        for (int b = -1; b <= 1; b += 2)
        {
            var muzzle = pitch.SceneObject.CreateChild("Muzzle" + (b < 0 ? "L" : "R"), new Vector3(b * 0.45f, 0f, 3.4f));
            var unit = muzzle.AddComponent<ShipWeaponUnit>();
            unit.spawnPoint = muzzle.Transform;
            unit.projectileTemplate = bolt;
            unit.usePoolManager = true;
            unit.damage = tuning.TurretDamage * (player ? PlayerTurretDamageScale : 1f);
            unit.shotSpeed = tuning.BoltSpeed;
            unit.shotLifetime = tuning.BoltLifetime;
            if (audio == null)
            {
                audio = CombatEffects.AddSound(obj, combat.Effects.GunShot, 1f, 600f);
                unit.shotAudio = audio;
                unit.shotClip = combat.Effects.GunShot;
                unit.shotVolume = 0.3f;
            }
            weapon.weaponUnits.Add(unit);
        }
        var turret = obj.AddComponent<GunTurret>();
        turret.Reset();
        turret.turretMode = TurretMode.Manual;

        // The armour: hits on the turret's box wear it down; at zero the turret blows up and leaves the weapons.
        var armourObject = obj.CreateChild("Armour", new Vector3(0f, 1f, 0f));
        var armour = armourObject.AddComponent<Damageable>();
        armour.damageableID = name;
        armour.healthType = combat.Hull;
        armour.healthCapacity = tuning.TurretHealth;
        armour.startingHealth = tuning.TurretHealth;
        armourObject.AddComponent<BoxCollider>().Size = TurretArmourSize;
        armourObject.AddComponent<DamageReceiver>().damageable = armour;
        var explosion = combat.Effects.ShipExplosion;
        armour.onDestroyed.AddListener(() =>
        {
            trigger.StopTriggering();
            mount.UnmountActiveModule();
            if (obj.Scene is { } scene) PoolRelease.Spawn(scene.Engine, explosion, true, obj.Transform.Position, obj.Transform.Rotation);
        });
        // Radar lists the turret on its own, a child of the ship's trackable: its box shows its armour.
        var trackable = obj.AddComponent<Trackable>();
        trackable.label = "Turret " + (index + 1);
        trackable.trackableType = combat.SubsystemType;
        trackable.isRootTrackable = false;
        trackable.trackingBounds = Bounds.FromCenterSize(armourObject.Transform.LocalPosition, TurretArmourSize);
        ship.parts!.trackable!.AddChildTrackable(trackable);

        var hits = root.AddComponent<HitFeedback>();
        hits.damageable = armour;
        hits.spark = combat.Effects.HullSpark;
        ship.turretArmour.Add(armour);
        ship.turrets.Add(turret);
    }

    private static void AddCameraViews(SceneObject root, LevelAssets assets, CapitalShipTuning tuning)
    {
        root.AddComponent<CameraTarget>();
        var chase = root.CreateChild("ChaseView", ChaseOffset(tuning)).AddComponent<CameraViewTarget>();
        chase.Transform.LocalRotation = QuaternionMath.Euler(14f, 0f, 0f);
        chase.cameraView = assets.ChaseView;
        chase.sortingIndex = 0;
        chase.positionFollowStrength = 0.3f;
        chase.rotationFollowStrength = 0.08f;
        chase.lockCameraForwardVector = true;

        var bridge = root.CreateChild("BridgeView", new Vector3(0f, tuning.Size.Y * 0.85f, -tuning.Size.Z * 0.2f)).AddComponent<CameraViewTarget>();
        bridge.cameraView = assets.CockpitView;
        bridge.sortingIndex = 1;
        bridge.parentCameraOnSelected = true;
        bridge.lockPosition = true;
        bridge.lockRotation = true;
        bridge.lockCameraForwardVector = false;
    }
}
