/*
 * Checks how PoolManager hands out copies of a template and how ObjectPool reuses, grows and
 * prunes them. Get finds or makes the pool for a template and returns an active copy; a copy is
 * freed just by deactivating it, and the pool adds its warm-up copies on a later frame. Host
 * therefore returns before any frame has run, and each test decides when to step. Results are read
 * from ObjectPools, from ObjectList, whose order decides which free copy goes out first, and from
 * the Probe on each Bolt copy. PoolManager.Instance is static, so hosts are disposed.
 */
using System.Numerics;
using Kelm.Pooling;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class ObjectPoolTests
{
    /// <summary>Records where and how often its copy was created and enabled.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// NaN until Awake runs, so a copy that has never been active can be told from one woken at
        /// the origin.
        /// </summary>
        public Vector3 AwakeAt = new(float.NaN);
        public int Enables;
        protected internal override void Awake() => AwakeAt = Transform.Position;
        protected internal override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Builds a new Template on each call. Tests that expect one pool keep the result in a
    /// variable, because pools are looked up by template and two templates with one name cause a
    /// warning.
    /// </summary>
    private static Template Bolt(string name = "Bolt") => new(name, () =>
    {
        var root = new SceneObject(name);
        root.AddComponent<Probe>();
        root.CreateChild("Glow");
        return root;
    });

    /// <summary>
    /// The callback runs before the manager is created, so pools or managers it adds are already in
    /// the scene by then.
    /// </summary>
    private static HeadlessHost Host(out PoolManager manager, Action<Scene>? extra = null)
    {
        PoolManager made = null!;
        var host = TestScenes.HostWith(scene =>
        {
            extra?.Invoke(scene);
            made = scene.CreateObject("Pools").AddComponent<PoolManager>();
        });
        manager = made;
        return host;
    }

    private static readonly Vector3 Muzzle = new(3f, 4f, 5f);
    private static readonly Quaternion Aim = QuaternionMath.Euler(0f, 90f, 0f);

    [Fact]
    public void First_use_makes_a_named_pool_with_one_active_copy_then_warms_up_three_free_ones()
    {
        using var host = Host(out var manager);
        var bolt = Bolt();
        var copy = manager.Get(bolt, Muzzle, Aim, null)!;

        var pool = Assert.Single(manager.ObjectPools);
        Assert.Equal("BoltPool", pool.Name);
        Assert.Same(manager.Transform, pool.Transform.Parent);
        Assert.Same(pool.Transform, copy.Transform.Parent);
        Assert.Equal("Bolt(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(Muzzle, copy.Transform.Position);
        // Compares the angle because rounding, or a quaternion with all signs flipped, may
        // describe the same rotation with different components.
        Assert.True(QuaternionMath.Angle(Aim, copy.Transform.Rotation) < 0.01f);
        Assert.Equal(Muzzle, copy.GetComponent<Probe>()!.AwakeAt); // created in place, not at the origin
        Assert.Equal(1, copy.GetComponent<Probe>()!.Enables);
        Assert.Single(pool.ObjectList);

        host.StepFrame();
        // One copy from Get plus three from warm-up, which waits for the frame; directly after Get
        // there was just the one.
        Assert.Equal(4, pool.ObjectList.Count);
        Assert.Equal(1, pool.ObjectList.Count(o => o.CachedSceneObject.ActiveSelf));
        // Warm copies are built inactive, so their Awake hasn't run and the probe still holds NaN.
        Assert.All(pool.ObjectList.Skip(1), o => Assert.True(float.IsNaN(o.CachedSceneObject.GetComponent<Probe>()!.AwakeAt.X)));
        Assert.True(pool.Contains(copy));
        Assert.False(pool.Contains(host.Engine.Scenes.Find("Pools")));
    }

    [Fact]
    public void Hands_back_the_earliest_free_copy_and_grows_only_when_none_is_free()
    {
        using var host = Host(out var manager);
        var bolt = Bolt();
        var first = manager.Get(bolt, Muzzle, Aim, null)!;
        host.StepFrame();
        var pool = manager.ObjectPools[0];
        // ToList runs the three calls once. Left lazy, each enumeration would call Get again and
        // take further copies.
        var copies = Enumerable.Range(0, 3).Select(_ => manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null)!).ToList();
        Assert.Equal(pool.ObjectList.Skip(1).Select(o => o.CachedSceneObject), copies);
        Assert.Equal(4, pool.ObjectList.Count);

        // The four copies are all active, so the pool has to build a fifth, which is woken at the
        // requested place like the first.
        var grown = manager.Get(bolt, Muzzle, Aim, null)!;
        Assert.Equal(5, pool.ObjectList.Count);
        Assert.True(grown.ActiveSelf);
        Assert.Equal(Muzzle, grown.GetComponent<Probe>()!.AwakeAt);

        // Freed in the order 3, 0, 1 by list index, but handed back as 0, 1, 3: list position
        // counts, not the time of release.
        copies[2].SetActive(false);
        first.SetActive(false);
        copies[0].SetActive(false);
        Assert.Same(first, manager.Get(bolt, Vector3.One, Quaternion.Identity, null));
        Assert.Equal(Vector3.One, first.Transform.Position);
        // Once when created and once when reused, so components can reset themselves in OnEnable.
        Assert.Equal(2, first.GetComponent<Probe>()!.Enables);
        Assert.Same(copies[0], manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null));
        Assert.Same(copies[2], manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(5, pool.ObjectList.Count);

        // Re-activated by its user after being freed: not handed out twice.
        grown.SetActive(false);
        grown.SetActive(true);
        // All five copies are active again, including the re-activated one, so a sixth must be
        // built.
        var sixth = manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null)!;
        Assert.NotSame(grown, sixth);
        Assert.Equal(6, pool.ObjectList.Count);
    }

    [Fact]
    public void A_copy_keeps_its_last_parent_and_one_freed_under_an_inactive_parent_is_still_found()
    {
        using var host = Host(out var manager);
        var bolt = Bolt();
        var turret = host.Engine.Scenes.ActiveScene!.CreateObject("Turret");
        turret.Transform.Position = new Vector3(0f, 10f, 0f);
        var copy = manager.Get(bolt, Muzzle, Aim, turret.Transform)!;
        Assert.Same(turret.Transform, copy.Transform.Parent);
        // The position is in world space: the turret at height 10 adds nothing to it.
        Assert.Equal(Muzzle, copy.Transform.Position);

        copy.SetActive(false);
        // A null parent on reuse means "leave it where it is", so the copy stays under the turret
        // instead of returning to the pool.
        var again = manager.Get(bolt, new Vector3(-1f, 0f, 0f), Quaternion.Identity, null)!;
        Assert.Same(copy, again);
        Assert.Same(turret.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(-1f, 0f, 0f), again.Transform.Position);

        turret.SetActive(false);
        copy.SetActive(false); // no disable callback reaches the pool now
        // The copy's own flag is still off, so it stays inactive under the active turret. The pool
        // must notice this from the copy's state, having had no callback.
        turret.SetActive(true);
        var pool = manager.ObjectPools[0];
        int count = pool.ObjectList.Count;
        Assert.Same(copy, manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(count, pool.ObjectList.Count);
    }

    [Fact]
    public void A_copy_freed_under_an_inactive_parent_is_handed_out_before_later_free_copies()
    {
        using var host = Host(out var manager);
        var bolt = Bolt();
        var turret = host.Engine.Scenes.ActiveScene!.CreateObject("Turret");
        // Leaves one free copy at index 0, ahead of the three that warm-up adds.
        manager.Get(bolt, Muzzle, Aim, null)!.SetActive(false);
        host.StepFrame(); // the pool warms up
        var copies = new List<SceneObject>();
        // The first four calls use up the existing copies in list order and the fifth grows the
        // pool, so copies[0] is the one at index 0.
        for (int i = 0; i < 5; i++) copies.Add(manager.Get(bolt, Muzzle, Aim, i == 0 ? turret.Transform : null)!);
        Assert.Equal(5, copies.Distinct().Count());

        turret.SetActive(false);
        copies[0].SetActive(false); // no disable callback reaches the pool now
        turret.SetActive(true);
        // This release does reach the pool. A pool that relied on callbacks alone would know of
        // copies[3] only and hand it out first.
        copies[3].SetActive(false);

        Assert.Same(copies[0], manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null));
        Assert.Same(copies[3], manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null));
    }

    [Fact]
    public void Destroyed_copies_are_skipped_and_dropped()
    {
        using var host = Host(out var manager);
        var bolt = Bolt();
        var a = manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null)!;
        var b = manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null)!;
        // Freed and then destroyed, so the pool holds a free entry whose object is gone.
        // Destruction takes effect in the step below.
        a.SetActive(false);
        host.Engine.Destroy(a);
        host.StepFrame(); // destroys a, adds three warm copies
        var pool = manager.ObjectPools[0];
        var next = manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null)!;
        Assert.False(next.IsDestroyed);
        // b was never released, so it must not be handed out a second time.
        Assert.NotSame(b, next);
        Assert.DoesNotContain(pool.ObjectList, o => o.CachedSceneObject == a);
    }

    [Fact]
    public void Same_named_templates_share_the_first_pool_with_a_warning()
    {
        using var log = Log.Capture();
        using var host = Host(out var manager);
        var first = Bolt("Shot");
        // Builds an object with another name and no Probe, so the checks below can tell which of
        // the two templates the copy came from.
        var second = new Template("Shot", () => new SceneObject("OtherShot"));
        manager.Get(first, Vector3.Zero, Quaternion.Identity, null);
        var copy = manager.Get(second, Vector3.Zero, Quaternion.Identity, null)!;
        // Asks for the second template again to show that the warning is given once and not per
        // call.
        manager.Get(second, Vector3.Zero, Quaternion.Identity, null);
        Assert.Equal("Shot(Clone)", copy.Name);
        Assert.NotNull(copy.GetComponent<Probe>());
        Assert.Single(manager.ObjectPools);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void By_name_loads_the_packaged_template_once_and_reports_a_missing_one()
    {
        using var log = Log.Capture();
        using var host = Host(out var manager);
        host.Engine.Templates.Register("Obk/Projectile", Bolt("Obk/Projectile"));
        var copy = manager.Get("Obk/Projectile", Muzzle, Aim, null);
        Assert.NotNull(copy);
        // Loading the name again must lead to the pool the copy sits in; otherwise a lookup by
        // name and one by template would split into two pools.
        Assert.Same(copy!.Transform.Parent!.SceneObject.GetComponent<ObjectPool>(), manager.GetObjectPool(host.Engine.Templates.Load("Obk/Projectile")!));
        manager.Get("Obk/Projectile", Muzzle, Aim, null);
        Assert.Single(manager.ObjectPools);

        Assert.Null(manager.Get("Obk/Missing", Muzzle, Aim, null));
        Assert.True(log.Contains("No prefab with name Obk/Missing found in Resources folder, cannot create pool!"));
        Assert.Single(manager.ObjectPools);
    }

    /// <summary>
    /// Negative units count as zero: -2 gives an empty pool. Five units without a template give
    /// none either, as there is nothing to build from.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    [InlineData(5, false)]
    public void Scene_pools_are_adopted_and_warm_up_only_with_units_and_a_template(int units, bool withTemplate)
    {
        var bolt = Bolt();
        ObjectPool scenePool = null!, emptyPool = null!;
        using var log = Log.Capture();
        using var host = Host(out var manager, scene =>
        {
            scenePool = scene.CreateObject("BoltPool").AddComponent<ObjectPool>();
            scenePool.DefaultStartingUnits = units;
            if (withTemplate) scenePool.Template = bolt;
            emptyPool = scene.CreateObject("EmptyPool").AddComponent<ObjectPool>();
        });
        host.StepFrame();
        // Pools placed in the scene are adopted in creation order, including one that has no
        // template yet.
        Assert.Equal(new[] { scenePool, emptyPool }, manager.ObjectPools);
        Assert.Equal(withTemplate ? Math.Max(units, 0) : 0, scenePool.ObjectList.Count);
        Assert.Empty(emptyPool.ObjectList);

        // A pool without a template never matches; a template set later is found.
        var copy = manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null)!;
        if (withTemplate)
        {
            Assert.Same(scenePool.Transform, copy.Transform.Parent);
            Assert.Equal(2, manager.ObjectPools.Count);
            return;
        }
        // BoltPool has the right name but no template, so a third pool was made: the name alone
        // doesn't match.
        Assert.Equal(3, manager.ObjectPools.Count);
        Assert.NotSame(scenePool.Transform, copy.Transform.Parent);
        var late = Bolt("Late");
        emptyPool.Template = late;
        Assert.Same(emptyPool.Transform, manager.Get(late, Vector3.Zero, Quaternion.Identity, null)!.Transform.Parent);
        Assert.Equal(3, manager.ObjectPools.Count);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_the_instance()
    {
        // "Extra" is created before the manager that Host returns, so here that manager is the
        // second one and removes itself.
        using var host = Host(out var manager, scene => scene.CreateObject("Extra").AddComponent<PoolManager>());
        host.StepFrame();
        Assert.NotSame(manager, PoolManager.Instance);
        Assert.Null(host.Engine.Scenes.Find("Pools"));
        Assert.NotNull(PoolManager.Instance);
        Assert.Same(host.Engine.Scenes.Find("Extra")!.GetComponent<PoolManager>(), PoolManager.Instance);
    }

    [Fact]
    public void Release_deactivates_pooled_copies_and_destroys_instantiated_ones()
    {
        using var host = Host(out var manager);
        var bolt = Bolt();
        var pooled = manager.Get(bolt, Vector3.Zero, Quaternion.Identity, null)!;
        // Comes straight from the engine and belongs to no pool, so Release destroys it, while the
        // pooled copy is merely deactivated.
        var loose = host.Engine.Instantiate(bolt, Vector3.Zero, Quaternion.Identity);
        PoolRelease.Release(pooled);
        PoolRelease.Release(loose);
        host.StepFrame();
        Assert.False(pooled.ActiveSelf);
        Assert.False(pooled.IsDestroyed);
        Assert.True(loose.IsDestroyed);
    }

    [Fact]
    public void Steady_get_and_release_allocates_no_more_than_activating_the_copies()
    {
        using var host = Host(out var manager);
        var bolt = Bolt();
        var live = new List<SceneObject>(16);
        // Takes eight copies and frees them all. The list is reused and never exceeds its capacity
        // of 16, so it adds no allocations of its own.
        void Cycle()
        {
            for (int i = 0; i < 8; i++) live.Add(manager.Get(bolt, Muzzle, Aim, null)!);
            foreach (var copy in live) copy.SetActive(false);
            live.Clear();
        }
        // Gets the growth out of the way before measuring. No frame runs, so no warm-up copies are
        // added and the first cycle builds the eight that later ones reuse.
        for (int i = 0; i < 5; i++) Cycle();
        var copies = manager.ObjectPools[0].ObjectList.Take(8).Select(o => o.CachedSceneObject).ToList();

        // The baseline: switching the same copies on and off without the pool. If it is not zero,
        // the cost lies in activation and not in Get.
        long activationOnly = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                foreach (var copy in copies) copy.SetActive(true);
                foreach (var copy in copies) copy.SetActive(false);
            }
        });
        long pooled = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++) Cycle();
        });
        Assert.Equal(0, activationOnly);
        Assert.Equal(0, pooled);
    }
}
