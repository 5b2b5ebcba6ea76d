/*
 * Checks the two-stage detonation of a Detonator and the effect spawned by an ExplosionGenerator,
 * with and without pooling. Make builds a scene with one detonator and logs its events together
 * with the effects active at that moment, so one comparison covers the order of the stages and
 * shows that effects are spawned before their event is raised. With a pool manager present the
 * effects are found through the static PoolManager.Instance, otherwise among the root objects of
 * the scene.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Weapons;

public class DetonatorTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public Detonator Detonator = null!;
        public readonly List<string> Calls = new();
        public void Dispose() => Host.Dispose();
    }

    private static Rig Make(float duration, bool pool = false, bool usePool = false, bool disable = false)
    {
        var rig = new Rig();
        var first = new Template("Flash", () => new SceneObject("Flash"));
        var second = new Template("Smoke", () => new SceneObject("Smoke"));
        rig.Host = TestScenes.HostWith(scene =>
        {
            if (pool) scene.Add(new SceneObject("Pools").AddComponent<PoolManager>().SceneObject);
            var obj = new SceneObject("Mine");
            rig.Detonator = obj.AddComponent<Detonator>();
            rig.Detonator.detonatingDuration = duration;
            rig.Detonator.usePoolManager = usePool;
            rig.Detonator.disableObjectOnDetonated = disable;
            rig.Detonator.detonatingStateSpawnObjects.Add(first);
            rig.Detonator.detonatedStateSpawnObjects.Add(second);
            scene.Add(obj);
        });
        var d = rig.Detonator;
        // Attached after the scene has been built, so an event raised before this point is not in
        // Calls.
        d.onReset.AddListener(() => rig.Calls.Add("reset"));
        d.onDetonating.AddListener(() => rig.Calls.Add("detonating:" + Spawned(rig)));
        d.onDetonated.AddListener(() => rig.Calls.Add("detonated:" + Spawned(rig)));
        return rig;
    }

    // Active copies by name, from the pools when there are any, else among the scene's roots.
    private static string Spawned(Rig rig)
    {
        // Instantiated copies are told from the mine by their (Clone) suffix, which is cut off
        // below, so Flash(Clone) is logged as Flash.
        var copies = PoolManager.Instance != null
            ? PoolManager.Instance.ObjectPools.SelectMany(p => p.ObjectList).Select(c => c.CachedSceneObject)
            : rig.Host.Engine.Scenes.ActiveScene!.RootObjects.Where(o => o.Name.EndsWith("(Clone)"));
        return string.Join(",", copies.Where(o => o.ActiveSelf).Select(o => o.Name.Replace("(Clone)", "")));
    }

    [Fact]
    public void Without_a_duration_both_stages_are_entered_at_once_in_order_with_their_effects_at_the_hit()
    {
        using var rig = Make(0f);
        rig.Detonator.Detonate(new RaycastHit { Point = new Vector3(1f, 2f, 3f), Normal = Vector3.UnitY });

        // No frame is stepped after Detonate, so both stages must finish within the call. Flash is
        // in the second entry too because it is still active then.
        Assert.Equal(new[] { "detonating:Flash", "detonated:Flash,Smoke" }, rig.Calls);
        Assert.Equal(DetonationState.Detonated, rig.Detonator.DetonationState);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Detonator.Transform.Position);
        var smoke = rig.Host.Engine.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "Smoke(Clone)");
        Assert.Equal(new Vector3(1f, 2f, 3f), smoke.Transform.Position);
        Assert.Equal(0f, VectorMath.Angle(smoke.Transform.Forward, Vector3.UnitY), 2);
    }

    [Fact]
    public void A_second_detonation_while_detonating_only_stores_the_new_pose()
    {
        using var rig = Make(0.5f);
        rig.Detonator.Detonate(new Vector3(1f, 0f, 0f), Vector3.UnitZ, true);
        // Differs from the first call in position and normal, so the checks below can tell which
        // pose each stage uses.
        rig.Detonator.Detonate(new Vector3(9f, 0f, 0f), Vector3.UnitX, true);

        Assert.Equal(new[] { "detonating:Flash" }, rig.Calls);
        // The object stays where the first call put it, while the stored position is replaced and
        // later places the Smoke of the second stage.
        Assert.Equal(new Vector3(1f, 0f, 0f), rig.Detonator.Transform.Position);
        Assert.Equal(new Vector3(9f, 0f, 0f), rig.Detonator.detonationPosition);

        // Just past the 0.5 s stage, so the second stage has been entered.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "detonating:Flash", "detonated:Flash,Smoke" }, rig.Calls);
        Assert.Equal(new Vector3(9f, 0f, 0f), rig.Host.Engine.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "Smoke(Clone)").Transform.Position);
    }

    [Fact]
    public void A_detonator_given_back_and_reactivated_is_reset_and_detonates_again()
    {
        using var rig = Make(0f, pool: true, usePool: true, disable: true);
        rig.Detonator.Detonate();
        // With a duration of 0 the sequence ends inside Detonate, so the object is already
        // switched off here.
        Assert.False(rig.Detonator.SceneObject.ActiveSelf);
        Assert.False(rig.Detonator.SceneObject.IsDestroyed); // placed in the scene, not an instantiated copy

        var firstEffects = ActiveCopies();
        // An inactive copy is free for the pool to hand out again; while these stayed active, the
        // second round would need other copies.
        foreach (var effect in firstEffects) effect.SetActive(false); // the effects expire

        // Activation is what resets the detonator, and the reset is what lets the next Detonate
        // run both stages again.
        rig.Detonator.SceneObject.SetActive(true);
        Assert.Equal(DetonationState.Reset, rig.Detonator.DetonationState);
        rig.Detonator.Detonate();

        Assert.Equal(new[] { "detonating:Flash", "detonated:Flash,Smoke", "reset", "detonating:Flash", "detonated:Flash,Smoke" }, rig.Calls);
        Assert.Equal(firstEffects, ActiveCopies()); // the freed copies are reused
    }

    private static List<SceneObject> ActiveCopies() => PoolManager.Instance!.ObjectPools
        .SelectMany(p => p.ObjectList).Select(c => c.CachedSceneObject).Where(o => o.ActiveSelf).ToList();

    [Theory]
    [InlineData(true, 0.5f)] // lifetime runs out before the delay
    [InlineData(false, 0.5f)] // the delay fires first
    public void Lifetime_and_delayed_detonations_fire_once(bool lifetime, float delay)
    {
        using var rig = Make(0f);
        rig.Detonator.detonateAfterLifetime = lifetime;
        rig.Detonator.lifeTime = 0.2f;
        // With the lifetime on, 0.2 s sets it off and the 0.5 s delay falls due later in the same
        // second, yet the log must hold a single sequence. With it off, the delay alone sets it
        // off.
        rig.Detonator.BeginDelayedDetonation(delay);
        rig.Host.StepSeconds(1f);
        Assert.Equal(new[] { "detonating:Flash", "detonated:Flash,Smoke" }, rig.Calls);
    }

    [Fact]
    public void Disabling_stops_a_running_sequence_and_pooling_without_a_manager_warns_once()
    {
        using var log = Log.Capture();
        using var rig = Make(0.5f, usePool: true);
        rig.Host.StepFrame();
        Assert.Single(log.Warnings, w => w.StartsWith("Cannot pool explosions or hit effects as there isn't a PoolManager in the scene."));
        rig.Detonator.Detonate();
        // Switched off right at the start of the 0.5 s stage, so the second stage must not follow,
        // even after a full second.
        rig.Detonator.SceneObject.SetActive(false);
        rig.Host.StepSeconds(1f);
        // Flash is still logged, which shows that the effect is instantiated when pooling is
        // wanted but no manager exists.
        Assert.Equal(new[] { "detonating:Flash" }, rig.Calls);
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// A warning is due where pooling is asked for and no manager exists, and the effect is then
    /// instantiated. Without a wish for pooling, a missing manager is no reason to warn.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void An_explosion_generator_spawns_one_upright_effect_pooled_or_instantiated(bool manager, bool usePool, bool warned)
    {
        using var log = Log.Capture();
        ExplosionGenerator generator = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            if (manager) scene.Add(new SceneObject("Pools").AddComponent<PoolManager>().SceneObject);
            var obj = new SceneObject("Barrel");
            // Turned by 90 degrees, so the identity rotation expected at the end shows that the
            // effect takes the barrel's position but not its rotation.
            obj.Transform.SetPositionAndRotation(new Vector3(4f, 0f, 0f), QuaternionMath.Euler(0f, 90f, 0f));
            generator = obj.AddComponent<ExplosionGenerator>();
            generator.usePoolManager = usePool;
            generator.explosionTemplate = new Template("Blast", () => new SceneObject("Blast"));
            scene.Add(obj);
        });
        host.StepFrame();
        generator.Explode();

        Assert.Equal(warned ? 1 : 0, log.Warnings.Count(w => w == "No pool manager found in scene, please add one to pool explosions."));
        var pooled = manager ? PoolManager.Instance!.ObjectPools.SelectMany(p => p.ObjectList).Select(c => c.CachedSceneObject) : Enumerable.Empty<SceneObject>();
        // The two lists are joined without removing duplicates, so a second blast, or one found in
        // both lists, fails the check.
        var blast = Assert.Single(pooled.Concat(host.Engine.Scenes.ActiveScene!.RootObjects), o => o.Name == "Blast(Clone)" && o.ActiveSelf);
        Assert.Equal(manager && usePool, PoolRelease.IsPooledCopy(blast));
        Assert.Equal((new Vector3(4f, 0f, 0f), Quaternion.Identity), (blast.Transform.Position, blast.Transform.Rotation));
    }
}
