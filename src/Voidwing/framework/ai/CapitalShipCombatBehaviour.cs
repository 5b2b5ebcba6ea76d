using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Flies a large ship armed with turrets: heads for the weapons' selected target from afar, turns broadside as it
/// closes so the target lies abeam (to port), throttles down to a quarter as it nears, turns every turret toward
/// the target each update and fires the primary weapons (trigger 0) in random bursts while the target is in range
/// and more than half of the turrets bear. Burst timers and decision info survive stopping and restarting.
/// </summary>
public class CapitalShipCombatBehaviour : AISpaceshipBehaviour
{
    public const int PrimaryTriggerIndex = 0;

    /// <summary>What the behaviour knows about the ship and its target, refreshed each update.</summary>
    [Serializable]
    public class CombatDecisionInfo
    {
        public Vector3 toTargetVector;
        public Vector3 targetPosition;
        /// <summary>1 when the ship points at the target.</summary>
        public float facingTargetAmount;
        public float angleToTarget;
        /// <summary>1 when the target points at the ship.</summary>
        public float targetFacingAmount;
        public float distanceToTarget;
        /// <summary>Reserved; not written by the behaviour.</summary>
        public float primaryFiringSolutionQuality;
        /// <summary>Reserved; not written by the behaviour.</summary>
        public float secondaryFiringSolutionQuality;

        /// <summary>Fills the fields from the ship's and the target's transforms.</summary>
        public void Refresh(Transform ship, Transform target)
        {
            targetPosition = target.Position;
            toTargetVector = targetPosition - ship.Position;
            distanceToTarget = toTargetVector.Length();
            Vector3 direction = VectorMath.Normalize(toTargetVector);
            facingTargetAmount = Vector3.Dot(ship.Forward, direction);
            angleToTarget = VectorMath.Angle(ship.Forward, toTargetVector);
            targetFacingAmount = -Vector3.Dot(target.Forward, direction);
        }
    }

    public Vector2 minMaxEngageDistance = new(100f, 500f);
    public Vector2 minMaxPrimaryFiringPeriod = new(1f, 3f);
    public Vector2 minMaxPrimaryFiringInterval = new(0.5f, 2f);
    public float maxFiringAngle = 15f;
    public float primaryWeaponActionStartTime;
    public float primaryWeaponActionPeriod;
    public bool isFiringPrimary;
    public float broadsideDistanceToTarget = 500f;

    /// <summary>
    /// How hard a broadside turn leans in against drifting away from the target, per outward fraction of the
    /// velocity. Aiming the nose exactly abeam does not hold the target abeam: the nose trails the turning aim and
    /// the velocity trails the nose, so an uncorrected ship spirals out and settles on a circle beyond its firing
    /// range. 0 with <see cref="rangeCorrection"/> 0 aims straight abeam.
    /// </summary>
    public float driftCorrection = 2f;

    /// <summary>How hard the aim leans inward per relative distance beyond <see cref="HoldDistance"/>.</summary>
    public float rangeCorrection = 2f;

    /// <summary>Fraction of the lesser of the broadside distance and the firing range the circle is held inside.</summary>
    public float holdDistanceFraction = 0.6f;
    public CombatDecisionInfo decisionInfo = new();

    public Weapons? weapons;
    public TriggerablesManager? triggerablesManager;
    public VehicleEngines3D? engines;
    public Rigidbody? rBody;

    /// <summary>Largest inward lean of the aim, as the tangent of its angle.</summary>
    public const float MaxDriftCorrection = 0.5f;

    private static readonly Quaternion QuarterTurnRight = QuaternionMath.AngleAxis(90f, VectorMath.Up);

