/*
 * Passes this weapon's target and lock state to each missile at the moment of launch. Awake
 * subscribes to every projectile launcher among the weapon units and to the module's activation
 * events, and OnDestroy undoes both. The module events switch the locker on and off, so it locks
 * only while the module is active, or from the start when there is no module. After launch the
 * missile relies on its own locker, so later changes to this one do not reach it through this
 * class.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A weapon whose units launch guided missiles and hand them its locker's target and lock state.</summary>
public class MissileWeapon : Weapon, IMissileWeapon
{
    public const string NoMissileWarning = "Launched missile has no Missile component. Cannot lock onto target.";

    public TargetLocker? targetLocker;

    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the same instances that Awake
    /// added.
    /// </summary>
    private readonly Action<Projectile> onMissileLaunched;
    private readonly Action onModuleActivated;
    private readonly Action onModuleDeactivated;

    public MissileWeapon()
    {
        onMissileLaunched = OnMissileLaunched;
        onModuleActivated = OnModuleActivated;
        onModuleDeactivated = OnModuleDeactivated;
    }

    public TargetLocker? TargetLocker => targetLocker;

    /// <summary>Missile weapons report no agility.</summary>
    public virtual float Agility => 0f;

    public override void Reset()
    {
        base.Reset();
        targetLocker = GetComponent<TargetLocker>() ?? SceneObject.AddComponent<TargetLocker>();
        if (triggerable != null) triggerable.triggerMode = TriggerMode.Single;
    }

    protected override void Awake()
    {
        base.Awake();
        foreach (var unit in weaponUnits)
        {
            // Units of other kinds launch no projectiles and are skipped.
            if (unit is ProjectileWeaponUnit launcher) launcher.onProjectileLaunched.AddListener(onMissileLaunched);
        }
        if (module.IsAlive())
        {
            module!.onActivated.AddListener(onModuleActivated);
            module.onDeactivated.AddListener(onModuleDeactivated);
        }
        // A module that starts active never announces its activation.
        if (targetLocker != null && (!module.IsAlive() || module!.IsActivated)) targetLocker.LockingEnabled = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var unit in weaponUnits)
        {
            if (unit is ProjectileWeaponUnit launcher) launcher.onProjectileLaunched.RemoveListener(onMissileLaunched);
        }
        if (module != null)
        {
            module.onActivated.RemoveListener(onModuleActivated);
            module.onDeactivated.RemoveListener(onModuleDeactivated);
        }
    }

    public void OnModuleActivated()
    {
        if (targetLocker != null) targetLocker.LockingEnabled = true;
    }

    public void OnModuleDeactivated()
    {
        if (targetLocker != null) targetLocker.LockingEnabled = false;
    }

    public void OnMissileLaunched(Projectile projectile)
    {
        var missile = projectile.GetComponent<Missile>();
        if (missile == null)
        {
            // The projectile still flies; it just receives no target or lock state.
            Log.Warning(NoMissileWarning);
            return;
        }
        // Must come before SetLockState: a non-null target sets the missile to Locked, and the
        // next call then replaces that with the real state.
        missile.SetTarget(targetLocker?.Target);
        // Anything short of a full lock, or having no locker, becomes NoLock, so a missile fired
        // while locking is still under way flies straight.
        missile.SetLockState(targetLocker != null && targetLocker.LockState == LockState.Locked ? LockState.Locked : LockState.NoLock);
    }
}
