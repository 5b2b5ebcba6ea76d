/*
 * Flies a ship at the predicted meeting point of its weapons and the selected target, and works
 * its triggers on the way. Each update checks the components and the target, computes one aim
 * point, then uses it for the firing test, steering and throttle. Primary fire is a two-state
 * cycle of burst and pause sharing one start time and one period, while missiles run on a separate
 * timer. Initialize must have found the components first, and StopBehaviour releases the triggers.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Chases the weapons' selected target at its lead point, fires the primary weapons (trigger 0) in random bursts
/// while the target is in a narrow cone and in range, and fires a missile (trigger 1) whenever the first missile
/// weapon's locker holds a lock and the missile interval has run out. Timers survive stopping and restarting.
/// </summary>
public class SpaceshipAttackBehaviour : AISpaceshipBehaviour
{
    public const int PrimaryTriggerIndex = 0;
    public const int SecondaryTriggerIndex = 1;

    public float minPrimaryFiringPeriod = 1f;
    public float maxPrimaryFiringPeriod = 3f;
    public float minPrimaryFiringPause = 0.5f;
    public float maxPrimaryFiringPause = 2f;
    /// <summary>
    /// Measured from the nose to one side, so 15 gives a cone 30 across.
    /// </summary>
    public float maxFiringAngle = 15f;
    public float maxFiringDistance = 600f;
    public float primaryWeaponActionStartTime;
    public float primaryWeaponActionPeriod;
    public bool primaryWeaponFiring;
    /// <summary>
    /// X is the shortest wait between missiles, Y the longest.
    /// </summary>
    public Vector2 minMaxSecondaryFiringInterval = new(10f, 25f);
    public float secondaryWeaponActionStartTime;
    public float secondaryWeaponActionPeriod;

    public Weapons? weapons;
    public TriggerablesManager? triggerablesManager;
    public VehicleEngines3D? engines;
    public Rigidbody? rBody;

    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        weapons = v!.GetComponentInChildren<Weapons>();
        triggerablesManager = v.GetComponentInChildren<TriggerablesManager>();
        engines = v.GetComponentInChildren<VehicleEngines3D>();
        rBody = v.GetComponentInChildren<Rigidbody>();
        return weapons != null && triggerablesManager != null && engines != null && rBody != null;
    }

    public override void StopBehaviour()
    {
        base.StopBehaviour();
        if (initialized && triggerablesManager.IsAlive()) triggerablesManager!.StopTriggeringAll();
    }

    /// <summary>Starts a burst or a pause of random length from now.</summary>
    public virtual void SetPrimaryWeaponAction(bool fire)
    {
        var engine = Engine;
        if (fire)
        {
            triggerablesManager?.StartTriggeringAtIndex(PrimaryTriggerIndex);
            primaryWeaponFiring = true;
            primaryWeaponActionPeriod = engine.Random.Range(minPrimaryFiringPeriod, maxPrimaryFiringPeriod);
        }
        else
        {
            triggerablesManager?.StopTriggeringAtIndex(PrimaryTriggerIndex);
            primaryWeaponFiring = false;
            primaryWeaponActionPeriod = engine.Random.Range(minPrimaryFiringPause, maxPrimaryFiringPause);
        }
        primaryWeaponActionStartTime = engine.Time.Time;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        if (!weapons.IsAlive() || !triggerablesManager.IsAlive() || !engines.IsAlive() || !rBody.IsAlive()) return false;
        var selector = weapons!.WeaponsTargetSelector;
        if (!selector.IsAlive()) return false;
        var target = selector!.SelectedTarget;
        if (!target.IsAlive()) return false;

        // A target without a rigid body reports zero velocity, so the aim is its position.
        Vector3 aim = weapons.GetAverageLeadTargetPosition(target!.Transform.Position, target.Velocity);
        var shipTransform = vehicle!.Transform;
        Vector3 toAim = aim - shipTransform.Position;
        var clock = Time;

        // Angle and range are both taken to the lead point, not to the target, and both limits are
        // exclusive.
        bool canFire = VectorMath.Angle(shipTransform.Forward, toAim) < maxFiringAngle && toAim.Length() < maxFiringDistance;
        if (canFire)
        {
            // Flips between burst and pause once the period has run out: a 2 s burst begun at 10 s
            // ends on the first update after 12 s.
            if (clock.Time - primaryWeaponActionStartTime > primaryWeaponActionPeriod) SetPrimaryWeaponAction(!primaryWeaponFiring);
        }
        else
        {
            // Runs on each update without a firing solution and restarts the pause, so a regained
            // aim still waits out a new random pause before firing.
            SetPrimaryWeaponAction(false);
        }

        // Independent of the cone and range test above. The wait is redrawn only on launch, so
        // losing the lock does not restart it.
        if (HasMissileLock() && clock.Time - secondaryWeaponActionStartTime > secondaryWeaponActionPeriod)
        {
            triggerablesManager!.TriggerOnce(SecondaryTriggerIndex);
            secondaryWeaponActionPeriod = Engine.Random.Range(minMaxSecondaryFiringInterval.X, minMaxSecondaryFiringInterval.Y);
            secondaryWeaponActionStartTime = clock.Time;
        }

        Maneuvring.TurnToward(shipTransform, aim, maxRotationAngles, shipPIDController.steeringPIDController);
        engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());

        Maneuvring.TranslateToward(rBody!, aim, shipPIDController.movementPIDController);
        // Only the forward value reaches the engines; sideways and vertical inputs stay at 0.
        engines.SetMovementInputs(new Vector3(0f, 0f, shipPIDController.GetMovementControlValues().Z));
        return true;
    }

    private bool HasMissileLock()
    {
        var missiles = weapons!.MissileWeapons;
        // Only the first missile weapon counts, so a lock held by a later one launches nothing.
        if (missiles.Count == 0 || !missiles[0].IsAlive()) return false;
        var locker = (missiles[0] as IMissileWeapon)?.TargetLocker;
        return locker.IsAlive() && locker!.LockState == LockState.Locked;
    }
}
