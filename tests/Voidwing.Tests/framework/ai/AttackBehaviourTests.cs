/*
 * Checks the attack behaviour of an AI ship: firing cone and range, bursts and pauses, missile
 * timing, stopping, and whole fights with physics. Most tests use Make, which leaves the behaviour
 * out of the pilot's list and switches the engines off, so the test calls BehaviourUpdate itself
 * against a ship that holds still. The last two hand the behaviour to the rig and step the host,
 * so steering, gun and bolts work together. Results are read from the ship's triggers, or from the
 * launches and hits counted by GunKit.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

public class AttackBehaviourTests
{
    /// <summary>
    /// Counts single shots at trigger index 1, where the missile test expects them, and still
    /// passes each call on to the base class.
    /// </summary>
    private sealed class CountingTriggers : TriggerablesManager
    {
        public int onceAtOne;

        public override void TriggerOnce(int triggerIndex)
        {
            if (triggerIndex == 1) onceAtOne++;
            base.TriggerOnce(triggerIndex);
        }
    }

    /// <summary>
    /// Gives the test a locker it can set through the field, while the interface exposes it for
    /// reading.
    /// </summary>
    private sealed class TestMissileWeapon : Weapon, IMissileWeapon
    {
        public TargetLocker? targetLocker;
        public TargetLocker? TargetLocker => targetLocker;
    }

    // The attack is driven by hand; engines are off so the ship holds still.
    private static (BehaviourRig rig, SpaceshipAttackBehaviour attack) Make(Vector3 targetPosition)
    {
        SpaceshipAttackBehaviour attack = null!;
        var rig = BehaviourRig.Make(pilot =>
        {
            attack = pilot.CreateChild("Attack").AddComponent<SpaceshipAttackBehaviour>();
            // An empty list keeps the pilot from running the attack on its own, which would add
            // updates the test did not ask for.
            return new List<AIVehicleBehaviour>();
        }, targetPosition: targetPosition);
        rig.Engines!.Enabled = false;
        // The target is set on the selector before the first update, since the behaviour declines
        // when there is none.
        rig.Selector.selectedTarget = rig.Target;
        attack.SetVehicle(rig.Ship);
        Assert.True(attack.Initialized);
        rig.Host.StepFrame();
        return (rig, attack);
    }

    /// <summary>
    /// Turns a point straight ahead about the vertical axis, so the distance stays the same: 90
    /// degrees at 100 units ends up directly to the side.
    /// </summary>
    private static Vector3 OffNose(float degrees, float distance) =>
        Vector3.Transform(new Vector3(0f, 0f, distance), QuaternionMath.AngleAxis(degrees, Vector3.UnitY));

    /// <summary>
    /// Brackets both limits: 15 degrees exactly is already outside while 14.9 is inside on either
    /// side, and the range ends between 599 and 601.
    /// </summary>
    [Theory]
    [InlineData(15f, 300f, false)]
    [InlineData(14.9f, 300f, true)]
    [InlineData(-14.9f, 599f, true)]
    [InlineData(14.9f, 601f, false)]
    [InlineData(90f, 100f, false)]
    public void Primary_fire_starts_at_once_only_inside_the_cone_and_range(float degrees, float distance, bool fires)
    {
        var (rig, attack) = Make(OffNose(degrees, distance));
        // A variable from a deconstructed tuple cannot itself be declared with using, so this
        // second one disposes the rig.
        using var _ = rig;
        var triggers = rig.Ship.GetComponent<TriggerablesManager>()!;

        // Returns true in the cases that hold fire too: having a target is enough for the
        // behaviour to carry on.
        Assert.True(attack.BehaviourUpdate());

        Assert.Equal(fires, triggers.IsTriggering(0));
        Assert.Equal(fires, attack.primaryWeaponFiring);
        // The period belongs to the state just entered, so it is a burst length when firing and a
        // pause length otherwise.
        float min = fires ? attack.minPrimaryFiringPeriod : attack.minPrimaryFiringPause;
        float max = fires ? attack.maxPrimaryFiringPeriod : attack.maxPrimaryFiringPause;
        Assert.InRange(attack.primaryWeaponActionPeriod, min, max);
    }

    [Fact]
    public void Bursts_and_pauses_alternate_within_their_ranges_and_leaving_the_cone_restarts_the_pause()
    {
        var (rig, attack) = Make(new Vector3(0f, 0f, 300f));
        using var _ = rig;
        var triggers = rig.Ship.GetComponent<TriggerablesManager>()!;
        var bursts = new List<float>();
        var pauses = new List<float>();
        bool last = false;
        float since = rig.Host.Engine.Time.Time;
        // Twenty seconds at 60 frames. Even the slowest cycle, a burst of 3 and a pause of 2,
        // takes about 5 seconds, which leaves room for the three of each required below.
        for (int i = 0; i < 60 * 20; i++)
        {
            attack.BehaviourUpdate();
            bool now = triggers.IsTriggering(0);
            float t = rig.Host.Engine.Time.Time;
            if (now != last)
            {
                // The state that has just ended names the list: leaving fire closes a burst. A
                // change at i = 0 is skipped, as no measured pause came before it.
                if (i > 0) (last ? bursts : pauses).Add(t - since);
                since = t;
                last = now;
            }
            rig.Host.StepFrame();
        }

        Assert.True(bursts.Count >= 3 && pauses.Count >= 3, $"{bursts.Count} bursts, {pauses.Count} pauses");
        const float frame = 1f / 60f;
        // Two frames of slack at the upper end, because a change is seen only when a frame is
        // stepped.
        Assert.All(bursts, b => Assert.InRange(b, 1f, 3f + 2 * frame));
        Assert.All(pauses, p => Assert.InRange(p, 0.5f, 2f + 2 * frame));

        // Out of the cone the pause restarts each frame; back in, a full pause passes before fire.
        rig.Target.Transform.Position = new Vector3(300f, 0f, 0f);
        // One update out of the cone must release the trigger at once, even in the middle of a
        // burst.
        attack.BehaviourUpdate();
        Assert.False(triggers.IsTriggering(0));
        rig.Target.Transform.Position = new Vector3(0f, 0f, 300f);
        float back = rig.Host.Engine.Time.Time;
        // Three seconds of frames exceed the longest pause of 2, so a failure here means that fire
        // did not resume.
        Assert.True(rig.Host.StepUntil(() => { attack.BehaviourUpdate(); return triggers.IsTriggering(0); }, 60 * 3));
        Assert.InRange(rig.Host.Engine.Time.Time - back, 0.5f, 2f + 2 * frame);
    }

    [Theory]
    [InlineData(LockState.Locked, true)]
    [InlineData(LockState.Locking, false)]
    [InlineData(LockState.NoLock, false)]
    public void A_missile_goes_on_the_first_locked_update_and_the_next_not_before_the_interval(LockState lockState, bool fires)
    {
        var (rig, attack) = Make(new Vector3(0f, 0f, 300f));
        using var _ = rig;
        var triggers = rig.Ship.SceneObject.AddComponent<CountingTriggers>();
        // Points the behaviour at the counting manager directly, in place of the one it took from
        // the ship.
        attack.triggerablesManager = triggers;
        var missile = rig.Ship.SceneObject.CreateChild("Missile").AddComponent<TestMissileWeapon>();
        missile.targetLocker = missile.SceneObject.AddComponent<TargetLocker>();
        // Held still: the locker's own update would re-judge the lock.
        missile.targetLocker.Enabled = false;
        missile.targetLocker.lockState = lockState;
        // Put into the list by hand, because the missile was created after the behaviour had been
        // given its ship.
        attack.weapons!.missileWeapons.Add(missile);

        attack.BehaviourUpdate();
        Assert.Equal(fires ? 1 : 0, triggers.onceAtOne);
        if (!fires) return;

        // The condition returns false throughout, so this runs its full length of about 9.9
        // seconds with an update per frame and must see no second launch.
        rig.Host.StepUntil(() => { attack.BehaviourUpdate(); return false; }, (int)(9.9f * 60));
        Assert.Equal(1, triggers.onceAtOne);
        // Stops as soon as the second missile goes, allowing 16 more seconds for the interval to
        // end.
        rig.Host.StepUntil(() => { attack.BehaviourUpdate(); return triggers.onceAtOne == 2; }, 16 * 60);
        Assert.Equal(2, triggers.onceAtOne);
    }

    [Fact]
    public void It_declines_without_a_target_and_stopping_releases_every_trigger()
    {
        var (rig, attack) = Make(new Vector3(0f, 0f, 300f));
        using var _ = rig;
        var triggers = rig.Ship.GetComponent<TriggerablesManager>()!;
        Assert.True(attack.BehaviourUpdate());
        Assert.True(triggers.IsTriggering(0));

        // Stopped while the trigger is held, since releasing it is what has to be shown.
        attack.StopBehaviour();
        Assert.False(triggers.IsTriggering(0));

        rig.Selector.selectedTarget = null;
        Assert.False(attack.BehaviourUpdate());
    }

    [Fact]
    public void An_attacking_ship_chases_and_faces_its_target_and_fires_in_bursts()
    {
        SpaceshipAttackBehaviour attack = null!;
        var kit = new GunKit();
        using var rig = BehaviourRig.Make(pilot =>
        {
            attack = pilot.CreateChild("Attack").AddComponent<SpaceshipAttackBehaviour>();
            attack.maxRotationAngles = new Vector3(360f, 360f, 45f);
            // Returned in the list this time, so the pilot runs the behaviour as frames are
            // stepped.
            return new List<AIVehicleBehaviour> { attack };
        }, targetPosition: new Vector3(500f, 150f, 600f), physics: true, ship: kit.MountGun, target: t => kit.ArmourTarget(t, 8f));
        rig.Selector.selectedTarget = rig.Target;
        var ship = rig.Ship.Transform;
        var body = rig.Ship.GetComponent<Rigidbody>()!;
        var triggers = rig.Ship.GetComponent<TriggerablesManager>()!;
        float AngleOff() => VectorMath.Angle(ship.Forward, rig.Target.Transform.Position - ship.Position);
        // About 795 units, beyond the firing range of 600, so the ship has to close in before it
        // can shoot.
        float startDistance = Vector3.Distance(ship.Position, rig.Target.Transform.Position);
        Assert.True(AngleOff() > 30f);

        int onsets = 0;
        bool last = false;
        float nearest = startDistance;
        float bestAngle = 180f;
        int launchedReleased = 0;
        for (int i = 0; i < 60 * 15; i++)
        {
            // Taken before the step, so the difference afterwards is the number of bolts launched
            // in this one frame.
            int launched = kit.Launched.Count;
            rig.Host.StepFrame();
            bool now = triggers.IsTriggering(0);
            if (now && !last) onsets++;
            // Counts just those frames with the trigger up both before and after, so a bolt
            // leaving in the frame of a press or release is not held against the ship.
            if (!now && !last) launchedReleased += kit.Launched.Count - launched;
            last = now;
            nearest = MathF.Min(nearest, Vector3.Distance(ship.Position, rig.Target.Transform.Position));
            bestAngle = MathF.Min(bestAngle, AngleOff());
            // Checked in each frame, so a steering or physics error that yields NaN or infinity is
            // caught where it starts.
            Assert.True(VectorMath.IsFinite(ship.Position) && VectorMath.IsFinite(body.AngularVelocity));
        }

        Assert.True(bestAngle < 5f, $"best {bestAngle} degrees off");
        Assert.True(nearest < startDistance - 200f, $"closed only to {nearest} from {startDistance}");
        Assert.True(onsets >= 2, $"{onsets} bursts");
        // Bolts leave only while a burst is held, and they strike the target.
        Assert.True(kit.Launched.Count >= 2 * 10, $"{kit.Launched.Count} bolts");
        Assert.Equal(0, launchedReleased);
        Assert.True(kit.Hits >= 5, $"{kit.Hits} hits of {kit.Launched.Count} bolts");
    }

    [Fact]
    public void An_attacking_ship_hits_a_crossing_target_because_it_aims_at_the_lead_point()
    {
        // 500 ahead, crossing at 25 per second: a bolt takes 1.7 s to get there, so aiming at the target's position
        // would trail it by about 40 units; the hull is 15 in radius. The ship only turns.
        SpaceshipAttackBehaviour attack = null!;
        var kit = new GunKit();
        using var rig = BehaviourRig.Make(pilot =>
        {
            attack = pilot.CreateChild("Attack").AddComponent<SpaceshipAttackBehaviour>();
            attack.maxRotationAngles = new Vector3(360f, 360f, 45f);
            // A pause of 0.01 and a burst of 100 seconds amount to continuous fire over the 6
            // seconds, so the hit rate reflects aim and not burst timing.
            attack.minPrimaryFiringPause = attack.maxPrimaryFiringPause = 0.01f;
            attack.minPrimaryFiringPeriod = attack.maxPrimaryFiringPeriod = 100f;
            return new List<AIVehicleBehaviour> { attack };
        }, targetPosition: new Vector3(-60f, 0f, 500f), physics: true, ship: kit.MountGun, target: t =>
        {
            kit.ArmourTarget(t, 15f);
            var body = t.AddComponent<Rigidbody>();
            // Without gravity or drag the target keeps its 25 units per second, which the crossing
            // needs to stay steady.
            body.UseGravity = false;
            body.Drag = 0f;
        });
        rig.Selector.selectedTarget = rig.Target;
        rig.Engines!.maxMovementForces = Vector3.Zero;
        rig.Target.GetComponent<Rigidbody>()!.Velocity = new Vector3(25f, 0f, 0f);
        rig.Host.StepFrame();
        // Confirms that the target reports its motion after one step; without a velocity there
        // would be no lead to test.
        Assert.Equal(new Vector3(25f, 0f, 0f), rig.Target.Velocity);

        // The target covers 150 units, from 60 on one side to about 90 on the other, so the ship
        // has to track it through the centre line.
        rig.Host.StepSeconds(6f);

        Assert.True(kit.Launched.Count >= 50, $"{kit.Launched.Count} bolts");
        // Half is enough, because bolts need about 1.7 seconds to arrive: those fired near the end
        // of the 6 seconds are still in flight, and the first ones leave while the ship is
        // turning.
        Assert.True(kit.Hits >= kit.Launched.Count / 2, $"{kit.Hits} hits of {kit.Launched.Count} bolts");
    }
}
