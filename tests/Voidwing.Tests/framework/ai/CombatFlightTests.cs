/*
 * Flies a ship with engines, physics and a gun from a heading well off its target until its bolts
 * strike the hull. FaceTargetAttack does the steering and triggering, and
 * SpaceshipCombatBehaviour, the only behaviour in the pilot's list, runs it as its attack side
 * with a ScriptedBehaviour as the evade side. The test follows the chain in order: the turn, the
 * combat state, the trigger, the bolts launched and the health lost.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

/// <summary>A computer pilot flying a ship with real engines and physics.</summary>
public class CombatFlightTests
{
    /// <summary>The least attack: face the weapons' target and hold the first trigger while it is near the nose.</summary>
    private sealed class FaceTargetAttack : AISpaceshipBehaviour
    {
        private VehicleEngines3D? engines;
        private TriggerablesManager? triggerables;
        private Kelm.Corvane.Weapons? weapons;
        public bool sawNonFinite;

        /// <summary>
        /// Succeeds only if the vehicle or its children carry engines, triggerables and weapons;
        /// one missing part makes it return false.
        /// </summary>
        public override bool Initialize(Vehicle? v)
        {
            if (!base.Initialize(v)) return false;
            engines = v!.GetComponentInChildren<VehicleEngines3D>();
            triggerables = v.GetComponentInChildren<TriggerablesManager>();
            weapons = v.GetComponentInChildren<Kelm.Corvane.Weapons>();
            return engines != null && triggerables != null && weapons != null;
        }

        public override void StopBehaviour()
        {
            base.StopBehaviour();
            // Without this the trigger would stay held after the attack ends. The null check
            // covers a stop before Initialize has found a manager.
            triggerables?.StopTriggeringAtIndex(0);
        }

        public override bool BehaviourUpdate()
        {
            if (!base.BehaviourUpdate()) return false;
            var target = weapons!.WeaponsTargetSelector?.SelectedTarget;
            if (target == null) return false;

            Vector3 targetPosition = target.Transform.Position;
            var shipTransform = vehicle!.Transform;
            // TurnToward updates the steering controller that GetSteeringControlValues reads on
            // the next line, so the two calls must keep this order.
            Maneuvring.TurnToward(shipTransform, targetPosition, maxRotationAngles, shipPIDController.steeringPIDController);
            var steering = shipPIDController.GetSteeringControlValues();
            // Never cleared again, so a single bad frame anywhere in the flight fails the check at
            // the end.
            if (!VectorMath.IsFinite(steering)) sawNonFinite = true;
            engines!.SetSteeringInputs(steering);

            if (VectorMath.Angle(shipTransform.Forward, targetPosition - shipTransform.Position) < 5f) triggerables!.StartTriggeringAtIndex(0);
            else triggerables!.StopTriggeringAtIndex(0);
            return true;
        }
    }

    [Theory]
    [InlineData(300f, 100f, 100f)]
    [InlineData(-200f, -50f, -300f)]
    public void An_attacking_ship_turns_to_its_target_and_opens_fire(float x, float y, float z)
    {
        FaceTargetAttack attack = null!;
        SpaceshipCombatBehaviour combat = null!;
        var kit = new GunKit();
        using var rig = BehaviourRig.Make(pilot =>
        {
            attack = pilot.CreateChild("Attack").AddComponent<FaceTargetAttack>();
            attack.maxRotationAngles = new Vector3(360f, 360f, 45f);
            var evade = pilot.CreateChild("Evade").AddComponent<ScriptedBehaviour>();
            combat = pilot.CreateChild("Combat").AddComponent<SpaceshipCombatBehaviour>();
            combat.attackBehaviour = attack;
            combat.evadeBehaviour = evade;
            // No time for evading and 1000 s for attacking keep the ship on the attack for the
            // whole test, which lasts less than 10 s.
            combat.minEvadeTime = combat.maxEvadeTime = 0f;
            combat.minAttackTime = combat.maxAttackTime = 1000f;
            return new List<AIVehicleBehaviour> { combat };
        }, targetPosition: new Vector3(x, y, z), physics: true, ship: kit.MountGun, target: t => kit.ArmourTarget(t, 8f));
        // The rig turns scanning off, so the target has to be selected by hand.
        rig.Selector.selectedTarget = rig.Target;
        var ship = rig.Ship.Transform;
        var triggerables = rig.Ship.GetComponent<TriggerablesManager>()!;
        float AngleOff() => VectorMath.Angle(ship.Forward, rig.Target.Transform.Position - ship.Position);

        // The rows start about 72 and 145 degrees off the nose, the second one behind the ship.
        Assert.True(AngleOff() > 60f);
        Assert.False(triggerables.IsTriggering(0));

        Assert.True(rig.Host.StepUntil(() => AngleOff() < 3f, 60 * 6), $"still {AngleOff()} degrees off");
        rig.Host.StepSeconds(1f);

        Assert.Equal(SpaceshipCombatBehaviour.CombatState.Attacking, combat.combatState);
        Assert.True(AngleOff() < 3f, $"drifted to {AngleOff()} degrees off");
        Assert.True(triggerables.IsTriggering(0));
        // The gun really fires (ten bolts a second) and, once they have crossed the gap, they strike the hull.
        Assert.Equal(new[] { kit.Gun }, rig.Ship.GetComponent<Kelm.Corvane.Weapons>()!.GunWeapons);
        // At ten bolts a second, the full 7 s of turning and holding give at most 70, and the last
        // second alone about 10.
        Assert.InRange(kit.Launched.Count, 8, 70);
        rig.Host.StepSeconds(1.5f);
        Assert.True(kit.Hits >= 5, $"{kit.Hits} hits of {kit.Launched.Count} bolts");
        // The health lost must match the counted hits exactly, so no hit is lost or applied twice.
        Assert.Equal(1e6f - kit.Hits * GunKit.BoltDamage, kit.TargetHull.CurrentHealth, 1);
        Assert.False(attack.sawNonFinite);
        Assert.True(VectorMath.IsFinite(rig.Ship.GetComponent<Rigidbody>()!.AngularVelocity));
    }
}
