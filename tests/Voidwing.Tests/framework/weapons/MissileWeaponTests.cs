/*
 * Checks what a missile weapon passes to the missile it launches and when its target locker is
 * allowed to lock. The tests build a launcher in a headless scene, run a frame where they need the
 * components started, then call OnMissileLaunched directly or drive the locker and the module. No
 * trigger is pulled, so the results depend on the hand-over and on the module's activation alone.
 * Lock results are read after about 4 s of stepping, because a lock takes time to build up.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Weapons;

public class MissileWeaponTests
{
    /// <summary>
    /// Only a completed lock is handed on: Locking reaches the missile as NoLock, just like no lock
    /// at all. The countdown column is the inverse of the missile's locked flag.
    /// </summary>
    [Theory]
    [InlineData(LockState.Locked, LockState.Locked, false)]
    [InlineData(LockState.Locking, LockState.NoLock, true)]
    [InlineData(LockState.NoLock, LockState.NoLock, true)]
    public void LaunchHandsTargetAndLockStateToTheMissile(LockState weaponLock, LockState missileLock, bool countdown)
    {
        MissileWeapon weapon = null!;
        Missile missile = null!;
        Trackable target = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var weaponObject = new SceneObject("Launcher");
            weapon = weaponObject.AddComponent<MissileWeapon>();
            weapon.targetLocker = weaponObject.AddComponent<TargetLocker>();
            weaponObject.AddComponent<Triggerable>();
            weapon.triggerable = weaponObject.GetComponent<Triggerable>();
            scene.Add(weaponObject);
            var targetObject = new SceneObject("Target");
            targetObject.Transform.Position = new System.Numerics.Vector3(0f, 0f, 100f);
            target = targetObject.AddComponent<Trackable>();
            scene.Add(targetObject);
            var missileObject = new SceneObject("Missile");
            missileObject.AddComponent<Rigidbody>().UseGravity = false;
            missileObject.AddComponent<VehicleEngines3D>();
            missileObject.AddComponent<TargetLocker>();
            missileObject.AddComponent<TargetProximityTrigger>();
            var detonator = missileObject.AddComponent<Detonator>();
            missile = missileObject.AddComponent<Missile>();
            missile.detonator = detonator;
            missile.lifetime = 30f;
            scene.Add(missileObject);
        });
        host.StepFrame();
        // The target is set before the lock state, and both after the first frame. The weapon's
        // locker thus holds exactly the case under test when the launch reads it.
        weapon.targetLocker!.SetTarget(target);
        weapon.targetLocker.SetLockState(weaponLock);

        weapon.OnMissileLaunched(missile);

        Assert.Same(target, missile.targetLocker!.Target);
        Assert.Equal(missileLock, missile.targetLocker.LockState);
        // The proximity fuse has to receive the same target as the locker, otherwise the missile
        // would home on one object and fuse on another.
        Assert.Same(target, missile.targetProximityTrigger!.target);
        // The locked flag is read after a further frame, while the locker's target and state are
        // expected straight after the launch call.
        host.StepFrame();
        Assert.Equal(!countdown, missile.locked);
    }

    [Fact]
    public void LaunchOfAPlainProjectileWarns()
    {
        using var log = Log.Capture();
        using var host = PhysicsScenes.Host(scene =>
        {
            var weaponObject = new SceneObject("Launcher");
            weaponObject.AddComponent<MissileWeapon>();
            scene.Add(weaponObject);
        });
        // A plain Projectile has no missile parts to receive a target, so the call must end in the
        // warning and not in an exception.
        var shot = new SceneObject("Bolt").AddComponent<Projectile>();
        host.Engine.Scenes.FindComponents<MissileWeapon>()[0].OnMissileLaunched(shot);
        Assert.True(log.Contains(MissileWeapon.NoMissileWarning));
    }

    /// <summary>
    /// A launcher without a module locks as if it were active; only a module that is present and
    /// switched off prevents locking.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void LockingStartsWithTheWeaponWhenItsModuleIsActiveOrAbsent(bool withModule, bool deactivate, bool locks)
    {
        MissileWeapon weapon = null!;
        Trackable target = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var weaponObject = new SceneObject("Launcher");
            if (withModule)
            {
                var module = weaponObject.AddComponent<Module>();
                // The module is switched off before the weapon is added and before the scene
                // starts, so the weapon has to read the module's current state and cannot wait for
                // a change event.
                if (deactivate) module.SetActivated(false);
            }
            weapon = weaponObject.AddComponent<MissileWeapon>();
            // The module branch adds no locker itself, yet the checks below read
            // weapon.TargetLocker, so one must exist once Reset has run. The other branch assigns
            // the locker by hand and skips Reset.
            if (withModule) weapon.Reset();
            else weapon.targetLocker = weaponObject.AddComponent<TargetLocker>();
            scene.Add(weaponObject);
            var targetObject = new SceneObject("Target");
            targetObject.Transform.Position = new System.Numerics.Vector3(0f, 0f, 100f);
            target = targetObject.AddComponent<Trackable>();
            scene.Add(targetObject);
        });
        host.StepFrame();
        Assert.Equal(locks, weapon.TargetLocker!.LockingEnabled);
        weapon.TargetLocker.SetTarget(target);
        // 200 frames of 0.02 s make 4 s, time enough for a lock to complete where locking is
        // enabled.
        for (int i = 0; i < 200; i++) host.StepFrame();
        Assert.Equal(locks ? LockState.Locked : LockState.NoLock, weapon.TargetLocker.LockState);
    }

    [Fact]
    public void Activating_and_deactivating_the_module_turns_locking_on_and_off()
    {
        MissileWeapon weapon = null!;
        Module module = null!;
        Trackable target = null!;
        using var host = PhysicsScenes.Host(scene =>
        {
            var weaponObject = new SceneObject("Launcher");
            module = weaponObject.AddComponent<Module>();
            module.SetActivated(false);
            weapon = weaponObject.AddComponent<MissileWeapon>();
            weapon.Reset();
            scene.Add(weaponObject);
            var targetObject = new SceneObject("Target");
            targetObject.Transform.Position = new System.Numerics.Vector3(0f, 0f, 100f);
            target = targetObject.AddComponent<Trackable>();
            scene.Add(targetObject);
        });
        host.StepFrame();
        var locker = weapon.TargetLocker!;
        locker.SetTarget(target);
        // Waits as long as the active phase below does. NoLock here is therefore due to locking
        // being off and not to a short wait.
        host.StepSeconds(4f);
        Assert.Equal((false, LockState.NoLock), (locker.LockingEnabled, locker.LockState));

        module.SetActivated(true);
        // Checked without stepping: activation must switch locking on within the call, while the
        // lock itself still needs time.
        Assert.True(locker.LockingEnabled);
        host.StepSeconds(4f);
        Assert.Equal(LockState.Locked, locker.LockState);

        module.SetActivated(false);
        host.StepFrame();
        Assert.Equal((false, LockState.NoLock), (locker.LockingEnabled, locker.LockState));
        host.StepSeconds(4f);
        Assert.Equal(LockState.NoLock, locker.LockState);

        // SetTarget was called once, at the start. Locking again here shows that the locker keeps
        // its target while the module is off.
        module.SetActivated(true);
        host.StepSeconds(4f);
        Assert.Equal(LockState.Locked, locker.LockState);
    }
}
