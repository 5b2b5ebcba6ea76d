using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>Hull hit volumes take the bolts that pass close by; a missile's fused blast counts as its hit.</summary>
[Collection("statics")]
public class HitVolumeTests
{
    [Theory]
    [InlineData(0f, true)]   // both bolts pass 2.6 units off the interceptor's centre: beside its hull box, inside its volume
    [InlineData(9f, false)]  // 6.4 and 11.6 units off: outside
    public void Bolts_through_an_enemys_hit_volume_damage_its_hull(float lateral, bool hit)
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        // Guns straight ahead, as without a target in the swivel cone.
        player.aim!.Enabled = false;
        var enemy = arena.SpawnEnemy(EnemyKind.Interceptor, new Vector3(lateral, 0f, 150f));
        var volume = enemy.SceneObject.Transform.Find("HitVolume")!.SceneObject.GetComponent<SphereCollider>()!;
        Assert.True(volume.IsTrigger);
        Assert.Equal(EnemyTuning.For(EnemyKind.Interceptor).HitRadius * EnemyTuning.For(EnemyKind.Interceptor).Scale, volume.Radius);

        player.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepSeconds(0.6f);
        player.triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepSeconds(1f);

        Assert.True(player.GunShotsFired >= 4);
        Assert.Equal(hit, enemy.hull!.CurrentHealth < enemy.hull.HealthCapacity);
    }

    [Fact]
    public void A_missile_that_detonates_by_its_fuse_counts_one_hit_for_its_ship()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var counter = new ShotCounter();
        counter.Attach(player.vehicle);
        var enemy = arena.SpawnEnemy(EnemyKind.Interceptor, new Vector3(0f, 0f, 320f));
        enemy.SceneObject.GetComponent<VehicleEngines3D>()!.SetMovementInputs(new Vector3(0.2f, 0f, 0f));
        Assert.True(arena.Host.StepUntil(() => player.missileLocker!.LockState == LockState.Locked, 300));

        player.triggerables!.StartTriggeringAtIndex(ArmedShip.MissileTriggerIndex);
        player.triggerables.StopTriggeringAtIndex(ArmedShip.MissileTriggerIndex);
        Assert.True(arena.Host.StepUntil(() => enemy.hull!.CurrentHealth < enemy.hull.HealthCapacity, 600), "the missile never hit");
        arena.Host.StepSeconds(1f);
        Assert.Equal((1, 1), (counter.Shots, counter.Hits));
    }
}
