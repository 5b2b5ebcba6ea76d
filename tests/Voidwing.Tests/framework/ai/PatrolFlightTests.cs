/*
 * Flies a patrol with physics running, so steering, throttle and waypoint advance have to work
 * together over many frames. The behaviour is in the rig's list, so the rig drives it, and the
 * test only watches patrolTargetIndex change.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

/// <summary>A patrolling ship flying its route with real engines and physics.</summary>
public class PatrolFlightTests
{
    [Fact]
    public void A_patrolling_ship_reaches_each_waypoint_and_loops()
    {
        SpaceshipPatrolBehaviour patrol = null!;
        using var rig = BehaviourRig.Make(pilot =>
        {
            patrol = pilot.CreateChild("Patrol").AddComponent<SpaceshipPatrolBehaviour>();
            patrol.maxRotationAngles = new Vector3(360f, 360f, 45f);
            return new List<AIVehicleBehaviour> { patrol };
        }, physics: true);
        var route = new SceneObject("Route").AddComponent<PatrolRoute>();
        foreach (var p in new[] { new Vector3(0f, 0f, 300f), new Vector3(300f, 50f, 300f) })
        {
            var w = route.SceneObject.CreateChild("Waypoint");
            w.Transform.Position = p;
            route.waypoints.Add(w.Transform);
        }
        rig.Host.Engine.Scenes.ActiveScene!.Add(route.SceneObject);
        patrol.PatrolRoute = route;

        int changes = 0;
        int last = patrol.patrolTargetIndex;
        rig.Host.StepUntil(() =>
        {
            // Two waypoints offer two valid indices, so a third change cannot happen without
            // wrapping around the route.
            if (patrol.patrolTargetIndex != last) changes++;
            last = patrol.patrolTargetIndex;
            return changes >= 3;
        }, 60 * 90);

        // StepUntil also returns when its limit of 60 * 90 = 5400 runs out, so the count is
        // checked again here.
        Assert.True(changes >= 3, $"{changes} waypoint changes, ship at {rig.Ship.Transform.Position}");
        Assert.True(VectorMath.IsFinite(rig.Ship.Transform.Position));
    }
}
