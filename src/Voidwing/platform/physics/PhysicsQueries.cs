using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>
/// Ray casts, sphere casts and sphere overlaps against the simulation's tree. Filters are delegates made once; the
/// state of the query in progress lives in fields, so a call allocates nothing once the caller's list has grown.
/// A ray that starts inside a collider does not hit it; a sphere cast reports colliders it overlaps at the start with
/// distance 0, the cast's origin as point and the normal against the cast direction.
/// </summary>
internal sealed class PhysicsQueries
{
    private const int InsertionSortLimit = 24;

    private readonly BodyRegistry registry;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayClosest;
    private readonly DynamicTree.RayCastFilterPost rayCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepCollect;
    private readonly Comparison<RaycastHit> byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly List<IDynamicTreeProxy> candidates = new();

    private int mask;
    private bool withTriggers;
    private List<RaycastHit>? sink;
    private JVector castOrigin;
    private JVector castDirection;

    public PhysicsQueries(BodyRegistry registry)
    {
        this.registry = registry;
        rayPre = Accept;
        rayClosest = NotFromInside;
        rayCollect = CollectRay;
        sweepPre = Accept;
        sweepCollect = CollectSweep;
    }

    public bool Raycast(World world, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Begin(origin, direction, maxDistance, layerMask, triggers)) return false;
        if (!world.DynamicTree.RayCast(castOrigin, castDirection, maxDistance, NeedsPreFilter ? rayPre : null, rayClosest,
                out var proxy, out var normal, out float lambda))
        {
            return false;
        }
        var entry = ContactFilter.Lookup(proxy);
        if (entry == null) return false;
        hit = MakeHit(entry, lambda, normal.ToNumerics());
        return true;
    }

    public int RaycastAll(World? world, Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        results.Clear();
        if (world == null || !Begin(origin, direction, maxDistance, layerMask, triggers)) return 0;
        sink = results;
        try
        {
            world.DynamicTree.RayCast(castOrigin, castDirection, maxDistance, NeedsPreFilter ? rayPre : null, rayCollect, out _, out _, out _);
        }
        finally
        {
            sink = null;
        }
        SortByDistance(results);
        return results.Count;
    }

    public int SphereCastAll(World? world, Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius > 0f)) return radius == 0f ? RaycastAll(world, origin, direction, results, maxDistance, layerMask, triggers) : Cleared(results);
        results.Clear();
        if (world == null || !float.IsFinite(radius) || !Begin(origin, direction, maxDistance, layerMask, triggers)) return 0;
        sink = results;
        try
        {
            world.DynamicTree.SweepCastSphere(radius, castOrigin, castDirection, maxDistance, NeedsPreFilter ? sweepPre : null, sweepCollect,
                out _, out _, out _, out _, out _);
        }
        finally
        {
            sink = null;
        }
        SortByDistance(results);
        return results.Count;
    }

    public int OverlapSphere(World? world, Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
    {
        results.Clear();
        if (world == null || !(radius >= 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(center)) return 0;
        mask = layerMask;
        withTriggers = triggers == QueryTriggerInteraction.Collide;
        var c = center.ToJ();
        var extent = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - extent, c + extent);
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape) continue;
            var entry = ContactFilter.Lookup(shape);
            if (entry == null || !Accepts(entry)) continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var offset = body.Position - c;
            if (NarrowPhase.Overlap(sphere, shape, orientation, offset)) results.Add(entry.Collider);
        }
        candidates.Clear();
        return results.Count;
    }

    private static int Cleared<T>(List<T> results)
    {
        results.Clear();
        return 0;
    }

    private bool Begin(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(maxDistance > 0f) || !JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction)) return false;
        float length = direction.Length();
        if (!(length > 1e-6f)) return false;
        castOrigin = origin.ToJ();
        castDirection = (direction / length).ToJ();
        mask = layerMask;
        withTriggers = triggers == QueryTriggerInteraction.Collide;
        return true;
    }

    /// <summary>Without a layer restriction and with no trigger to skip, the tree needs no per-shape test.</summary>
    private bool NeedsPreFilter => mask != PhysicsWorld.AllLayers || (!withTriggers && registry.TriggerCount > 0);

    private bool Accepts(ShapeEntry e) => (mask & (1 << e.Layer)) != 0 && (withTriggers || !e.IsTrigger);

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var e = ContactFilter.Lookup(proxy);
        return e != null && Accepts(e);
    }

    private static bool StartsInside(float lambda, JVector normal) => lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f;

    private bool NotFromInside(DynamicTree.RayCastResult result) => !StartsInside(result.Lambda, result.Normal);

    private bool CollectRay(DynamicTree.RayCastResult result)
    {
        if (StartsInside(result.Lambda, result.Normal)) return false;
        var entry = ContactFilter.Lookup(result.Entity);
        if (entry != null) sink!.Add(MakeHit(entry, result.Lambda, result.Normal.ToNumerics()));
        return false;
    }

    private bool CollectSweep(DynamicTree.SweepCastResult result)
    {
        var entry = ContactFilter.Lookup(result.Entity);
        if (entry == null) return false;
        if (result.Lambda <= 0f)
        {
            sink!.Add(new RaycastHit { Point = castOrigin.ToNumerics(), Normal = -castDirection.ToNumerics(), Distance = 0f, Collider = entry.Collider });
        }
        else
        {
            sink!.Add(new RaycastHit
            {
                Point = result.PointB.ToNumerics(),
                Normal = -VectorMath.Normalize(result.Normal.ToNumerics()),
                Distance = result.Lambda,
                Collider = entry.Collider,
            });
        }
        return false;
    }

    private RaycastHit MakeHit(ShapeEntry entry, float lambda, Vector3 normal) => new()
    {
        Point = (castOrigin + castDirection * lambda).ToNumerics(),
        Normal = normal,
        Distance = lambda,
        Collider = entry.Collider,
    };

    /// <summary>Nearest first; stable for the usual handful of hits.</summary>
    private void SortByDistance(List<RaycastHit> hits)
    {
        var span = CollectionsMarshal.AsSpan(hits);
        if (span.Length > InsertionSortLimit)
        {
            span.Sort(byDistance);
            return;
        }
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Distance > item.Distance)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}
