using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Fits gun turrets that track and fire on their own. Each turret is a module on a mount of its own: a gimbal whose
/// horizontal pivot carries the vertical pivot with the barrels, a locally managed triggerable (the ship's trigger
/// indices never reach it), a plain weapon whose barrel fires pooled bolts, and a <see cref="GunTurret"/>. The
/// ship's <see cref="Weapons"/> runs them in <see cref="TurretMode.Auto"/>, handing them its selected target.
/// </summary>
public static class ShipTurrets
{
    public const string MountPrefix = "TurretMount";

    /// <summary>
    /// Fits the turrets of the plan's loadout, after <see cref="ArmedShip.Equip"/>. The scale is the hull model's:
    /// it places the turrets and sizes them with it.
    /// </summary>
    public static void Fit(SceneObject root, LevelAssets assets, ArmedShipPlan plan, ShipCombatParts parts, ShipTurretLook look, float scale = 1f)
    {
        var turrets = plan.Loadout.Turrets;
        if (turrets.Length == 0) return;
        if (parts.weapons.IsAlive()) parts.weapons!.turretsMode = TurretMode.Auto;
        for (int i = 0; i < turrets.Length; i++) parts.turrets.Add(Add(root, assets, plan, parts, turrets[i], look, scale, i));
    }

    /// <summary>The turrets' models alone, at rest, on a display copy of the hull (the shop's turntable).</summary>
    public static void AddDisplayModels(SceneObject hull, IReadOnlyList<ShipTurretPlan> turrets, ShipTurretLook look)
    {
        for (int i = 0; i < turrets.Count; i++)
        {
            var holder = hull.CreateChild(MountPrefix + i);
            Place(holder.Transform, turrets[i], 1f);
            AddModel(holder, look);
        }
    }

    private static void Place(Transform t, ShipTurretPlan turretPlan, float scale)
    {
        t.LocalPosition = turretPlan.Position * scale;
        t.LocalRotation = turretPlan.Ventral ? QuaternionMath.Euler(0f, 0f, 180f) : Quaternion.Identity;
        t.LocalScale = new Vector3(scale * turretPlan.Size);
    }

    // Base, turning head and the barrels on their pitch pivot.
    private static (SceneObject horizontal, SceneObject vertical, SceneObject barrel) AddModel(SceneObject obj, ShipTurretLook look)
    {
        MeshRenderer.AddTo(obj.CreateChild("Base"), look.Base, look.Material);
        var horizontal = obj.CreateChild("Horizontal");
        MeshRenderer.AddTo(horizontal.CreateChild("Head"), look.Head, look.Material);
        var vertical = horizontal.CreateChild("Vertical", new Vector3(0f, ShipTurretLook.PivotHeight, 0.1f));
        var barrel = vertical.CreateChild("Barrels");
        MeshRenderer.AddTo(barrel, look.Barrels, look.Material);
        return (horizontal, vertical, barrel);
    }

    private static GunTurret Add(SceneObject root, LevelAssets assets, ArmedShipPlan plan, ShipCombatParts parts,
        ShipTurretPlan turretPlan, ShipTurretLook look, float scale, int index)
    {
        var effects = assets.Combat.Effects;
        var mount = ArmedShip.Mount(root, MountPrefix + index, 10 + index);
        Place(mount.Transform, turretPlan, scale);
        var module = ArmedShip.Module(mount, "Turret" + index, "Turret", "A gun turret that picks its own aim.");
        var obj = module.SceneObject;
        var (horizontal, vertical, barrel) = AddModel(obj, look);
        var muzzle = barrel.CreateChild("Muzzle", ShipTurretLook.MuzzleOffset);

        var gimbal = obj.AddComponent<GimbalController>();
        gimbal.horizontalPivot = horizontal.Transform;
        gimbal.verticalPivot = vertical.Transform;
        gimbal.noConstraintsHorizontal = true;
        gimbal.maxVerticalPivotAngle = turretPlan.MaxElevation;
        gimbal.minVerticalPivotAngle = -turretPlan.MaxDepression;
        gimbal.maxHorizontalAngularVelocity = turretPlan.TurnRate;
        gimbal.maxVerticalAngularVelocity = turretPlan.TurnRate;

        var triggerable = obj.AddComponent<Triggerable>();
        triggerable.managedLocally = true;
        triggerable.triggerMode = TriggerMode.Automatic;
        triggerable.actionInterval = turretPlan.Interval;

        var weapon = obj.AddComponent<Weapon>();
        weapon.module = module;
        weapon.triggerable = triggerable;

        var unit = barrel.AddComponent<ShipWeaponUnit>();
        unit.spawnPoint = muzzle.Transform;
        unit.projectileTemplate = plan.Bolt;
        unit.usePoolManager = true;
        unit.damage = turretPlan.Damage;
        unit.shotSpeed = turretPlan.BoltSpeed;
        unit.shotLifetime = turretPlan.BoltLifetime;
        unit.rangeScale = plan.RangeScale;
        unit.followRangeUpgrade = plan.FollowRangeUpgrade;
        unit.muzzleFlash = ArmedShip.AddMuzzleFlash(muzzle, effects, plan.Bolt == effects.PlayerBolt ? CombatEffects.PlayerBoltColor : CombatEffects.EnemyBoltColor);
        unit.shotAudio = CombatEffects.AddSound(obj, effects.GunShot, 0.8f, 400f);
        unit.shotClip = effects.GunShot;
        unit.shotVolume = plan.ShotVolume * 0.7f;
        weapon.weaponUnits.Add(unit);
        parts.turretUnits.Add(unit);

        var turret = obj.AddComponent<GunTurret>();
        turret.Reset();
        turret.minFiringAngle = turretPlan.FiringAngle;
        return turret;
    }
}
