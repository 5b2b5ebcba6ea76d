/*
 * Feeds hand-made hits to the obstacle avoidance behaviour and checks how it scores, remembers and
 * steers away from them. Make builds a rig without weapons, steps one frame so the behaviour
 * initialises, then empties the behaviour list, so state changes only when a test calls in.
 * UpdateObstacleData takes hits into memory and refreshes the strength and direction,
 * UpdateRiskFactor scores a single obstacle, and BehaviourUpdate turns the result into engine
 * inputs. The last test keeps the selector running to check who starts and stops the behaviour.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

/// <summary>Risk scoring, memory and steering of the obstacle avoidance behaviour, with hits fed in by hand.</summary>
public class ObstacleAvoidanceTests
{
    private static (BehaviourRig rig, ObstacleAvoidanceBehaviour avoid) Make(Action<ObstacleAvoidanceBehaviour>? setup = null)
    {
        ObstacleAvoidanceBehaviour avoid = null!;
        var rig = BehaviourRig.Make(pilot =>
        {
            avoid = pilot.CreateChild("Avoid").AddComponent<ObstacleAvoidanceBehaviour>();
            avoid.Reset();
            // Runs after Reset, which would overwrite the settings, and before the first frame, so
            // initialisation already sees them.
            setup?.Invoke(avoid);
            return new List<AIVehicleBehaviour> { avoid };
        }, weapons: false);
        rig.Host.StepFrames(1);
        Assert.True(avoid.Initialized);
        // The tests drive the behaviour by hand; the selector would fly the ship meanwhile.
        rig.Input.behaviours.Clear();
        return (rig, avoid);
    }

    private static RaycastHit Hit(Vector3 point, Vector3 normal) => new() { Point = point, Normal = normal };

    /// <summary>
    /// The normals face -Z, straight back at a ship that looks along +Z. Called with no points it
    /// gives an empty cast result, which ages the memory without adding to it.
    /// </summary>
    private static List<RaycastHit> Hits(params Vector3[] points)
    {
        var list = new List<RaycastHit>();
        foreach (var p in points) list.Add(Hit(p, -Vector3.UnitZ));
        return list;
    }

    /// <summary>
    /// Risk is the product of the factors. For the obstacle at (50, 100) and speed 80,
    /// directionality is 100 / 111.8 = 0.8944. The closest approach is 50, and the ramp from 30
    /// (full) to 100 (none) gives 50 / 70 = 0.7143. The closing speed is 80 * 0.8944 = 71.55, so
    /// impact is 1.5625 s away, and the ramp from 1 s to 3 s gives 0.71875. The product is 0.4592.
    /// </summary>
    [Theory]
    // obstacle position, obstacle velocity, ship velocity -> directionality, proximity, time-to-impact, risk
    [InlineData(0f, 40f, 0f, 0f, 40f, 1f, 1f, 1f, 1f)]              // dead ahead, 1 s away
    [InlineData(0f, 80f, 0f, 0f, 40f, 1f, 1f, 0.5f, 0.5f)]          // 2 s away: halfway down the ramp
    [InlineData(0f, 40f, 0f, 0f, 10f, 1f, 1f, 0f, 0f)]              // 4 s away: no time-to-impact risk
    [InlineData(40f, 0f, 0f, 0f, 40f, 0f, 0.8571f, 0f, 0f)]          // beside the ship: no risk however close
    [InlineData(0f, -20f, 0f, 0f, 40f, 0f, 1f, 0f, 0f)]             // behind
    [InlineData(0f, 40f, 0f, 60f, 40f, 1f, 1f, 0f, 0f)]             // receding faster than the ship closes
    [InlineData(50f, 100f, 0f, 0f, 80f, 0.8944f, 0.7143f, 0.71875f, 0.4592f)] // passing 50 units off
    [InlineData(0f, 40f, 0f, 0f, 0f, 1f, 0.8571f, 0f, 0f)]               // both at rest: nothing closes
    public void Risk_comes_from_heading_closest_approach_and_time_to_impact(float x, float z, float obstacleVx, float obstacleVz,
        float shipSpeed, float directionality, float proximity, float timeToImpact, float risk)
    {
        var (rig, avoid) = Make();
        using var _ = rig;
        rig.Ship.CachedRigidbody!.Velocity = new Vector3(0f, 0f, shipSpeed);
        var data = new ObstacleData(Hit(new Vector3(x, 0f, z), -Vector3.UnitZ), avoid.Time.Time, null)
        {
            obstacleVelocity = new Vector3(obstacleVx, 0f, obstacleVz),
        };

        avoid.UpdateRiskFactor(data);

        Assert.Equal(directionality, data.directionalityFactor, 3);
        Assert.Equal(proximity, data.proximityFactor, 3);
        Assert.Equal(timeToImpact, data.timeToImpactFactor, 3);
        Assert.Equal(1f, data.memoryFadeFactor, 3);
        Assert.Equal(risk, data.riskFactor, 3);
        Assert.True(float.IsFinite(data.movingAwaySpeed) && VectorMath.IsFinite(data.currentAvoidanceDirection));
        // The speed is the obstacle's own, not the difference from the ship's: the receding row
        // expects 60 although the ship follows at 40.
        Assert.Equal(obstacleVz, data.movingAwaySpeed, 3);
    }

    [Theory]
    [InlineData(false, true, 1f)]   // excluded time to impact: heading and proximity only
    [InlineData(true, false, 0.5f)] // excluded proximity
    public void Excluded_factors_are_still_computed_but_do_not_scale_the_risk(bool timeToImpact, bool proximity, float risk)
    {
        var (rig, avoid) = Make(a =>
        {
            a.includeTimeToImpactFactor = timeToImpact;
            a.includeProximityFactor = proximity;
        });
        using var _ = rig;
        rig.Ship.CachedRigidbody!.Velocity = new Vector3(0f, 0f, 40f);
        // 80 ahead, 20 to the side: the closest approach (20) is inside full-risk proximity.
        var data = new ObstacleData(Hit(new Vector3(0f, 0f, 80f), -Vector3.UnitZ), avoid.Time.Time, null);

        // The point is straight ahead at 80 units and the ship flies at 40, so impact is 2 s away
        // and scores 0.5, while heading and proximity score 1. The risk is therefore 1 without the
        // time factor and 0.5 without the proximity factor.
        avoid.UpdateRiskFactor(data);

        Assert.Equal(0.5f, data.timeToImpactFactor, 3);
        Assert.Equal(1f, data.proximityFactor, 3);
        Assert.Equal(risk, data.riskFactor, 3);
    }

    [Fact]
    public void A_remembered_obstacle_fades_over_the_memory_time_and_then_frees_its_slot()
    {
        // The ship is at rest, so its time-to-impact factor would be 0 and wipe out the risk; the
        // tests that leave the ship standing switch it off for this reason.
        var (rig, avoid) = Make(a => a.includeTimeToImpactFactor = false);
        using var _ = rig;
        // The points lie 30 units apart, far enough to count as three obstacles. The nearest is 20
        // units dead ahead, inside full-risk proximity, so the strength is 1.
        avoid.UpdateObstacleData(Hits(new Vector3(0f, 0f, 20f), new Vector3(30f, 0f, 20f), new Vector3(-30f, 0f, 20f)));
        Assert.Equal(3, avoid.ObstacleDataList.Count);
        Assert.Equal(1f, avoid.ObstacleAvoidanceStrength, 3);

        // A fourth distinct obstacle does not fit while the three are fresh.
        avoid.UpdateObstacleData(Hits(new Vector3(0f, 30f, 20f)));
        Assert.Equal(3, avoid.ObstacleDataList.Count);
        Assert.DoesNotContain(avoid.ObstacleDataList, d => d.raycastHit.Point.Y == 30f);

        // The fade is linear in the age of the hit: half is left after 1.5 s, which puts the end
        // at 3 s. The second wait brings the age to 3.1 s, just past it.
        rig.Host.StepSeconds(1.5f);
        avoid.UpdateObstacleData(Hits());
        Assert.Equal(0.5f, avoid.ObstacleAvoidanceStrength, 1);
        Assert.All(avoid.ObstacleDataList, d => Assert.Equal(0.5f, d.memoryFadeFactor, 1));

        rig.Host.StepSeconds(1.6f);
        avoid.UpdateObstacleData(Hits());
        Assert.Empty(avoid.ObstacleDataList);
        Assert.Equal(0f, avoid.ObstacleAvoidanceStrength);

        // The memory takes new obstacles again.
        avoid.UpdateObstacleData(Hits(new Vector3(0f, 30f, 20f)));
        Assert.Single(avoid.ObstacleDataList);
    }

    /// <summary>
    /// Hits 10 units apart count as the same obstacle, so the list keeps one entry. The new data
    /// takes the old one's place as a separate object, with its own hit time.
    /// </summary>
    [Fact]
    public void A_nearby_hit_replaces_the_remembered_obstacle_and_resets_its_age()
    {
        var (rig, avoid) = Make(a => a.includeTimeToImpactFactor = false);
        using var _ = rig;
        avoid.UpdateObstacleData(Hits(new Vector3(0f, 0f, 20f)));
        var first = avoid.ObstacleDataList[0];
        // Short of the 3 s memory, so the old entry is still there to be replaced when the next
        // hit arrives.
        rig.Host.StepSeconds(2f);
        avoid.UpdateObstacleData(Hits(new Vector3(10f, 0f, 20f)));

        var only = Assert.Single(avoid.ObstacleDataList);
        Assert.NotSame(first, only);
        Assert.Equal(10f, only.raycastHit.Point.X);
        Assert.Equal(1f, only.memoryFadeFactor, 3);
        Assert.Equal(avoid.Time.Time, only.raycastHitTime);
    }

    [Fact]
    public void Without_memory_only_this_casts_hits_count()
    {
        var (rig, avoid) = Make(a => a.useMemory = false);
        using var _ = rig;
        // At 40 units and speed 40 the impact is 1 s away, which scores full risk with the time
        // factor left on.
        rig.Ship.CachedRigidbody!.Velocity = new Vector3(0f, 0f, 40f);
        avoid.UpdateObstacleData(Hits(new Vector3(0f, 0f, 40f)));
        Assert.Equal(1f, avoid.ObstacleAvoidanceStrength, 3);

        // No time passes between the two calls, so an empty list here comes from the memory being
        // off and not from fading.
        avoid.UpdateObstacleData(Hits());
        Assert.Empty(avoid.ObstacleDataList);
        Assert.Equal(0f, avoid.ObstacleAvoidanceStrength);
    }

    [Fact]
    public void An_obstacle_ahead_takes_control_steers_away_and_cuts_the_throttle()
    {
        var (rig, avoid) = Make(a => a.includeTimeToImpactFactor = false);
        using var _ = rig;
        // The rock's face ahead and a little right looks back and to the right: escape to the right, by the normal.
        // Ship at rest: scans along the forward. No collider anywhere, so the casts find nothing new.
        var rockFace = Hit(new Vector3(-5f, 0f, 50f), Vector3.Normalize(new Vector3(-1f, 0f, -1f)));
        // The hit is about 50 units away with the ship at rest, so proximity gives (100 - 50.2) /
        // 70, a strength of about 0.71. The normal points back and towards -X, which is why the
        // escape direction and the yaw below are negative.
        avoid.UpdateObstacleData(new List<RaycastHit> { rockFace });
        float strength = avoid.ObstacleAvoidanceStrength;
        Assert.True(strength >= avoid.riskFactorThreshold);
        Assert.True(avoid.obstacleAvoidanceDirection.X < 0f, $"direction {avoid.obstacleAvoidanceDirection}");

        Assert.True(avoid.BehaviourUpdate());

        var engines = rig.Engines!;
        // The strength is read again because BehaviourUpdate scans and scores anew; the throttle
        // is what remains of 1 after the strength in force at that moment.
        Assert.Equal(1f - avoid.ObstacleAvoidanceStrength, engines.MovementInputs.Z, 3);
        Assert.True(engines.MovementInputs.Z < 1f);
        Assert.True(engines.SteeringInputs.Y < 0f, $"steering {engines.SteeringInputs}"); // yaw left, away from the rock
    }

    /// <summary>
    /// With an empty memory the avoidance direction falls back to the ship's forward, and declining
    /// must leave the engine inputs untouched, so that a behaviour further down the list can set
    /// them.
    /// </summary>
    [Fact]
    public void Nothing_ahead_means_no_influence()
    {
        var (rig, avoid) = Make();
        using var _ = rig;
        rig.Ship.CachedRigidbody!.Velocity = new Vector3(0f, 0f, 40f);
        avoid.UpdateObstacleData(Hits());

        Assert.False(avoid.BehaviourUpdate());
        Assert.Equal(0f, avoid.ObstacleAvoidanceStrength);
        Assert.Equal(rig.Ship.Transform.Forward, avoid.obstacleAvoidanceDirection);
        Assert.Equal(Vector3.Zero, rig.Engines!.MovementInputs);
        Assert.Equal(Vector3.Zero, rig.Engines.SteeringInputs);
    }

    /// <summary>
    /// Covers two separate reasons to decline: an empty cast list, marked by index -1, and then a
    /// missing vehicle.
    /// </summary>
    [Fact]
    public void Without_casts_or_a_vehicle_it_declines()
    {
        var (rig, avoid) = Make(a => a.obstacleSphereCasts.Clear());
        using var _ = rig;
        Assert.Equal(-1, avoid.nextSphereCastIndex);
        Assert.False(avoid.BehaviourUpdate());

        avoid.SetVehicle(null);
        Assert.False(avoid.BehaviourUpdate());
    }

    [Fact]
    public void Missing_engines_fail_initialisation()
    {
        ObstacleAvoidanceBehaviour avoid = null!;
        using var rig = BehaviourRig.Make(pilot =>
        {
            avoid = pilot.CreateChild("Avoid").AddComponent<ObstacleAvoidanceBehaviour>();
            avoid.Reset();
            return new List<AIVehicleBehaviour> { avoid };
        }, engines: false, weapons: false);
        rig.Host.StepFrames(1);
        // Assigned by hand so that the failed initialisation does not depend on what the rig did
        // in its first frame.
        avoid.SetVehicle(rig.Ship);
        Assert.False(avoid.Initialized);
        Assert.False(avoid.BehaviourUpdate());
    }

    [Theory]
    // Equal bounds make each ramp a step: full risk below the bound, none at or above it.
    [InlineData(1f, 1f, 100f, 30f, 0.5f, 1f, 1f)]   // time to impact 0.5 s < 1
    [InlineData(1f, 1f, 100f, 30f, 1.5f, 0f, 1f)]   // 1.5 s >= 1
    [InlineData(3f, 1f, 30f, 30f, 1f, 1f, 1f)]      // closest approach 0 < 30
    public void Equal_ramp_bounds_give_a_step_and_warn_once(float zeroTime, float fullTime, float zeroProx, float fullProx,
        float secondsAway, float timeFactor, float proximityFactor)
    {
        // Opened before Make, since the warning can come as early as initialisation.
        using var log = Log.Capture();
        var (rig, avoid) = Make(a =>
        {
            a.zeroRiskTimeToImpact = zeroTime;
            a.fullRiskTimeToImpact = fullTime;
            a.zeroRiskProximity = zeroProx;
            a.fullRiskProximity = fullProx;
        });
        using var _ = rig;
        // More frames with the same settings must not repeat the warning.
        rig.Host.StepFrames(5);
        Assert.Single(log.Warnings, w => w.Contains("Avoid:"));

        rig.Ship.CachedRigidbody!.Velocity = new Vector3(0f, 0f, 40f);
        // The distance comes from the wanted time at speed 40: 0.5 s is 20 units and 1.5 s is 60.
        // With equal bounds a linear ramp would divide by zero, hence the step.
        var data = new ObstacleData(Hit(new Vector3(0f, 0f, 40f * secondsAway), -Vector3.UnitZ), avoid.Time.Time, null);
        avoid.UpdateRiskFactor(data);
        Assert.Equal(timeFactor, data.timeToImpactFactor, 3);
        Assert.Equal(proximityFactor, data.proximityFactor, 3);
    }

    [Fact]
    public void A_zero_memory_time_forgets_at_once_and_warns_once()
    {
        using var log = Log.Capture();
        var (rig, avoid) = Make(a =>
        {
            a.obstacleMemoryTime = 0f;
            a.includeTimeToImpactFactor = false;
        });
        using var _ = rig;
        Assert.Single(log.Warnings, w => w.Contains("Avoid:"));
        // Scored in the same instant as the hit, so its age is 0 and it still counts in full; one
        // frame later any age exceeds the zero memory time.
        avoid.UpdateObstacleData(Hits(new Vector3(0f, 0f, 20f)));
        Assert.Equal(1f, avoid.ObstacleAvoidanceStrength, 3);

        rig.Host.StepFrames(1);
        avoid.UpdateObstacleData(Hits());
        Assert.Empty(avoid.ObstacleDataList);
    }
    /// <summary>
    /// Builds its own rig because Make empties the behaviour list, and here the selector has to
    /// run. The list order is the priority: index 0 is the avoidance and index 1 the cruise, which
    /// gets control only when the avoidance declines.
    /// </summary>
    [Fact]
    public void Declining_leaves_it_stopped_and_only_the_selector_starts_or_stops_it()
    {
        ObstacleAvoidanceBehaviour avoid = null!;
        ScriptedBehaviour cruise = null!;
        using var rig = BehaviourRig.Make(pilot =>
        {
            avoid = pilot.CreateChild("Avoid").AddComponent<ObstacleAvoidanceBehaviour>();
            avoid.Reset();
            avoid.includeTimeToImpactFactor = false;
            cruise = pilot.CreateChild("Cruise").AddComponent<ScriptedBehaviour>();
            return new List<AIVehicleBehaviour> { avoid, cruise };
        }, weapons: false);

        // Nothing ahead: the avoidance declines every frame and is never started by its own update.
        for (int i = 0; i < 5; i++)
        {
            rig.Host.StepFrames(1);
            Assert.Equal(VehicleBehaviourState.Stopped, avoid.State);
            Assert.Equal(VehicleBehaviourState.Started, cruise.State);
        }
        Assert.Equal(1, rig.Input.currentBehaviourIndex);

        // A rock ahead: the avoidance wins, the selector starts it and stops the cruise.
        var rockFace = Hit(new Vector3(-5f, 0f, 50f), Vector3.Normalize(new Vector3(-1f, 0f, -1f)));
        // Feeds the memory only. The state changes in the next frame, when the selector calls the
        // behaviour and finds that it accepts.
        avoid.UpdateObstacleData(new List<RaycastHit> { rockFace });
        rig.Host.StepFrames(1);
        Assert.Equal(0, rig.Input.currentBehaviourIndex);
        Assert.Equal(VehicleBehaviourState.Started, avoid.State);
        Assert.Equal(VehicleBehaviourState.Stopped, cruise.State);

        // Once the memory has faded the cruise wins again and the selector stops the avoidance.
        rig.Host.StepFrames(4 * 60);
        Assert.Equal(1, rig.Input.currentBehaviourIndex);
        Assert.Equal(VehicleBehaviourState.Stopped, avoid.State);
        Assert.Equal(VehicleBehaviourState.Started, cruise.State);
    }
}
