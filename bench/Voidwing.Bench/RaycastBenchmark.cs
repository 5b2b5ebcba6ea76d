/*
 * Measures what the platform's ray casts cost over direct calls to the Jitter2 tree, in three
 * categories whose raw method is the baseline. Setup builds the scene, the rays and the two raw
 * callbacks, then runs each pair once and throws if their hit counts differ, so only methods that
 * agree get timed. The benchmark methods share the same rays and return a count, which keeps the
 * casts from being optimised away. The two hit lists are reused from ray to ray, so their growth
 * soon stops showing in the memory figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// 10,000 ray casts against 1,000 static colliders (spheres and boxes over four layers), through our layer and
/// through the raw Jitter2 tree with the same shapes: closest hit with no filter, closest hit with a layer mask
/// (the raw run filters on a layer kept in the body's tag), and all hits sorted nearest first.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RaycastBenchmark
{
    private const int Rays = 10_000;
    private const float Range = 60f;
    /// <summary>
    /// Bits 0 and 2 are set, so colliders on layers 0 and 2 can be hit and those on layers 1 and 3
    /// are skipped.
    /// </summary>
    private const int Mask = 0b0101;

    private PhysicsBenchScene scene = null!;
    private Vector3[] origins = null!;
    private Vector3[] directions = null!;
    private readonly List<RaycastHit> hits = new();
    private readonly List<DynamicTree.RayCastResult> rawHits = new();
    private DynamicTree.RayCastFilterPre rawMask = null!;
    private DynamicTree.RayCastFilterPost rawCollect = null!;
    private readonly Comparison<DynamicTree.RayCastResult> byLambda = (a, b) => a.Lambda.CompareTo(b.Lambda);

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsBenchScene(PhysicsBenchScene.Scatter(1000, 50f, 0f, seed: 2, layers: 4), dynamic: false, gravity: false,
            Array.Empty<(Vector3, Vector3)>());
        scene.Raw.Step(0.02f, false);
        // A fixed seed gives the same rays in every benchmark process, so the raw and layered
        // timings cover equal work.
        var random = new Random(3);
        origins = new Vector3[Rays];
        directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Rays start outside every collider (ours skip the collider a ray starts in; the raw tree reports it).
            do origins[i] = new Vector3(random.NextSingle() * 100f - 50f, random.NextSingle() * 100f - 50f, random.NextSingle() * 100f - 50f);
            while (scene.Physics.OverlapSphere(origins[i], 0.01f).Length > 0);
            // Unit length makes Range a plain distance of 60 for both sides.
            directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        }
        // Runs before the exact shape test. Layer 2 gives 1 << 2 = 4, and 5 & 4 is not zero, so
        // the shape is tested; layer 1 gives 2, and 5 & 2 is zero, so it is dropped. Each body in
        // the raw scene must carry a RawTag, or the cast fails.
        rawMask = proxy => (Mask & (1 << ((PhysicsBenchScene.RawTag)((RigidBodyShape)proxy).RigidBody.Tag!).Layer)) != 0;
        // Returning false rejects the hit after storing it, so the tree never settles on a closest
        // one and goes on to report the others.
        rawCollect = result =>
        {
            rawHits.Add(result);
            return false;
        };
        // The raw count goes first, as Check names its arguments in that order. These calls need
        // the rays and both callbacks, so they stay at the end of Setup.
        Check("closest", RawClosest(), Closest());
        Check("masked", RawMasked(), Masked());
        Check("all", RawAll(), All());
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Closest")]
    public int RawClosest()
    {
        var tree = scene.Raw.DynamicTree;
        int count = 0;
        for (int i = 0; i < Rays; i++)
        {
            // A ray adds at most one however many shapes it crosses, so the result lies between 0
            // and Rays.
            if (tree.RayCast(J(origins[i]), J(directions[i]), Range, null, null, out _, out _, out _)) count++;
        }
        return count;
    }

    [Benchmark, BenchmarkCategory("Closest")]
    public int Closest()
    {
        var physics = scene.Physics;
        int count = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (physics.Raycast(origins[i], directions[i], out _, Range)) count++;
        }
        return count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Masked")]
    public int RawMasked()
    {
        var tree = scene.Raw.DynamicTree;
        int count = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (tree.RayCast(J(origins[i]), J(directions[i]), Range, rawMask, null, out _, out _, out _)) count++;
        }
        return count;
    }

    [Benchmark, BenchmarkCategory("Masked")]
    public int Masked()
    {
        var physics = scene.Physics;
        int count = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (physics.Raycast(origins[i], directions[i], out _, Range, Mask)) count++;
        }
        return count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("All")]
    public int RawAll()
    {
        var tree = scene.Raw.DynamicTree;
        int count = 0;
        for (int i = 0; i < Rays; i++)
        {
            rawHits.Clear();
            // The return value says nothing here, because rawCollect turns down every hit; the
            // count comes from the list instead.
            tree.RayCast(J(origins[i]), J(directions[i]), Range, null, rawCollect, out _, out _, out _);
            // The sort belongs to the measured work, since the layered call also delivers its hits
            // nearest first.
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rawHits).Sort(byLambda);
            count += rawHits.Count;
        }
        return count;
    }

    [Benchmark, BenchmarkCategory("All")]
    public int All()
    {
        var physics = scene.Physics;
        int count = 0;
        // Adds the number of hits per ray, so unlike the closest-hit methods the total can exceed
        // Rays.
        for (int i = 0; i < Rays; i++) count += physics.RaycastAll(origins[i], directions[i], hits, Range);
        return count;
    }

    /// <summary>
    /// Compares totals only: two sides that hit different colliders equally often would still pass.
    /// Throwing inside the global setup stops the benchmark before any timing.
    /// </summary>
    private static void Check(string what, int raw, int ours)
    {
        if (raw != ours) throw new InvalidOperationException(what + ": raw " + raw + " hits, layered " + ours);
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();
}
