/*
 * Has a fighter shoot at the player in a combat arena and checks that EnemyHitCounter registers
 * the hits, then sends single damage calls to one receiver to tell apart the sources that count.
 * The counter is attached to the player's vehicle before firing, and the number read after the
 * shooting is the base for every later exact comparison.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Tests.Content;

namespace Voidwing.Tests.Game;

[Collection("statics")]
public class EnemyHitCounterTests
{
    [Fact]
    public void An_enemy_fighter_firing_at_the_player_counts_its_hits_and_nothing_else_counts()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        // Facing the player from ahead.
        var enemy = arena.SpawnEnemy(EnemyKind.Fighter, new Vector3(0f, 0f, 120f));
        var counter = new EnemyHitCounter();
        counter.Attach(player.vehicle);

        enemy.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepSeconds(1.5f);
        enemy.triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        // Runs on after the trigger is released so that shots still in flight can land; a late hit
        // would upset the exact counts compared below.
        arena.Host.StepSeconds(1.5f);

        int hits = counter.Hits;
        Assert.True(hits > 0, "no enemy hit counted");
        // The shield may take all the damage or be absent, so its loss is added to the hull's and
        // a missing shield adds 0.
        float shieldLost = player.shield != null ? player.shield.HealthCapacity - player.shield.CurrentHealth : 0f;
        float hullLost = player.hull!.HealthCapacity - player.hull.CurrentHealth;
        Assert.True(shieldLost + hullLost > 0f, "the player took no damage");

        // Collisions (no source), the ship's own blasts and zero damage are not enemy hits; another ship's damage is.
        var receiver = player.SceneObject.GetComponentsInChildren<DamageReceiver>()[0];
        receiver.Damage(1f, Vector3.Zero, null, null);
        receiver.Damage(1f, Vector3.Zero, null, player.vehicle!.Transform);
        receiver.Damage(0f, Vector3.Zero, null, enemy.Transform);
        Assert.Equal(hits, counter.Hits);
        receiver.Damage(1f, Vector3.Zero, null, enemy.Transform);
        Assert.Equal(hits + 1, counter.Hits);

        // Detached, nothing counts.
        counter.Attach(null);
        receiver.Damage(1f, Vector3.Zero, null, enemy.Transform);
        Assert.Equal(hits + 1, counter.Hits);
    }
}
