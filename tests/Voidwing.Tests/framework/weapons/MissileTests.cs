using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Weapons;

public class MissileTests
{
    private sealed class Rig
    {
        public Missile Missile = null!;
        public Detonator Detonator = null!;
        public TargetProximityTrigger Fuse = null!;
        public Trackable Target = null!;
        public Rigidbody TargetBody = null!;
        public Vector3? DetonatedAt;
    }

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
        rig.Fuse.onTriggered.AddListener(() =>
        {
            rig.DetonatedAt ??= obj.Transform.Position;
            rig.Detonator.Detonate();
        });
        return obj;
    }

    private static HeadlessHost Host(Rig rig, Vector3 targetPosition, Vector3 targetVelocity)
    {
        var host = PhysicsScenes.Host(scene =>
        {
            var target = PhysicsScenes.Box("Target", targetPosition, new Vector3(4f, 4f, 4f));
            rig.TargetBody = target.GetComponent<Rigidbody>() ?? target.AddComponent<Rigidbody>();
            rig.TargetBody.UseGravity = false;
            rig.TargetBody.Drag = 0f;
            rig.Target = target.AddComponent<Trackable>();
            rig.Target.m_Rigidbody = rig.TargetBody;
            scene.Add(target);
            scene.Add(BuildMissile(rig));
        });
        host.StepFrame();
        rig.TargetBody.Velocity = targetVelocity;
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
        Assert.Equal(100f, body.Velocity.X - before.X, 3);
    }
}
