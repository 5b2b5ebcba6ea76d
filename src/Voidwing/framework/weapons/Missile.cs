/*
 * Steers a launched projectile from its own TargetLocker, which the launcher fills through
 * SetTarget and then SetLockState. Each Update either turns toward the lead point of a locked,
 * living target or, without one, flies on with zero steering; thrust is full forward in both
 * cases. The locked flag remembers that a lock state was handed over, so that the first Update
 * without a lock starts the delayed detonation just once. The target also goes to the proximity
 * trigger.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A guided rigid-body projectile: while its own locker is locked it steers at full thrust toward the lead point of
/// its target; otherwise it flies straight and detonates <see cref="noLockLifetime"/> seconds after losing the lock.
/// </summary>
public class Missile : RigidbodyProjectile
{
    private static readonly Vector3 FullTurn = new(360f, 360f, 0f);
    /// <summary>
    /// Input on the z axis only, used with and without a lock.
    /// </summary>
    private static readonly Vector3 FullForward = new(0f, 0f, 1f);

    public float noLockLifetime = 4f;
    public PIDController3D steeringPIDController = new();
    public TargetLocker? targetLocker;
    public VehicleEngines3D? engines;
    public TargetProximityTrigger? targetProximityTrigger;
    public bool locked;

    /// <summary>The engines' forward top speed without boost.</summary>
    public override float Speed
    {
        // This is also the shot speed in the lead computation in Update, so the aim point depends
        // on the engines' settings; without engines it is 0.
        get => engines != null ? engines.GetDefaultMaxSpeedByAxis(false).Z : 0f;
        set => base.Speed = value;
    }

    public override float Range => targetLocker != null ? targetLocker.lockingRange : 0f;

    public override float Damage(HealthType? healthType) => healthModifier.GetDamage(healthType);

    /// <summary>Adds the velocity twice: once through the body step and once more here.</summary>
    public override void AddVelocity(Vector3 velocity)
    {
        base.AddVelocity(velocity);
        var body = Rigidbody;
        if (body != null) body.Velocity += velocity;
    }

    public override void Reset()
    {
        base.Reset();
        var body = Rigidbody;
        if (body != null)
        {
            body.UseGravity = false;
            body.Mass = 1f;
            body.Drag = 3f;
            body.AngularDrag = 4f;
        }
        if (detonator != null) detonator.detonatingDuration = 2f;
        disableAfterDistanceCovered = false;
        // An existing component is reused, so resetting again does not add a second one.
        targetLocker = GetComponent<TargetLocker>() ?? SceneObject.AddComponent<TargetLocker>();
        engines = GetComponent<VehicleEngines3D>() ?? SceneObject.AddComponent<VehicleEngines3D>();
        targetProximityTrigger = GetComponentInChildren<TargetProximityTrigger>(true) ?? SceneObject.AddComponent<TargetProximityTrigger>();
    }

    protected override void Awake()
    {
        base.Awake();
        // References that are already assigned are kept; only missing or dead ones are looked up.
        // The lookup may find nothing, which is why later code checks for null.
        if (!targetLocker.IsAlive()) targetLocker = GetComponent<TargetLocker>();
        if (!engines.IsAlive()) engines = GetComponent<VehicleEngines3D>();
        if (!targetProximityTrigger.IsAlive()) targetProximityTrigger = GetComponentInChildren<TargetProximityTrigger>(true);
    }

    public virtual void SetTarget(Trackable? target)
    {
        if (targetLocker != null)
        {
            targetLocker.SetTarget(target);
            // A target given here counts as locked at once; a null target leaves the lock state as
            // it was. SetLockState can override this afterwards.
            if (target != null) targetLocker.SetLockState(LockState.Locked);
        }
        if (targetProximityTrigger != null) targetProximityTrigger.Target = target;
    }

    public virtual void SetLockState(LockState lockState)
    {
        if (targetLocker != null) targetLocker.SetLockState(lockState);
        // Set for every state, NoLock included, so a missile launched without a lock also starts
        // its countdown on the next Update.
        locked = true;
    }

    protected override void Update()
    {
        base.Update();
        if (engines == null) return;
        // A target that dies while the state still reads Locked is treated as a lost lock.
        if (targetLocker != null && targetLocker.LockState == LockState.Locked && targetLocker.Target.IsAlive())
        {
            var target = targetLocker.Target!;
            var lead = TargetLeader.GetLeadPosition(Transform.Position, Speed, target.Transform.Position, target.Velocity);
            // Works on the same controller whose control values are read next, so it has to come
            // first.
            Maneuvring.TurnToward(Transform, lead, FullTurn, steeringPIDController);
            engines.SetSteeringInputs(steeringPIDController.GetControlValues());
            engines.SetMovementInputs(FullForward);
            return;
        }
        if (locked)
        {
            if (detonator != null) detonator.BeginDelayedDetonation(noLockLifetime);
            // Cleared so that the following frames do not each start another countdown.
            locked = false;
        }
        engines.SetSteeringInputs(Vector3.Zero);
        engines.SetMovementInputs(FullForward);
    }
}
