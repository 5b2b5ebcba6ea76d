/*
 * Steers a vehicle from waypoint to waypoint of a route and sets forward thrust from how hard it
 * is steering. Initialize finds the engines, while the route is supplied separately and may arrive
 * before or after that. The current index is shared by the setters and BehaviourUpdate, which
 * moves it on at arrival and wraps it to the start.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Flies a patrol route's waypoints in a loop, easing the throttle toward a floor while turning hard.</summary>
public class SpaceshipPatrolBehaviour : AISpaceshipBehaviour
{
    public PatrolRoute? patrolRoute;
    public int patrolTargetIndex;
    public float maxPatrolTargetArrivalDistance = 50f;
    public float throttle = 0.5f;
    public float minThrottleWhileTurning = 0.5f;
    public VehicleEngines3D? engines;

    /// <summary>Setting the route re-clamps the waypoint index (−1 without a route).</summary>
    public PatrolRoute? PatrolRoute
    {
        set
        {
            patrolRoute = value;
            // Passing the stored index through the property clamps it to the new route: index 5 on
            // a three-point route becomes 2, and −1 becomes 0.
            PatrolTargetIndex = patrolTargetIndex;
        }
    }

    public int PatrolTargetIndex
    {
        set => patrolTargetIndex = patrolRoute.IsAlive() && patrolRoute!.waypoints.Count > 0
            ? Math.Clamp(value, 0, patrolRoute.waypoints.Count - 1)
            : -1;
    }

    public float Throttle
    {
        get => throttle;
        set => throttle = value;
    }

    public float MinThrottleWhileTurning
    {
        get => minThrottleWhileTurning;
        set => minThrottleWhileTurning = value;
    }

    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        engines = v!.GetComponentInChildren<VehicleEngines3D>();
        return engines != null;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        if (!engines.IsAlive() || !vehicle.IsAlive() || !patrolRoute.IsAlive()) return false;
        var points = patrolRoute!.waypoints;
        if (points.Count == 0) return false;
        // The waypoint list can change after the index was clamped, so a stale or −1 index
        // restarts at the first point.
        if (patrolTargetIndex < 0 || patrolTargetIndex >= points.Count) patrolTargetIndex = 0;
        if (!points[patrolTargetIndex].SceneObject.IsAlive()) return false;

        var shipTransform = vehicle!.Transform;
        if (Vector3.Distance(shipTransform.Position, points[patrolTargetIndex].Position) < maxPatrolTargetArrivalDistance)
        {
            patrolTargetIndex++;
            if (patrolTargetIndex >= points.Count) patrolTargetIndex = 0;
            // The index has just moved, so the new waypoint needs its own check before its
            // position is read.
            if (!points[patrolTargetIndex].SceneObject.IsAlive()) return false;
        }

        Maneuvring.TurnToward(shipTransform, points[patrolTargetIndex].Position, maxRotationAngles, shipPIDController.steeringPIDController);
        Vector3 s = shipPIDController.GetSteeringControlValues();
        engines!.SetSteeringInputs(s);

        float m = Mathx.Clamp01(s.Length());
        // Blends from throttle at no steering to the floor at full steering. With throttle 1,
        // floor 0.5 and m 0.4, forward is 0.5 + 0.6 × 0.5 = 0.8.
        float forward = MathF.Max(minThrottleWhileTurning + (1f - m) * (throttle - minThrottleWhileTurning), 0f);
        engines.SetMovementInputs(new Vector3(0f, 0f, forward));
        return true;
    }
}
