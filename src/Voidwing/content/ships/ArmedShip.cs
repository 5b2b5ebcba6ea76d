/*
 * Equip turns a bare ship root into a fighting one in a single pass and returns a ShipCombatParts
 * that gathers what it built for other code to use. Radar comes first because the weapons need its
 * selector, then the optional power plant, whose presence decides how guns and shield are
 * configured, then hull, guns, missiles, shield and destruction. The Add methods for equipment
 * share one pattern: Mount creates a child of the root, Module hangs an activated module on it,
 * and working components go on that module's object. Mount, Module and AddMuzzleFlash keep no
 * state, so all results travel through the parts object and the scene tree.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Fits a ship root (rigid body, hull colliders, engines, vehicle and triggerables manager already on it) for the
/// fight: radar (root trackable, tracker, weapons' target selector), hull health with receivers on its colliders,
/// module mounts with the gun, the missile launcher, the shield and, when the loadout asks, the power plant, and
/// the explosion on destruction. Only the framework's public parts are used.
/// </summary>
public static class ArmedShip
{
    /// <summary>
    /// These indices tie a weapon to the trigger that fires it, through defaultTriggerIndex below.
    /// They must stay different, or one trigger would address guns and missiles together.
    /// </summary>
    public const int GunTriggerIndex = 0;
    public const int MissileTriggerIndex = 1;

    /// <summary>
    /// Local position of the launch point under the missile module: 0.9 below it and 1.5 along
    /// positive Z.
    /// </summary>
    public static readonly Vector3 MissileRail = new(0f, -0.9f, 1.5f);

    /// <summary>
    /// Call it once per root, since a second call would add another set of components and mounts.
    /// The missile, shield and power entries of the result are filled only when the loadout has
    /// that equipment, so readers must expect them unset.
    /// </summary>
    public static ShipCombatParts Equip(SceneObject root, LevelAssets assets, ArmedShipPlan plan)
    {
        var combat = assets.Combat;
        var effects = combat.Effects;
        var loadout = plan.Loadout;
        var parts = root.AddComponent<ShipCombatParts>();
        parts.vehicle = root.GetComponent<Vehicle>();
        parts.triggerables = root.GetComponent<TriggerablesManager>();
        var body = root.GetComponent<Rigidbody>();

        // The ship as other radars see it. Team and type are the two values that trackers and
        // target selectors filter on, so a wrong one hides the ship from its enemies or offers it
        // to its friends.
        var trackable = root.AddComponent<Trackable>();
        trackable.label = plan.Label;
        trackable.team = plan.Team;
        trackable.trackableType = combat.ShipType;
        trackable.m_Rigidbody = body;
        trackable.trackingBounds = Bounds.FromCenterSize(Vector3.Zero, plan.TrackingSize);
        parts.trackable = trackable;

        // The hostile team's ships and, as a launched missile takes its launcher's team, its missiles.
        var tracker = root.AddComponent<Tracker>();
        tracker.referenceTransform = root.Transform;
        tracker.rootTransform = root.Transform;
        tracker.m_Rigidbody = body;
        tracker.range = 5000f;
        // Only the hostile team is on the list, so ships of the own side are filtered out before
        // any weapon considers them.
        tracker.specifyTrackableTeams = true;
        tracker.trackableTeams.Add(plan.Hostile);
        parts.tracker = tracker;

        // The selector narrows the tracker's contacts to ships. Hostile missiles are tracked too,
        // but their type is not listed here, so the weapons do not take them as targets.
        var selector = root.CreateChild("WeaponsTargetSelector").AddComponent<TrackerTargetSelector>();
        selector.tracker = tracker;
        selector.specifySelectableTypes = true;
        selector.selectableTypes.Add(combat.ShipType);
        selector.audioEnabled = false;
        parts.targetSelector = selector;

        var weapons = root.AddComponent<Weapons>();
        weapons.weaponsTargetSelector = selector;
        parts.weapons = weapons;

        // Stays null without a power plant. The later power != null tests turn that into the
        // powered flag of guns and shield, so this step must come before both.
        Power? power = null;
        if (loadout.PowerPlant) power = AddPower(root, parts);

        parts.health = root.AddComponent<Health>();
        var hull = root.CreateChild("Hull").AddComponent<Damageable>();
        hull.damageableID = "Hull";
        hull.healthType = combat.Hull;
        // Capacity and starting health get the same value, so the ship enters the fight with a
        // full hull.
        hull.healthCapacity = loadout.Hull;
        hull.startingHealth = loadout.Hull;
        parts.hull = hull;
        // The receiver is added to the root, not to a single collider, so one is enough and the
        // loop stops at the first solid collider. With a trigger followed by two boxes, the
        // trigger is skipped, the first box causes the receiver to be added and the second is not
        // visited. A root with only triggers gets none here.
        foreach (var collider in root.GetComponents<Collider>())
        {
            if (collider.IsTrigger) continue;
            root.AddComponent<DamageReceiver>().damageable = hull;
            break;
        }
        // The volume sits on its own child with its own receiver, but points at the same hull, so
        // hits on either drain one pool of health. Being a trigger, the larger sphere takes bolts
        // without adding a solid shape to the ship.
        if (plan.HitRadius > 0f)
        {
            var volume = root.CreateChild("HitVolume");
            var sphere = volume.AddComponent<SphereCollider>();
            sphere.Radius = plan.HitRadius;
            sphere.IsTrigger = true;
            volume.AddComponent<DamageReceiver>().damageable = hull;
        }
        var hullHits = root.AddComponent<HitFeedback>();
        hullHits.damageable = hull;
        hullHits.spark = effects.HullSpark;
        hullHits.shakePerDamage = plan.ShakePerDamage;

        AddGuns(root, assets, plan, parts, power != null);
        if (loadout.Missiles > 0) AddMissiles(root, assets, plan, parts);
        if (loadout.Shield > 0f) AddShield(root, assets, plan, parts, power != null);

        // Tied to the hull's damageable alone, so a collapsed shield does not destroy the ship.
        var destruction = root.AddComponent<ShipDestruction>();
        destruction.hull = hull;
        destruction.vehicle = parts.vehicle;
        destruction.triggerables = parts.triggerables;
        destruction.explosion = effects.ShipExplosion;
        parts.destruction = destruction;
        return parts;
    }

    /// <summary>
    /// The name serves as object name, label and ID at once, so renaming a mount changes its ID
    /// too. The sorting index orders the mounts; this class uses 0 for guns, 1 for missiles, 2 for
    /// the shield and 3 for power.
    /// </summary>
    internal static ModuleMount Mount(SceneObject root, string name, int sortingIndex)
    {
        var mount = root.CreateChild(name).AddComponent<ModuleMount>();
        mount.label = name;
        mount.m_ID = name;
        mount.rootTransform = root.Transform;
        mount.sortingIndex = sortingIndex;
        return mount;
    }

    /// <summary>
    /// Here the name is the ID and the label is separate text. The ModuleActivation added at the
    /// end activates the module whenever its object is enabled, which weapons need in order to
    /// fire. The module type is left for the caller to set.
    /// </summary>
    internal static Module Module(ModuleMount mount, string name, string label, string description)
    {
        var obj = mount.SceneObject.CreateChild(name);
        var module = obj.AddComponent<Module>();
        module.label = label;
        module.description = description;
        module.m_ID = name;
        obj.AddComponent<ModuleActivation>().module = module;
        return module;
    }

    /// <summary>
    /// Builds one gun weapon with one trigger and one heat store, shared by all its barrels.
    /// </summary>
    private static void AddGuns(SceneObject root, LevelAssets assets, ArmedShipPlan plan, ShipCombatParts parts, bool powered)
    {
        var loadout = plan.Loadout;
        var effects = assets.Combat.Effects;
        var module = Module(Mount(root, "GunMount", 0), "Guns", "Blasters", "Rapid-fire bolt guns.");
        var obj = module.SceneObject;
        module.moduleType = assets.Combat.GunModule;

        var triggerable = obj.AddComponent<Triggerable>();
        triggerable.defaultTriggerIndex = GunTriggerIndex;
        triggerable.actionInterval = loadout.GunInterval;
        // Both modes share the shot interval set above. Burst mode adds a pause derived from it: a
        // GunInterval of 0.1 gives a burstInterval of 0.25, so faster guns also pause for less
        // time between bursts.
        if (loadout.BurstFire)
        {
            triggerable.triggerMode = TriggerMode.Burst;
            triggerable.burstSize = TriggerableUpgrades.DefaultBurstSize;
            triggerable.repeatBurst = true;
            triggerable.burstInterval = loadout.GunInterval * 2.5f;
        }
        else triggerable.triggerMode = TriggerMode.Automatic;

        // Heat runs from 0 to 100: shots add to it and the negative change rate drains it. Filling
        // it is the overheat, which holds for filledPause seconds and then empties the store. The
        // floor of 0.25 keeps a pause even when the plan asks for 0.
        var heat = obj.AddComponent<ResourceContainer>();
        heat.resourceType = assets.Combat.GunHeat;
        heat.capacity = 100f;
        heat.startAmount = 0f;
        heat.changeRate = -loadout.GunCooling;
        heat.filledPause = MathF.Max(0.25f, plan.OverheatPause);
        heat.emptyAfterFilledPause = true;
        parts.gunHeat = heat;

        var gun = obj.AddComponent<GunWeapon>();
        gun.module = module;
        gun.triggerable = triggerable;
        // The change is positive because firing fills this store, whereas the missile count below
        // is drained by each launch. At 5 heat per shot and no cooling, 20 charges fill it.
        gun.resourceHandlers.Add(new ResourceHandler { resourceContainer = heat, unitResourceChange = loadout.HeatPerShot });
        parts.guns = gun;

        AudioSource? audio = null;
        // One barrel per position in the loadout, all with the same bolt, damage and speed. An
        // empty list leaves a gun without barrels or sound.
        for (int i = 0; i < loadout.Guns.Length; i++)
        {
            var barrel = obj.CreateChild("Barrel" + i, loadout.Guns[i]);
            var unit = barrel.AddComponent<ShipWeaponUnit>();
            unit.spawnPoint = barrel.Transform;
            unit.projectileTemplate = plan.Bolt;
            unit.usePoolManager = true;
            unit.damage = loadout.GunDamage;
            unit.shotSpeed = loadout.BoltSpeed;
            unit.shotLifetime = loadout.BoltLifetime;
            unit.rangeScale = plan.RangeScale;
            unit.followRangeUpgrade = plan.FollowRangeUpgrade;
            // The draw matters only with a power plant. At 25 per launch, the weapons store of 600
            // set in AddPower covers 24 launches without a refill.
            unit.usePower = powered;
            unit.powerDrawPerLaunch = 25f;
            // The colour follows the bolt template: the player's bolt gets the player's colour and
            // any other template gets the enemy's.
            unit.muzzleFlash = AddMuzzleFlash(barrel, effects, plan.Bolt == effects.PlayerBolt ? CombatEffects.PlayerBoltColor : CombatEffects.EnemyBoltColor);
            // Only the first barrel carries the shot sound, so barrels firing together do not
            // stack copies of it.
            if (i == 0)
            {
                audio = CombatEffects.AddSound(obj, effects.GunShot, 1f, 400f);
                unit.shotAudio = audio;
                unit.shotClip = effects.GunShot;
                unit.shotVolume = plan.ShotVolume;
            }
            gun.weaponUnits.Add(unit);
            parts.gunUnits.Add(unit);
        }
    }

    /// <summary>
    /// Builds a short glow stretched along the barrel's Z axis. The renderer starts disabled so
    /// nothing glows before the first shot; FlashVisibility holds both it and the flash to show it
    /// later.
    /// </summary>
    internal static FlashController AddMuzzleFlash(SceneObject barrel, CombatEffects effects, Color color)
    {
        var flashObject = barrel.CreateChild("MuzzleFlash", new Vector3(0f, 0f, 0.5f));
        flashObject.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1.4f);
        var renderer = MeshRenderer.AddTo(flashObject, effects.GlowMesh, CombatEffects.Glow("MuzzleFlash", color));
        var flash = flashObject.AddComponent<FlashController>();
        flash.flashPeriod = 0.07f;
        flash.vfxRenderers.Add(renderer);
        var visibility = flashObject.AddComponent<FlashVisibility>();
        visibility.flash = flash;
        visibility.flashRenderer = renderer;
        renderer.Enabled = false;
        return flash;
    }

    private static void AddMissiles(SceneObject root, LevelAssets assets, ArmedShipPlan plan, ShipCombatParts parts)
    {
        var loadout = plan.Loadout;
        var effects = assets.Combat.Effects;
        var module = Module(Mount(root, "MissileMount", 1), "Missiles", "Missiles", "Homing missiles with a proximity fuse.");
        var obj = module.SceneObject;
        module.moduleType = assets.Combat.MissileModule;

        var triggerable = obj.AddComponent<Triggerable>();
        triggerable.defaultTriggerIndex = MissileTriggerIndex;
        // Unlike the guns, the launcher uses the single-shot mode, with 0.6 seconds as its action
        // interval.
        triggerable.triggerMode = TriggerMode.Single;
        triggerable.actionInterval = 0.6f;

        var locker = obj.AddComponent<TargetLocker>();
        // Explicitly on: the launcher locks from the start whatever the module activation does.
        locker.lockingEnabled = true;
        locker.lockingTime = loadout.LockTime;
        locker.lockingAngle = loadout.LockAngle;
        locker.lockingReferenceTransform = root.Transform;
        parts.missileLocker = locker;

        // The launcher starts full. Restock time becomes a rate: 20 seconds per missile gives 0.05
        // missiles per second. A restock of 0 or less gives a rate of 0, which also avoids
        // dividing by zero, and the supply is then finite.
        var count = obj.AddComponent<ResourceContainer>();
        count.resourceType = assets.Combat.MissileResource;
        count.capacity = loadout.Missiles;
        count.startAmount = loadout.Missiles;
        count.changeRate = loadout.MissileRestock > 0f ? 1f / loadout.MissileRestock : 0f;
        parts.missileCount = count;

        var weapon = obj.AddComponent<MissileWeapon>();
        weapon.module = module;
        weapon.triggerable = triggerable;
        weapon.targetLocker = locker;
        weapon.resourceHandlers.Add(new ResourceHandler { resourceContainer = count, unitResourceChange = -1f, setEmptyWhenInsufficient = false });
        parts.missiles = weapon;

        var rail = obj.CreateChild("Rail", MissileRail).AddComponent<ShipWeaponUnit>();
        rail.spawnPoint = rail.Transform;
        rail.projectileTemplate = effects.Missile;
        rail.usePoolManager = true;
        // The missile starts with the ship's own velocity added. Its team is set too, since the
        // other side's tracker finds it by team.
        rail.addLauncherVelocityToProjectile = true;
        rail.damage = loadout.MissileDamage;
        rail.team = plan.Team;
        rail.shotAudio = CombatEffects.AddSound(obj, effects.MissileLaunch, 1f, 500f);
        rail.shotClip = effects.MissileLaunch;
        rail.shotVolume = 0.8f;
        weapon.weaponUnits.Add(rail);
        parts.missileRail = rail;
    }

    private static void AddShield(SceneObject root, LevelAssets assets, ArmedShipPlan plan, ShipCombatParts parts, bool powered)
    {
        var loadout = plan.Loadout;
        var combat = assets.Combat;
        var module = Module(Mount(root, "ShieldMount", 2), "Shield", "Energy shield", "Absorbs hits; recharges when left alone.");
        var obj = module.SceneObject;
        module.moduleType = combat.ShieldModule;

        // A destroyed damageable deactivates its parent: the core holds only the shield's health, so a collapsed
        // shield leaves the module (its recharger and restorer) running.
        var core = obj.CreateChild("Core");
        var shield = core.CreateChild("Generator").AddComponent<Damageable>();
        shield.damageableID = "Shield";
        shield.healthType = combat.Shield;
        shield.healthCapacity = loadout.Shield;
        shield.startingHealth = loadout.Shield;
        parts.shield = shield;

        // The trigger sphere takes hits for the shield, and the visible surface is a unit sphere
        // scaled to the same radius. The scale sits on a separate child, away from the collider,
        // whose radius is already in full size.
        var bubble = obj.CreateChild("Bubble");
        var sphere = bubble.AddComponent<SphereCollider>();
        sphere.Radius = plan.ShieldRadius;
        sphere.IsTrigger = true;
        bubble.AddComponent<DamageReceiver>().damageable = shield;
        var mesh = bubble.CreateChild("Surface");
        mesh.Transform.LocalScale = new Vector3(plan.ShieldRadius);
        var renderer = MeshRenderer.AddTo(mesh, combat.Effects.ShieldMesh, combat.ShieldMaterial);

        // On the surface itself: hit slots are kept in the controller's local space, which the shader reads as the
        // bubble mesh's (a unit sphere), so a ripple sits where the bolt struck.
        var shieldEffects = mesh.AddComponent<KovEnergyShieldController>();
        shieldEffects.damageable = shield;
        shieldEffects.energyShieldMeshRenderer = renderer;
        shieldEffects.detectCollisions = false;
        // Orange lies at the empty end of the gradient and blue at the full end, so the colour
        // shows how much shield is left.
        shieldEffects.healthBasedColor = new Gradient(
            new[] { new GradientColorKey(new Color(5f, 1f, 0f), 0f), new GradientColorKey(new Color(0f, 2.5f, 5f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        // A bolt lights a bright spot, not a white-out: the shader squares the strength (colour times alpha).
        shieldEffects.damageToEffectStrength = 0.05f;
        // In the unit sphere's units: hits closer than about a quarter of the radius share a slot.
        shieldEffects.mergeEffectDistance = 0.25f;
        parts.shieldEffects = shieldEffects;
        obj.AddComponent<ShieldGlow>().shield = shieldEffects;

        // The powered variant pays for regained points from the health store; the plain one
        // recharges for free. Both are configured through the base type, so the settings below
        // apply equally.
        HealthRecharger recharger = powered ? obj.AddComponent<PoweredShieldRecharger>() : obj.AddComponent<HealthRecharger>();
        recharger.damageable = shield;
        recharger.healthRechargeRate = loadout.ShieldRecharge;
        recharger.damageRechargePause = loadout.ShieldRechargeDelay;
        recharger.restoreAfterDestroyed = true;
        recharger.restoreFullHealthImmediately = true;
        recharger.restoreDelay = loadout.ShieldRestoreDelay;
        // Takes the core as well as the shield because a collapse deactivates the core, which must
        // be active again for the shield to return.
        var restorer = obj.AddComponent<ShieldRestorer>();
        restorer.shield = shield;
        restorer.core = core;

        // A second feedback component on the root, listening to the shield instead of the hull.
        // Shield hits shake half as much: at 0.02 per point, 10 damage adds 0.1 instead of 0.2.
        var hits = root.AddComponent<HitFeedback>();
        hits.damageable = shield;
        hits.spark = combat.Effects.ShieldSpark;
        hits.shakePerDamage = plan.ShakePerDamage * 0.5f;
    }

    /// <summary>
    /// Adds separate stores for engines, weapons and health, and a reactor module that supplies
    /// them. The returned Power is what tells Equip that the ship is powered.
    /// </summary>
    private static Power AddPower(SceneObject root, ShipCombatParts parts)
    {
        var power = root.AddComponent<Power>();
        power.poweredSubsystems.Add(new PoweredSubsystem { type = PoweredSubsystemType.Engines, storageCapacity = 500f });
        power.poweredSubsystems.Add(new PoweredSubsystem { type = PoweredSubsystemType.Weapons, storageCapacity = 600f });
        power.poweredSubsystems.Add(new PoweredSubsystem { type = PoweredSubsystemType.Health, storageCapacity = 400f });
        var module = Module(Mount(root, "PowerMount", 3), "Reactor", "Reactor", "Feeds engines, guns and shield.");
        module.SceneObject.AddComponent<PowerPlant>().output = 1000f;
        // Only engines of the powered type are linked; a ship with other engines keeps them as
        // they are.
        if (root.GetComponent<PoweredVehicleEngines3D>() is { } engines) engines.power = power;
        parts.power = power;
        return power;
    }
}
