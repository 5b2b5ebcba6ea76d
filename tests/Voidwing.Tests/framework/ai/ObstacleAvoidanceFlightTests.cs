/*
 * Flies a simulated ship at sphere-shaped rocks to check obstacle avoidance from the sphere casts
 * through to the engines. Make builds a rig whose pilot runs a list of behaviours, with the
 * avoidance ahead of Cruise, so Cruise steers only while the avoidance declines. One test lets the
 * pilot fly the whole way; the others empty the behaviour list and call BehaviourUpdate by hand,
 * so that one known call does the scanning.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

/// <summary>Obstacle avoidance against real colliders and physics.</summary>
public class ObstacleAvoidanceFlightTests
{
    /// <summary>Flies at full throttle toward a fixed point.</summary>
    private sealed class Cruise : AISpaceshipBehaviour
    {
        public Vector3 destination = new(0f, 0f, 3000f);
        private VehicleEngines3D? engines;

        public override bool Initialize(Vehicle? v)
        {
            if (!base.Initialize(v)) return false;
            engines = v!.GetComponentInChildren<VehicleEngines3D>();
            return engines != null;
        }

        /// <summary>
        /// Returns true whenever the base class allows the update, so in the behaviour list it
        /// claims control in each frame that the avoidance leaves to it.
        /// </summary>
        public override bool BehaviourUpdate()
        {
            if (!base.BehaviourUpdate()) return false;
            Maneuvring.TurnToward(vehicle!.Transform, destination, maxRotationAngles, shipPIDController.steeringPIDController);
            engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());
            engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
            return true;
        }
    }

    private static (BehaviourRig rig, ObstacleAvoidanceBehaviour avoid) Make(bool avoidance, params (Vector3 at, float radius)[] rocks)
    {
        ObstacleAvoidanceBehaviour avoid = null!;
        var rig = BehaviourRig.Make(pilot =>
        {
            // Created even when avoidance is off, so Make can still return it; only its place in
            // the list lets it fly the ship.
            avoid = pilot.CreateChild("Avoid").AddComponent<ObstacleAvoidanceBehaviour>();
            avoid.Reset();
            var cruise = pilot.CreateChild("Cruise").AddComponent<Cruise>();
            cruise.maxRotationAngles = new Vector3(360f, 360f, 45f);
            var list = new List<AIVehicleBehaviour>();
            if (avoidance) list.Add(avoid);
            list.Add(cruise);
            return list;
        }, weapons: false, physics: true);
        var scene = rig.Ship.SceneObject.Scene!;
        foreach (var (at, radius) in rocks)
        {
            var rock = new SceneObject("Rock");
            rock.Transform.Position = at;
            rock.AddComponent<SphereCollider>().Radius = radius;
            scene.Add(rock);
        }
        // The rocks join the scene before this frame, so the first scan can already meet them.
        rig.Host.StepFrames(1);
        return (rig, avoid);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(8f, false)]
    [InlineData(0f, true)] // head-on: the escape direction is straight back along the ship's forward
    public void A_ship_flying_at_a_rock_steers_around_it(float rockX, bool avoidance)
    {
        var rockAt = new Vector3(rockX, 0f, 400f);
        const float rockRadius = 40f;
        var (rig, _) = Make(avoidance, (rockAt, rockRadius));
        using var _r = rig;
        var ship = rig.Ship.Transform;
        float closest = float.MaxValue;

        bool passed = rig.Host.StepUntil(() =>
        {
            // Distance between centres, sampled each time the condition is checked, so the
            // smallest value of the whole approach is kept. The run ends once the ship is 20 units
            // beyond the rock's far side, at Z 460, or after 1200 frames.
            closest = MathF.Min(closest, Vector3.Distance(ship.Position, rockAt));
            return ship.Position.Z > rockAt.Z + rockRadius + 20f;
        }, 60 * 20);

        float shipRadius = rig.Ship.GetComponent<SphereCollider>()!.Radius;
        if (avoidance)
        {
            Assert.True(passed, $"stuck at {ship.Position}");
            Assert.True(closest > rockRadius + shipRadius + 1f, $"came within {closest}");
        }
        else
        {
            // The control case: without avoidance the same course must bring the ship to within 1
            // unit of contact, which proves that the guided run had something to avoid.
            Assert.True(closest < rockRadius + shipRadius + 1f, $"unguided ship missed the rock by {closest}");
        }
    }

    [Theory]
    [InlineData(45f, true)]  // the 20-radius sphere meets the rock after 24 units: inside the 30-unit minimum
    [InlineData(55f, false)] // after 34 units: beyond it
    public void A_ship_at_rest_scans_its_forward_for_the_minimum_length_and_ignores_its_own_body(float rockZ, bool found)
    {
        var (rig, avoid) = Make(true, (new Vector3(0f, 0f, rockZ), 1f));
        using var _r = rig;
        rig.Input.behaviours.Clear();
        // The frame stepped in Make may already have stored the rock, so the list is emptied to
        // count only the scan below.
        avoid.ObstacleDataList.Clear();

        avoid.BehaviourUpdate();

        Assert.Equal(found ? 1 : 0, avoid.ObstacleDataList.Count);
        Assert.DoesNotContain(avoid.ObstacleDataList, d => ReferenceEquals(d.rigidBody, rig.Ship.CachedRigidbody));
    }

    [Fact]
    public void Scanning_and_avoiding_allocates_nothing_per_frame()
    {
        var (rig, avoid) = Make(true, (new Vector3(0f, 0f, 25f), 3f), (new Vector3(10f, 0f, 28f), 3f), (new Vector3(-10f, 0f, 28f), 3f));
        using var _r = rig;
        rig.Input.behaviours.Clear();
        // A second, smaller cast makes the measured loop cover more than one entry of the cast
        // list.
        avoid.obstacleSphereCasts.Add(new ObstacleSphereCast { radius = 5f });
        // Warm-up: lists reach their working size and first-call costs are paid before anything is
        // measured.
        for (int i = 0; i < 10; i++) avoid.BehaviourUpdate();
        // Without remembered obstacles the zero below would say nothing about the scoring and
        // steering work.
        Assert.NotEmpty(avoid.ObstacleDataList);

        long allocated = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 120; i++) avoid.BehaviourUpdate();
        });

        Assert.Equal(0, allocated);
    }
}
