using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A turret that fires one missile at a time while its target locker holds a lock, with a random pause after each
/// shot. No firing angle is consulted: the lock decides.
/// </summary>
public class MissileTurret : Turret
{
    public TargetLocker? targetLocker;
    public float minFiringInterval = 0.5f;
    public float maxFiringInterval = 2f;
    public bool noTargetReturnToCenter = true;
    public float firingStateStartTime;
    public float nextFiringStatePeriod;

    public TargetLocker? TargetLocker => targetLocker;

    /// <summary>Authoring default: as the turret, and the first target locker under this object.</summary>
    public override void Reset()
    {
        base.Reset();
        targetLocker = GetComponentInChildren<TargetLocker>(true);
    }

    /// <summary>Takes a new target and restarts the locker on it; the same target again changes nothing.</summary>
    public override void SetTarget(Trackable? newTarget)
    {
        if (ReferenceEquals(newTarget, target)) return;
        target = newTarget;
        if (targetLocker.IsAlive()) targetLocker!.SetTarget(newTarget);
    }

    public override void TurretControlUpdate()
    {
        if (HasTarget)
        {
            TrackTarget();
            UpdateFiring();
            return;
        }
        if (noTargetReturnToCenter && gimbalController.IsAlive()) gimbalController!.ResetGimbal(false);
    }

    public virtual void UpdateFiring()
    {
        if (!targetLocker.IsAlive() || targetLocker!.LockState != LockState.Locked) return;
        if (Time.Time - firingStateStartTime > nextFiringStatePeriod) FireOnce();
    }

    public virtual void FireOnce()
    {
        if (weapon.IsAlive() && weapon!.Triggerable.IsAlive()) weapon.Triggerable!.TriggerOnce();
        nextFiringStatePeriod = Engine.Random.Range(minFiringInterval, maxFiringInterval);
        firingStateStartTime = Time.Time;
    }
}
