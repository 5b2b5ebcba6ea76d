/*
 * Flies a guided missile in a headless physics scene and checks homing, lock loss,
 * self-destruction and the reset of its proximity fuse. A test creates a Rig and passes it to
 * Host, which builds the target and the missile, stores their components in the rig and runs one
 * frame. The test then hands over a target and a lock state, where it needs them, and steps the
 * host before reading the rig again. The fuse listener set up in BuildMissile writes to the same
 * rig, which lets a test tell a fuse detonation from one the missile makes by itself.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Weapons;

public class MissileTests
{
    /// <summary>
    /// The component fields stay null until Host has run its scene callback, so read them only
    /// after Host returns. TargetBody remains null when the target is built without a body.
    /// </summary>
    public sealed class Rig
    {
        public Missile Missile = null!;
        public Detonator Detonator = null!;
        public TargetProximityTrigger Fuse = null!;
        public Trackable Target = null!;
        public Rigidbody TargetBody = null!;
        /// <summary>
        /// Written only by the fuse listener. Null therefore means the fuse has not fired, even
        /// when the detonator has left its Reset state by another route.
        /// </summary>
        public Vector3? DetonatedAt;
        public int Triggers;
    }

    /// <summary>
    /// Reset is called once the components and the detonator are in place. The lifetime and
    /// steering gains are assigned after it, so nothing Reset writes can replace them.
    /// </summary>
    private static SceneObject BuildMissile(Rig rig)
    {
        var obj = new SceneObject("Missile");
        var body = obj.AddComponent<Rigidbody>();
        obj.AddComponent<SphereCollider>().Radius = 15f;
        obj.GetComponent<SphereCollider>()!.IsTrigger = true;
        rig.Detonator = obj.AddComponent<Detonator>();
        obj.AddComponent<VehicleEngines3D>().m_rigidbody = body;
        obj.AddComponent<TargetLocker>();
        rig.Fuse = obj.AddComponent<TargetProximityTrigger>();
        rig.Fuse.m_rigidbody = body;
        rig.Missile = obj.AddComponent<Missile>();
        rig.Missile.detonator = rig.Detonator;
        rig.Missile.Reset();
        rig.Missile.lifetime = 30f;
        rig.Missile.steeringPIDController.controllerXAxis.proportionalCoefficient = 0.1f;
        rig.Missile.steeringPIDController.controllerYAxis.proportionalCoefficient = 0.1f;
        // Every firing is counted, but ??= keeps the position of the first one. The position is
        // stored before Detonate is called, so the detonation cannot alter what is recorded.
        rig.Fuse.onTriggered.AddListener(() =>
        {
            rig.Triggers++;
            rig.DetonatedAt ??= obj.Transform.Position;
            rig.Detonator.Detonate();
        });
        return obj;
    }

    /// <summary>
    /// Puts the target into the scene before the missile. With targetBody false the target is a
    /// bare Trackable without collider or body, and targetVelocity is ignored.
    /// </summary>
    private static HeadlessHost Host(Rig rig, Vector3 targetPosition, Vector3 targetVelocity, bool targetBody = true)
    {
        var host = PhysicsScenes.Host(scene =>
        {
            if (!targetBody)
            {
                var bare = new SceneObject("Target");
                bare.Transform.Position = targetPosition;
                rig.Target = bare.AddComponent<Trackable>();
                scene.Add(bare);
                scene.Add(BuildMissile(rig));
                return;
            }
            var target = PhysicsScenes.Box("Target", targetPosition, new Vector3(4f, 4f, 4f));
            rig.TargetBody = target.GetComponent<Rigidbody>() ?? target.AddComponent<Rigidbody>();
            rig.TargetBody.UseGravity = false;
            rig.TargetBody.Drag = 0f;
            rig.Target = target.AddComponent<Trackable>();
            rig.Target.m_Rigidbody = rig.TargetBody;
            scene.Add(target);
            scene.Add(BuildMissile(rig));
        });
        // One frame runs before the velocity is set, so the target starts to move only after the
        // scene's first step.
        host.StepFrame();
        if (targetBody) rig.TargetBody.Velocity = targetVelocity;
        return host;
    }

    [Fact]
    public void LockedMissileHomesOnMovingTargetAndDetonatesNearIt()
    {
        var rig = new Rig();
        using var host = Host(rig, new Vector3(0f, 0f, 200f), new Vector3(8f, 0f, 0f));
        rig.Missile.SetTarget(rig.Target);
        rig.Missile.SetLockState(LockState.Locked);

        host.StepUntil(() => rig.DetonatedAt != null, 600);

        Assert.NotNull(rig.DetonatedAt);
        var distance = Vector3.Distance(rig.DetonatedAt!.Value, rig.TargetBody.Transform.Position);
        // 15 is the radius of the missile's trigger sphere. The extra 4 is the target's edge
        // length, which more than covers its half diagonal of about 3.46.
        Assert.True(distance < 15f + 4f, $"detonated {distance} from the target");
        Assert.True(rig.TargetBody.Transform.Position.X > 5f, "target moved during the flight");
        Assert.NotEqual(DetonationState.Reset, rig.Detonator.detonationState);
    }

    [Fact]
    public void MissileWithoutLockFliesStraightAndSelfDestructsAfterNoLockLifetime()
    {
        var rig = new Rig();
        using var host = Host(rig, new Vector3(60f, 0f, 200f), Vector3.Zero);
        rig.Missile.SetTarget(rig.Target);
        rig.Missile.SetLockState(LockState.NoLock);

        host.StepSeconds(1f);
        var p = rig.Missile.Transform.Position;
        Assert.True(p.Z > 20f, $"moved forward to {p}");
        Assert.True(MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Y) < 0.01f, $"drifted to {p}");
        Assert.Equal(DetonationState.Reset, rig.Detonator.detonationState);

        // Brings the flight to 4.2 s in total, past the no-lock delay but far below the 30 s
        // lifetime. DetonatedAt must still be null, which shows that the fuse did not cause this
        // detonation.
        host.StepSeconds(3.2f);
        Assert.NotEqual(DetonationState.Reset, rig.Detonator.detonationState);
        Assert.Null(rig.DetonatedAt);
    }

    [Fact]
    public void AddVelocityGivesTheBodyTwiceTheCarrierVelocity()
    {
        var rig = new Rig();
        using var host = Host(rig, new Vector3(0f, 0f, 200f), Vector3.Zero);
        var body = rig.Missile.Rigidbody!;
        var before = body.Velocity;
        rig.Missile.AddVelocity(new Vector3(50f, 0f, 0f));
        // Compares with the velocity read just before the call, so any speed the missile already
        // had drops out: 50 handed in must add 100.
        Assert.Equal(100f, body.Velocity.X - before.X, 3);
    }

    /// <summary>
    /// The actions run in mid-flight, so the first case measures its 100 units back from wherever
    /// the missile is at that moment.
    /// </summary>
    public static TheoryData<string, Action<Rig>> LockLosses => new()
    {
        { "target moved behind the missile", r => r.Target.Transform.Position = r.Missile.Transform.Position - new Vector3(0f, 0f, 100f) },
        { "target object deactivated", r => r.Target.SceneObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(LockLosses))]
    public void A_missile_that_loses_its_lock_in_flight_stops_steering_and_detonates_after_the_no_lock_delay(string why, Action<Rig> loseLock)
    {
        var rig = new Rig();
        // 20 across at 300 ahead is about 3.8 degrees off the nose, so the missile has to turn,
        // which the Forward.X check before the loss depends on.
        using var host = Host(rig, new Vector3(20f, 0f, 300f), Vector3.Zero); // inside the missile's 7 degree zone
        rig.Missile.SetTarget(rig.Target);
        rig.Missile.SetLockState(LockState.Locked);
        host.StepSeconds(0.5f);
        Assert.Equal(LockState.Locked, rig.Missile.targetLocker!.LockState);
        Assert.True(rig.Missile.Transform.Forward.X > 0.01f, "it homes before the loss");

        loseLock(rig);
        // The loss is noticed while frames run, so the clock is read after two of them. The range
        // checked at the end leaves room for this small offset.
        host.StepFrames(2);
        float lostAt = host.Engine.Time.Time;
        Assert.NotEqual(LockState.Locked, rig.Missile.targetLocker.LockState);

        // No more steering: the heading settles and then holds.
        host.StepSeconds(1f);
        var heading = rig.Missile.Transform.Forward;
        host.StepSeconds(1f);
        Assert.True(VectorMath.Angle(heading, rig.Missile.Transform.Forward) < 0.5f, why);
        Assert.Equal(DetonationState.Reset, rig.Detonator.detonationState);

        // About 2 s have passed since lostAt without a detonation. The wait is capped at 300
        // frames, and the elapsed time must come to roughly 4 s. Zero fuse triggers shows that the
        // delay set it off.
        Assert.True(host.StepUntil(() => rig.Detonator.detonationState != DetonationState.Reset, 5 * 60));
        Assert.InRange(host.Engine.Time.Time - lostAt, 3.9f, 4.2f);
        Assert.Equal(0, rig.Triggers);
    }

    [Fact]
    public void A_target_without_a_body_is_homed_on_at_its_position()
    {
        var rig = new Rig();
        using var host = Host(rig, new Vector3(12f, 6f, 200f), Vector3.Zero, targetBody: false);
        Assert.Null(rig.Target.Rigidbody);
        rig.Missile.SetTarget(rig.Target);
        rig.Missile.SetLockState(LockState.Locked);

        // The target lies 12 and 6 units off the axis, so a straight flight would pass it about
        // 13.4 away. Coming within 3 proves that the missile steered. The loop ends early if the
        // missile is deactivated.
        float nearest = float.MaxValue;
        for (int i = 0; i < 600 && rig.Missile.SceneObject.ActiveSelf; i++)
        {
            host.StepFrame();
            Assert.True(VectorMath.IsFinite(rig.Missile.Transform.Position), $"frame {i}");
            nearest = MathF.Min(nearest, Vector3.Distance(rig.Missile.Transform.Position, rig.Target.Transform.Position));
        }
        Assert.True(nearest < 3f, $"passed {nearest} from the target");
    }

    [Fact]
    public void A_reused_missile_forgets_the_target_that_was_inside_its_fuse()
    {
        var rig = new Rig();
        using var host = Host(rig, new Vector3(0f, 0f, 100f), Vector3.Zero);
        rig.Missile.SetTarget(rig.Target);
        rig.Missile.SetLockState(LockState.Locked);
        Assert.True(host.StepUntil(() => rig.Triggers == 1, 600));
        Assert.True(rig.Fuse.targetInsideTrigger);

        // Back from the pool at the launch point, flying away from the old target, which it was not handed again.
        var missile = rig.Missile.SceneObject;
        // Position, rotation and velocity are changed while the object is inactive, so it wakes
        // with the new pose. The half turn about Y points it down -Z, away from the target at z =
        // 100.
        missile.SetActive(false);
        missile.Transform.Position = Vector3.Zero;
        missile.Transform.Rotation = QuaternionMath.AngleAxis(180f, Vector3.UnitY);
        rig.Missile.Rigidbody!.Velocity = Vector3.Zero;
        missile.SetActive(true);

        // Read before another frame runs, so the flag has to be cleared by switching the object
        // off and on. The count must then stay at the 1 from the first flight.
        Assert.False(rig.Fuse.targetInsideTrigger);
        host.StepSeconds(1f);
        Assert.Equal(1, rig.Triggers);
    }

    [Fact]
    public void A_new_target_clears_the_fuse_of_the_previous_one()
    {
        var rig = new Rig();
        using var host = Host(rig, new Vector3(0f, 0f, -150f), Vector3.Zero);
        rig.Missile.SetTarget(rig.Target);
        rig.Fuse.targetInsideTrigger = true; // the previous target had been inside
        var other = new SceneObject("Other").AddComponent<Trackable>();
        other.Transform.Position = new Vector3(0f, 0f, -300f);
        host.Engine.Scenes.ActiveScene!.Add(other.SceneObject);

        // Flying away from the new target: the distance grows every frame.
        rig.Missile.SetTarget(other);
        rig.Missile.SetLockState(LockState.NoLock);
        // No frame runs between SetTarget and this check, so the calls themselves must clear the
        // flag. A stale true could otherwise look like a target leaving the fuse as the distance
        // grows.
        Assert.False(rig.Fuse.targetInsideTrigger);
        host.StepSeconds(1f);
        Assert.Equal(0, rig.Triggers);
    }
}
