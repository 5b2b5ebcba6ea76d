using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A turret that fires bursts of random length with random pauses between them while its gimbal points within
/// the firing angle of its target. Leaving the angle ends a burst at once; losing the target ends it and recentres.
/// </summary>
public class GunTurret : Turret
{
    public float minFiringInterval = 0.5f;
    public float maxFiringInterval = 2f;
    public float minFiringPeriod = 1f;
    public float maxFiringPeriod = 2f;
    public float minFiringAngle = 5f;
    public bool noTargetReturnToCenter = true;
    public float firingStateStartTime;
    public bool firing;
    public float nextFiringStatePeriod;

    public override void TurretControlUpdate()
    {
        if (HasTarget)
        {
            TrackTarget();
            UpdateFiring();
            return;
        }
        if (firing) StopFiring();
        if (noTargetReturnToCenter && gimbalController.IsAlive()) gimbalController!.ResetGimbal(false);
    }

    public virtual void UpdateFiring()
    {
        if (firingAngle > minFiringAngle)
        {
            if (firing) StopFiring();
            return;
        }
        if (Time.Time - firingStateStartTime > nextFiringStatePeriod)
        {
            if (firing) StopFiring();
            else StartFiring();
        }
    }

    public virtual void StartFiring()
    {
        firing = true;
        nextFiringStatePeriod = Engine.Random.Range(minFiringPeriod, maxFiringPeriod);
        firingStateStartTime = Time.Time;
        var trigger = TurretTriggerable();
        if (trigger != null) trigger.StartTriggering();
    }

    public virtual void StopFiring()
    {
        firing = false;
        nextFiringStatePeriod = Engine.Random.Range(minFiringInterval, maxFiringInterval);
        firingStateStartTime = Time.Time;
        var trigger = TurretTriggerable();
        if (trigger != null) trigger.StopTriggering();
    }

    // A turret switched off mid-burst lets go of its trigger.
    protected override void OnDisable()
    {
        if (firing) StopFiring();
    }

    private Triggerable? TurretTriggerable()
    {
        if (!weapon.IsAlive()) return null;
        var trigger = weapon!.Triggerable;
        return trigger.IsAlive() ? trigger : null;
    }
}