    private bool warnedEngageRange;
    private bool warnedBroadside;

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
        if (triggerablesManager.IsAlive()) triggerablesManager!.StopTriggeringAll();
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Declines when uninitialised or without a selected target; otherwise fires, steers and throttles.</summary>
    public override bool BehaviourUpdate()
    {
        if (!initialized) return false;
        if (!weapons.IsAlive() || !triggerablesManager.IsAlive() || !engines.IsAlive() || !rBody.IsAlive() || !vehicle.IsAlive()) return false;
        var selector = weapons!.WeaponsTargetSelector;
        if (!selector.IsAlive()) return false;
        var target = selector!.SelectedTarget;
        if (!target.IsAlive()) return false;

        var ship = vehicle!.Transform;
        decisionInfo.Refresh(ship, target!.Transform);

        UpdateFiring(FiringSolutionQuality());

        Maneuvring.TurnToward(ship, AimPoint(ship.Position), maxRotationAngles, shipPIDController.steeringPIDController);
        engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());
        engines.SetMovementInputs(new Vector3(0f, 0f, Throttle(decisionInfo.distanceToTarget)));
        return true;
    }

    /// <summary>
    /// The point to turn toward: straight at the target beyond twice the broadside distance, the target fully abeam
    /// inside it, a blend between; the abeam part leans inward by <see cref="DriftLean"/> so the circle stays
    /// inside <see cref="HoldDistance"/>.
    /// </summary>
    public virtual Vector3 AimPoint(Vector3 shipPosition)
    {
        Vector3 toTarget = decisionInfo.toTargetVector;
        Vector3 side = Vector3.Transform(toTarget, QuarterTurnRight);
        float b = BroadsideAmount(decisionInfo.distanceToTarget);
        return shipPosition + side * b + toTarget * (1f - b + b * DriftLean());
    }

    /// <summary>
    /// The inward lean of the abeam aim, as the tangent of its angle, within [0, <see cref="MaxDriftCorrection"/>]:
    /// <see cref="driftCorrection"/> × the outward fraction of the velocity, plus <see cref="rangeCorrection"/> × the
    /// relative distance beyond <see cref="HoldDistance"/> × the sideways fraction of the velocity (a ship still
    /// heading in gets none). 0 at rest or without a body.
    /// </summary>
    public float DriftLean()
    {
        if (!rBody.IsAlive()) return 0f;
        Vector3 velocity = rBody!.Velocity;
        float speed = velocity.Length();
        if (speed < 1e-3f || !float.IsFinite(speed)) return 0f;
        Vector3 direction = VectorMath.Normalize(decisionInfo.toTargetVector);
        float radial = Vector3.Dot(velocity, direction) / speed;
        float lean = -driftCorrection * radial;
        float hold = HoldDistance;
        if (hold > 0f && decisionInfo.distanceToTarget > hold)
            lean += rangeCorrection * (decisionInfo.distanceToTarget - hold) / hold * MathF.Sqrt(MathF.Max(0f, 1f - radial * radial));
        return float.IsFinite(lean) ? Mathx.Clamp(lean, 0f, MaxDriftCorrection) : 0f;
    }

    /// <summary>
    /// The distance the broadside circle is held inside: <see cref="holdDistanceFraction"/> of the lesser of the
    /// broadside distance and the firing range.
    /// </summary>
    public float HoldDistance => holdDistanceFraction * MathF.Min(broadsideDistanceToTarget, minMaxEngageDistance.Y);

    /// <summary>0 heads at the target, 1 holds it abeam: clamp(2 − distance / broadside distance, 0, 1).</summary>
    public float BroadsideAmount(float distance)
    {
        if (broadsideDistanceToTarget <= 0f)
        {
            if (!warnedBroadside) Log.Warning("CapitalShipCombatBehaviour on \"" + Name + "\" has a broadside distance of 0 or less; it never turns broadside.");
            warnedBroadside = true;
            return 0f;
        }
        return Mathx.Clamp(2f - distance / broadsideDistanceToTarget, 0f, 1f);
    }

    /// <summary>Forward throttle over the engage range, never below a quarter; equal bounds make it a step at the bound.</summary>
    public float Throttle(float distance)
    {
        float span = minMaxEngageDistance.Y - minMaxEngageDistance.X;
        if (span <= 0f)
        {
            if (!warnedEngageRange) Log.Warning("CapitalShipCombatBehaviour on \"" + Name + "\" has an empty engage range; the throttle steps from a quarter to full at its start.");
            warnedEngageRange = true;
            return distance > minMaxEngageDistance.X ? 1f : 0.25f;
        }
        return Mathx.Clamp((distance - minMaxEngageDistance.X) / span, 0.25f, 1f);
    }

    /// <summary>
    /// 1 in firing range, else 0, times the fraction of live turrets that bear within <see cref="maxFiringAngle"/>.
    /// Every turret's gimbal is turned one step toward the target on the way.
    /// </summary>
    public virtual float FiringSolutionQuality()
    {
        float q = decisionInfo.distanceToTarget < minMaxEngageDistance.Y ? 1f : 0f;
        var turrets = weapons!.Turrets;
        if (turrets.Count == 0) return q;
        int live = 0, bearing = 0;
        for (int i = 0; i < turrets.Count; i++)
        {
            var turret = turrets[i];
            if (!turret.IsAlive()) continue;
            live++;
            var gimbal = turret.GimbalController;
            if (!gimbal.IsAlive()) continue;
            gimbal!.TrackPosition(decisionInfo.targetPosition, out float angle, false);
            if (angle < maxFiringAngle) bearing++;
        }
        return live > 0 ? q * bearing / live : 0f;
    }

    /// <summary>Runs the burst and pause timers while the solution is good; releases trigger 0 otherwise.</summary>
    public virtual void UpdateFiring(float quality)
    {
        var triggers = triggerablesManager!;
        if (quality > 0.5f)
        {
            float elapsed = Time.Time - primaryWeaponActionStartTime;
            if (isFiringPrimary)
            {
                if (elapsed < primaryWeaponActionPeriod)
                {
                    triggers.StartTriggeringAtIndex(PrimaryTriggerIndex);
                    return;
                }
                isFiringPrimary = false;
                primaryWeaponActionStartTime = Time.Time;
                primaryWeaponActionPeriod = Engine.Random.Range(minMaxPrimaryFiringInterval.X, minMaxPrimaryFiringInterval.Y);
            }
            else if (elapsed >= primaryWeaponActionPeriod)
            {
                isFiringPrimary = true;
                primaryWeaponActionStartTime = Time.Time;
                primaryWeaponActionPeriod = Engine.Random.Range(minMaxPrimaryFiringPeriod.X, minMaxPrimaryFiringPeriod.Y);
                triggers.StartTriggeringAtIndex(PrimaryTriggerIndex);
                return;
            }
        }
        triggers.StopTriggeringAtIndex(PrimaryTriggerIndex);
    }
}
