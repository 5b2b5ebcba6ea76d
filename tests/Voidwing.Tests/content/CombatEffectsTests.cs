/*
 * Spawns, releases and reuses combat effects in a headless arena and checks what stays visible of
 * them: a missile's trail, a shield's ripple, an explosion's flash and shock wave. Each test
 * builds its own CombatArena, places ships or effect copies in it and steps frames, then reads the
 * state the effect has reached. The missile and explosion tests release a copy, step a frame and
 * spawn again; they require the very same object back, so that anything left over from its first
 * use would show.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// CombatArena resets the shop statics when built and when disposed; the shared collection keeps
/// xUnit from running these tests in parallel with others in it that touch the same statics.
/// </summary>
[Collection("statics")]
public class CombatEffectsTests
{
    [Fact]
    public void A_pooled_missile_taken_again_starts_its_trail_where_it_is_placed()
    {
        using var arena = new CombatArena();
        var engine = arena.Host.Engine;
        var first = PoolRelease.Spawn(engine, arena.Combat.Effects.Missile, true, Vector3.Zero, Quaternion.Identity);
        var trail = first.GetComponent<TrailRenderer>()!;
        // Twenty frames at 3 units each carry the missile from 0 to 57 on Z; the count check after
        // the loop proves there are old points to lose.
        for (int i = 0; i < 20; i++)
        {
            first.Transform.Position = new Vector3(0f, 0f, i * 3f);
            arena.Host.StepFrame();
        }
        Assert.True(trail.PositionCount > 5);
        PoolRelease.Release(first);
        arena.Host.StepFrame();

        var far = new Vector3(2000f, 0f, 0f);
        var again = PoolRelease.Spawn(engine, arena.Combat.Effects.Missile, true, far, Quaternion.Identity);
        Assert.Same(first, again);
        arena.Host.StepFrame();

        // A point left from the last flight would draw a streak across the whole sky.
        Assert.InRange(trail.PositionCount, 1, 4);
        foreach (var p in trail.Positions) Assert.True(Vector3.Distance(p, again.Transform.Position) < 10f, p.ToString());
    }

    [Fact]
    public void A_shield_hit_ripples_on_the_bubble_where_the_bolt_struck()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var enemy = arena.SpawnEnemy(EnemyKind.Fighter, new Vector3(0f, 0f, 60f));
        var shield = enemy.shield!;
        shield.healthCapacity = 500f;
        shield.SetHealth(500f);
        Vector3 struck = default;
        // Overwritten by each hit, so it holds the latest hit point, which is compared in world
        // space below.
        shield.onDamaged.AddListener((_, point, _, _) => struck = point);

        player.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        Assert.True(arena.Host.StepUntil(() => shield.CurrentHealth < shield.HealthCapacity, 120));
        player.triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepFrame();

        // The shader reads slot positions in the bubble mesh's own space (a unit sphere).
        var effects = enemy.shieldEffects!;
        var surface = effects.energyShieldMeshRenderer!.Transform;
        // The slot with the strongest colour is taken as the ripple of the hit.
        var slot = effects.effectInstances.MaxBy(s => EnergyShieldController.Magnitude(s.color))!;
        Assert.InRange(slot.position.Length(), 0.8f, 1.2f);
        Assert.True(Vector3.Distance(surface.TransformPoint(slot.position), struck) < 1f,
            surface.TransformPoint(slot.position) + " vs " + struck);
        // The whole bubble only glows faintly; the ripple carries the hit.
        Assert.InRange(effects.energyShieldMeshRenderer.Material.GetColor(Material.TintColorName).A, 0.05f, 0.35f);
    }

    [Fact]
    public void An_explosion_flashes_and_its_shock_front_spreads_and_fades_each_time_it_is_used()
    {
        using var arena = new CombatArena();
        var engine = arena.Host.Engine;
        var template = arena.Combat.Effects.ShipExplosion;
        SceneObject? previous = null;
        for (int use = 0; use < 2; use++)
        {
            var blast = PoolRelease.Spawn(engine, template, true, new Vector3(use * 500f, 0f, 0f), Quaternion.Identity);
            if (previous != null) Assert.Same(previous, blast);
            previous = blast;
            var wave = blast.GetComponent<Shockwave>()!;
            var shell = wave.shell!;
            var flash = blast.Transform.Find("Flash")!.SceneObject.GetComponent<ParticleSystem>()!;
            arena.Host.StepFrame();
            Assert.True(flash.Particles.Length > 0, "the flash is lit at once");
            Assert.True(shell.Enabled);
            float small = shell.Transform.LocalScale.X;
            float bright = shell.Material.GetColor(Material.TintColorName).A;
            Assert.InRange(small, wave.startRadius, wave.startRadius + 0.25f * (wave.endRadius - wave.startRadius));

            arena.Host.StepSeconds(wave.duration * 0.5f);
            // At a constant rate, half the duration would add just half the radius range to the
            // first frame's value, so the strict comparison needs a spread that is faster early
            // on.
            Assert.True(shell.Transform.LocalScale.X > small + 0.5f * (wave.endRadius - wave.startRadius), "spreads fast at first");
            Assert.True(shell.Material.GetColor(Material.TintColorName).A < bright * 0.5f, "fades as it spreads");

            // One and a half durations plus a frame have passed by the check, so the wave is over
            // before the copy returns to the pool.
            arena.Host.StepSeconds(wave.duration);
            Assert.False(shell.Enabled, "gone once the wave has passed");
            PoolRelease.Release(blast);
            arena.Host.StepFrame();
        }
    }
}
