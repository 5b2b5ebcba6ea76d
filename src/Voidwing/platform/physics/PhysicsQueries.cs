using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepCollect;
    private readonly Comparison<RaycastHit> byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly List<IDynamicTreeProxy> candidates = new();
    private int[] walkStack = new int[256];

    private int mask;
    private bool withTriggers;
    private List<RaycastHit>? sink;
    private JVector castOrigin;
    private JVector castDirection;

    public PhysicsQueries(BodyRegistry registry)
    {
        this.registry = registry;
        sweepPre = Accept;
        sweepCollect = CollectSweep;
    }

    public bool Raycast(World world, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Begin(origin, direction, maxDistance, layerMask, triggers)) return false;
        if (!WalkRay(world.DynamicTree, maxDistance, all: false, out var proxy, out var normal, out float lambda)) return false;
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
            WalkRay(world.DynamicTree, maxDistance, all: true, out _, out _, out _);
        }
        finally
        {
            sink = null;
        }
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// Jitter2's ray walk of the tree (<see cref="DynamicTree.RayCast(JVector, JVector, float, DynamicTree.RayCastFilterPre?, DynamicTree.RayCastFilterPost?, out IDynamicTreeProxy?, out JVector, out float)"/>):
    /// the same boxes in the same order, the same shape tests and filters, so the same hits. Both children's slab
    /// tests of a node run at once in SIMD with the same divisions, and the filters are called directly. With
    /// <paramref name="all"/> every hit within <paramref name="maxLambda"/> goes to the sink; otherwise the nearest
    /// one that does not start inside its shape is returned. Derived from Jitter2 (MIT licence, see
    /// THIRD-PARTY-NOTICES.md).
    /// </summary>
    private bool WalkRay(DynamicTree tree, float maxLambda, bool all, out IDynamicTreeProxy? hitProxy, out JVector hitNormal, out float hitLambda)
    {
        hitProxy = null;
        hitNormal = JVector.Zero;
        hitLambda = 0f;
        int index = tree.Root;
        if (index == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var o = castOrigin;
        var d = castDirection;
        // Axes the ray barely moves along take an inside-the-slab test instead of a division; the fourth lane is unused.
        bool flatX = d.X * d.X < 1e-24f, flatY = d.Y * d.Y < 1e-24f, flatZ = d.Z * d.Z < 1e-24f;
        var origin = Vector128.Create(o.X, o.Y, o.Z, 0f);
        var direction = Vector128.Create(flatX ? 1f : d.X, flatY ? 1f : d.Y, flatZ ? 1f : d.Z, 1f);
        var flat = Vector128.Create(flatX ? -1 : 0, flatY ? -1 : 0, flatZ ? -1 : 0, -1).AsSingle();
        var flatChecked = Vector128.Create(flatX ? -1 : 0, flatY ? -1 : 0, flatZ ? -1 : 0, 0).AsSingle();
        bool preFilter = NeedsPreFilter;
        bool found = false;
        float bound = maxLambda;
        var stack = walkStack;
        int top = 0;
        stack[top++] = index;
        while (top > 0)
        {
            index = stack[--top];
            ref readonly var node = ref nodes[index];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                if (proxy is IRayCastable castable && (!preFilter || Accept(proxy))
                    && castable.RayCast(in castOrigin, in castDirection, out var normal, out float lambda) && lambda < bound
                    && !StartsInside(lambda, normal))
                {
                    if (all)
                    {
                        var entry = ContactFilter.Lookup(proxy);
                        if (entry != null) sink!.Add(MakeHit(entry, lambda, normal.ToNumerics()));
                    }
                    else
                    {
                        bound = lambda;
                        hitProxy = proxy;
                        hitNormal = normal;
                        hitLambda = lambda;
                        found = true;
                    }
                }
                continue;
            }
            int left = node.Left, right = node.Right;
            bool enterLeft = Enters(in nodes[left].ExpandedBox, origin, direction, flat, flatChecked, out float nearLeft) && !(nearLeft > bound);
            bool enterRight = Enters(in nodes[right].ExpandedBox, origin, direction, flat, flatChecked, out float nearRight) && !(nearRight > bound);
            if (top + 2 > stack.Length)
            {
                Array.Resize(ref walkStack, stack.Length * 2);
                stack = walkStack;
            }
            if (enterLeft && enterRight)
            {
                // Nearer child first.
                if (nearLeft < nearRight)
                {
                    stack[top++] = right;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = right;
                }
                continue;
            }
            if (enterLeft) stack[top++] = left;
            if (enterRight) stack[top++] = right;
        }
        return found;
    }

    /// <summary>
    /// Whether the ray (not the segment) meets the box, and where it enters it (0 when it starts inside): the slab
    /// test of <see cref="TreeBox.RayIntersect(in JVector, in JVector, out float)"/> on all three axes at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enters(in TreeBox box, Vector128<float> origin, Vector128<float> direction, Vector128<float> flat, Vector128<float> flatChecked, out float enter)
    {
        var min = box.VectorMin;
        var max = box.VectorMax;
        var toMin = (min - origin) / direction;
        var toMax = (max - origin) / direction;
        var near = Vector128.ConditionalSelect(flat, Vector128.Create(float.NegativeInfinity), Vector128.MinNative(toMin, toMax));
        var far = Vector128.ConditionalSelect(flat, Vector128.Create(float.PositiveInfinity), Vector128.MaxNative(toMin, toMax));
        var outside = (Vector128.LessThan(origin, min) | Vector128.GreaterThan(origin, max)) & flatChecked;
        enter = MathF.Max(MathF.Max(near.GetElement(0), near.GetElement(1)), MathF.Max(near.GetElement(2), 0f));
        float exit = MathF.Min(MathF.Min(far.GetElement(0), far.GetElement(1)), MathF.Min(far.GetElement(2), float.MaxValue));
        return Vector128.ExtractMostSignificantBits(outside) == 0 && enter <= exit;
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
