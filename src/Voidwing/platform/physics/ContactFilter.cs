using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>
/// Broad- and narrow-phase filters: drops pairs whose layers do not collide, and turns contacts involving a trigger
/// into recorded overlaps without a collision response. Other contacts go on to Jitter2's default filter.
/// Only reads shared state, apart from the tracker's locked overlap record, so it may run on worker threads.
/// </summary>
internal sealed class ContactFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly LayerMatrix layers;
    private readonly ContactTracker contacts;
    private readonly BodyRegistry registry;
    private readonly INarrowPhaseFilter? next;

    public ContactFilter(LayerMatrix layers, ContactTracker contacts, BodyRegistry registry, INarrowPhaseFilter? next)
    {
        this.layers = layers;
        this.contacts = contacts;
        this.registry = registry;
        this.next = next;
    }

    /// <summary>With every layer pair on and no trigger in the world there is nothing to filter.</summary>
    private bool Idle => layers.AllCollide && registry.TriggerCount == 0;

    public static ShapeEntry? Lookup(RigidBodyShape shape) => (shape.RigidBody?.Tag as BodyBinding)?.Find(shape);

    public static ShapeEntry? Lookup(IDynamicTreeProxy? proxy) => proxy is RigidBodyShape shape ? Lookup(shape) : null;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (layers.AllCollide) return true;
        var a = Lookup(proxyA);
        var b = Lookup(proxyB);
        return a == null || b == null || layers.Collide(a.Layer, b.Layer);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (Idle) return next == null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        var a = Lookup(shapeA);
        var b = Lookup(shapeB);
        if (a != null && b != null)
        {
            // The broad phase keeps pairs it already had when the matrix changes; drop them here too.
            if (!layers.Collide(a.Layer, b.Layer)) return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                if (penetration >= 0f) contacts.RecordTrigger(a, b);
                return false;
            }
        }
        return next == null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
