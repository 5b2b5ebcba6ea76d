/*
 * Checks that a projectile's hit event fires when the struck collider has a damage receiver and
 * stays silent when it has none. The hit is passed straight to ProcessCollision, so no flight,
 * sweep or frame step is involved and the outcome rests on the target's components.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Weapons;

public class ProjectileHitEventTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void An_impact_on_a_damage_receiver_reports_the_projectile_and_the_receiver(bool receiverOnTarget, int expected)
    {
        Projectile shot = null!;
        Collider targetCollider = null!;
        DamageReceiver? receiver = null;
        using var host = PhysicsScenes.Host(scene =>
        {
            var obj = new SceneObject("Shot");
            shot = obj.AddComponent<Projectile>();
            shot.detonator = obj.AddComponent<Detonator>();
            var target = new SceneObject("Target");
            targetCollider = target.AddComponent<SphereCollider>();
            if (receiverOnTarget)
            {
                // The receiver is linked to a Damageable on the same object before the scene takes
                // it, so the impact has somewhere to send its damage.
                var damageable = target.AddComponent<Damageable>();
                receiver = target.AddComponent<DamageReceiver>();
                receiver.damageable = damageable;
            }
            scene.Add(obj);
            scene.Add(target);
        });
        var heard = new List<(Projectile, DamageReceiver)>();
        shot.onDamageReceiverHit.AddListener((p, r) => heard.Add((p, r)));

        shot.ProcessCollision(new RaycastHit { Collider = targetCollider, Point = Vector3.Zero });

        Assert.Equal(expected, heard.Count);
        // With no receiver the list is empty, so the index is read only when a report is expected.
        if (expected > 0) Assert.Equal((shot, receiver!), heard[0]);
    }
}
