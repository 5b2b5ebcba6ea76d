/*
 * Checks the patrol, evade, formation and move-to-position behaviours one decision at a time. Make
 * attaches the behaviour to a pilot but gives the rig an empty behaviour list, so the test itself
 * calls BehaviourUpdate. The tests place the ship, target or waypoints, run an update, and read
 * the inputs left on the disabled engines or the behaviour's own fields. Many cases aim at zero
 * distances and empty routes, where a direction or an index does not exist.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

public class PatrolEvadeFormationTests
{
    // The behaviour is driven by hand; engines are off so the ship holds still.
    private static (BehaviourRig rig, T behaviour) Make<T>(Vector3 targetPosition, Action<T>? configure = null)
        where T : AISpaceshipBehaviour, new()
    {
        // Filled in by the callback, which has to run inside BehaviourRig.Make for the later lines
        // to work. The configure action also runs there, so custom settings are in place before
        // SetVehicle initialises the behaviour.
        T behaviour = null!;
        var rig = BehaviourRig.Make(pilot =>
        {
            behaviour = pilot.CreateChild(typeof(T).Name).AddComponent<T>();
            configure?.Invoke(behaviour);
            return new List<AIVehicleBehaviour>();
        }, targetPosition: targetPosition);
        rig.Engines!.Enabled = false;
        rig.Selector.selectedTarget = rig.Target;
        behaviour.SetVehicle(rig.Ship);
        Assert.True(behaviour.Initialized);
        return (rig, behaviour);
    }

    /// <summary>
    /// The order of the points is the order in which they are visited. The waypoints are children
    /// of the route object, so adding that object to the scene brings them along.
    /// </summary>
    private static PatrolRoute Route(BehaviourRig rig, params Vector3[] points)
    {
        var route = new SceneObject("Route").AddComponent<PatrolRoute>();
        foreach (var p in points)
        {
            var w = route.SceneObject.CreateChild("Waypoint");
            w.Transform.Position = p;
            route.waypoints.Add(w.Transform);
        }
        rig.Host.Engine.Scenes.ActiveScene!.Add(route.SceneObject);
        return route;
    }

    [Fact]
    public void A_one_waypoint_route_wraps_to_its_only_waypoint_and_no_route_declines()
    {
        var (rig, patrol) = Make<SpaceshipPatrolBehaviour>(Vector3.Zero);
        using var _ = rig;
        // Without a route there is nothing to index, so a requested 3 becomes -1.
        patrol.PatrolTargetIndex = 3;
        Assert.Equal(-1, patrol.patrolTargetIndex);
        Assert.False(patrol.BehaviourUpdate());

        var route = Route(rig, new Vector3(0f, 0f, 20f));
        patrol.PatrolRoute = route;
        patrol.PatrolTargetIndex = 5;
        Assert.Equal(0, patrol.patrolTargetIndex);
        // The waypoint at 20 is within reach, so this update advances the index, and with one
        // waypoint the advance wraps from 0 back to 0.
        Assert.True(patrol.BehaviourUpdate());
        Assert.Equal(0, patrol.patrolTargetIndex);

        // The list is emptied behind the behaviour's back, leaving its index at 0. The update has
        // to notice that and decline instead of reading a waypoint that is gone.
        route.waypoints.Clear();
        Assert.False(patrol.BehaviourUpdate());
        patrol.PatrolTargetIndex = 0; // an empty route has no waypoint to point at
        Assert.Equal(-1, patrol.patrolTargetIndex);
        patrol.PatrolRoute = route;
        Assert.Equal(-1, patrol.patrolTargetIndex);
        // The index is still -1 when a waypoint appears, so the update has to recover to 0 without
        // the route being assigned again. The waypoint is the ship's own transform, which also
        // makes the distance zero.
        route.waypoints.Add(rig.Ship.Transform);
        Assert.True(patrol.BehaviourUpdate());
        Assert.Equal(0, patrol.patrolTargetIndex);
        route.waypoints.Clear();

        patrol.PatrolRoute = null;
        Assert.Equal(-1, patrol.patrolTargetIndex);
        Assert.False(patrol.BehaviourUpdate());
    }

    [Fact]
    public void Arriving_at_a_waypoint_advances_and_wraps_the_index()
    {
        var (rig, patrol) = Make<SpaceshipPatrolBehaviour>(Vector3.Zero);
        using var _ = rig;
        // The points at 30 and 10 count as reached from the ship's position, the one at 500 does
        // not. The index therefore goes from 0 to 1, holds at 1, and after being set to 2 wraps to
        // 0.
        patrol.PatrolRoute = Route(rig, new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 500f), new Vector3(10f, 0f, 0f));
        Assert.True(patrol.BehaviourUpdate());
        Assert.Equal(1, patrol.patrolTargetIndex);
        Assert.True(patrol.BehaviourUpdate());
        Assert.Equal(1, patrol.patrolTargetIndex);
        patrol.PatrolTargetIndex = 2;
        Assert.True(patrol.BehaviourUpdate());
        Assert.Equal(0, patrol.patrolTargetIndex);
    }

    /// <summary>
    /// The last column is checked only in rows whose waypoint lies straight ahead; the side and
    /// rear rows carry it unused.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f, 400f, 0.5f)]
    [InlineData(0.5f, 0.5f, 400f, 0f, 0f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, -400f, 0.5f)]
    [InlineData(1f, 0.2f, 0f, 0f, 400f, 1f)]
    [InlineData(1f, -3f, 0f, 0f, 400f, 1f)]
    public void Patrol_throttle_eases_from_cruise_toward_the_turning_floor(float throttle, float floor, float x, float y, float z, float straightAhead)
    {
        var (rig, patrol) = Make<SpaceshipPatrolBehaviour>(Vector3.Zero);
        using var _ = rig;
        patrol.Throttle = throttle;
        patrol.MinThrottleWhileTurning = floor;
        patrol.PatrolRoute = Route(rig, new Vector3(x, y, z));
        Assert.True(patrol.BehaviourUpdate());

        float m = Mathx.Clamp01(rig.Engines!.SteeringInputs.Length());
        // The expectation is rebuilt from the steering the same update produced. No steering gives
        // the full throttle, full steering gives the floor, and with throttle 1, floor 0.2 and m =
        // 0.5 the result is 0.2 + 0.5 * 0.8 = 0.6. A floor of -3 could drive this below zero,
        // hence the lower bound.
        float expected = MathF.Max(floor + (1f - m) * (throttle - floor), 0f);
        Assert.Equal(expected, rig.Engines.MovementInputs.Z, 4);
        Assert.Equal(0f, rig.Engines.MovementInputs.X);
        Assert.Equal(0f, rig.Engines.MovementInputs.Y);
        if (z > 0f && x == 0f) Assert.Equal(straightAhead, rig.Engines.MovementInputs.Z, 2);
        // With throttle equal to floor the blend is constant, so this holds for any amount of
        // steering.
        if (throttle == floor) Assert.Equal(throttle, rig.Engines.MovementInputs.Z, 5);
    }

    [Theory]
    [InlineData(4000f, 0f, 0f, 4000f, 500f, 0f)]
    [InlineData(0f, 300f, -5000f, 0f, 300f, -4500f)]
    public void Far_from_the_origin_the_evade_heading_points_home(float x, float y, float z, float tx, float ty, float tz)
    {
        var (rig, evade) = Make<SpaceshipEvadeBehaviour>(new Vector3(tx, ty, tz));
        using var _ = rig;
        // The ship is moved before StartBehaviour because the heading is worked out there. In the
        // first row fleeing the target would mean -Z, yet -X is expected; in the second the way
        // home dips slightly, so this heading is not levelled.
        rig.Ship.Transform.Position = new Vector3(x, y, z);
        evade.StartBehaviour();
        var home = Vector3.Normalize(-new Vector3(x, y, z));
        Assert.True(Vector3.Distance(home, evade.evadeDirection) < 1e-4f, $"{evade.evadeDirection}");
    }

    [Fact]
    public void Near_the_origin_the_evade_heading_is_level_and_away_within_the_spread()
    {
        var (rig, evade) = Make<SpaceshipEvadeBehaviour>(new Vector3(0f, 0f, 200f), e => e.maxEvadeAngleOffset = 30f);
        using var _ = rig;
        // The heading is set on each start, so repeated restarts sample the spread around -Z,
        // directly away from the target. The extra 0.01 degree absorbs rounding.
        for (int i = 0; i < 20; i++)
        {
            evade.StopBehaviour();
            evade.StartBehaviour();
            var d = evade.evadeDirection;
            Assert.Equal(1f, d.Length(), 4);
            Assert.Equal(0f, d.Y, 4);
            Assert.True(VectorMath.Angle(d, -Vector3.UnitZ) <= 30.01f, $"{d}");
        }

        Assert.True(evade.BehaviourUpdate());
        Assert.Equal(new Vector3(0f, 0f, 1f), rig.Engines!.MovementInputs);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 0.000001f)]
    public void An_evade_from_a_target_on_top_of_a_ship_at_the_origin_keeps_a_finite_heading(float x, float y, float z)
    {
        var (rig, evade) = Make<SpaceshipEvadeBehaviour>(new Vector3(x, y, z));
        using var _ = rig;
        // A known heading is planted first. With ship and target both at the origin, neither
        // "away" nor "home" has a direction, so the old heading has to survive the start.
        evade.evadeDirection = Vector3.UnitX;
        evade.StartBehaviour();
        Assert.Equal(Vector3.UnitX, evade.evadeDirection);
        Assert.True(evade.BehaviourUpdate());
        Assert.True(VectorMath.IsFinite(rig.Engines!.SteeringInputs));

        rig.Selector.selectedTarget = null;
        Assert.True(evade.BehaviourUpdate());
    }

    /// <summary>
    /// With a distance of 50, 25 gives 25 / 50 = 0.5 and 80 gives 1.6, clamped to 1. For zero or
    /// less the weight is 0 on the slot and 1 off it, which avoids dividing 0 by 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0f)]
    [InlineData(50f, 25f, 0.5f)]
    [InlineData(50f, 80f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 3f, 1f)]
    [InlineData(-5f, 3f, 1f)]
    public void The_formation_blend_is_a_ramp_or_a_step_on_a_zero_distance(float turnTowardDistance, float distance, float expected)
    {
        // Capture starts before the rig is built so that warnings raised during setup are counted
        // too.
        using var log = Log.Capture();
        var (rig, formation) = Make<SpaceshipFormationBehaviour>(Vector3.Zero, f => f.turnTowardDistance = turnTowardDistance);
        using var _ = rig;
        Assert.Equal(expected, formation.SlotWeight(distance));
        Assert.Equal(turnTowardDistance <= 0f, log.Warnings.Any());
    }

    [Fact]
    public void Formation_declines_without_a_leader_and_steers_finitely_on_its_slot()
    {
        var (rig, formation) = Make<SpaceshipFormationBehaviour>(Vector3.Zero, f => f.turnTowardDistance = 0f);
        using var _ = rig;
        Assert.False(formation.BehaviourUpdate());

        // The leader sits where the ship is and the offset is zero, so the slot distance is 0 on
        // top of a zero turnTowardDistance.
        formation.FormationTarget = rig.Target.Transform;
        formation.FormationOffset = new Vector3(0f, 0f, 0f);
        Assert.True(formation.BehaviourUpdate());
        Assert.True(VectorMath.IsFinite(rig.Engines!.SteeringInputs));
        Assert.True(VectorMath.IsFinite(rig.Engines.MovementInputs));
    }

    [Fact]
    public void Move_to_position_accepts_even_on_the_point()
    {
        var (rig, move) = Make<SpaceshipMoveToPositionBehaviour>(Vector3.Zero);
        using var _ = rig;
        // A goal on the ship itself gives a zero-length direction, which must not turn into NaN
        // steering.
        move.targetPosition = rig.Ship.Transform.Position;
        Assert.True(move.BehaviourUpdate());
        Assert.True(VectorMath.IsFinite(rig.Engines!.SteeringInputs));
        move.targetPosition = new Vector3(0f, 0f, 400f);
        Assert.True(move.BehaviourUpdate());
        Assert.True(rig.Engines.MovementInputs.Z > 0f);
    }
}
