using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>
/// Turns the simulation's contacts into enter/stay/exit calls. Collision pairs follow Jitter2's contact begin and end
/// events; trigger pairs are the overlaps recorded during the step, compared with the previous step (a pair of
/// sleeping bodies keeps its state, as the simulation does not test it). Calls go, on the main thread after the step,
/// to the enabled components of each collider's object and, when the collider is on a child, of its Rigidbody's
/// object. A collider leaving the simulation (disabled or destroyed) ends its pairs: the other side gets its exit.
/// </summary>
internal sealed class ContactTracker
{
    private enum Phase { Enter, Stay, Exit }

    private readonly PhysicsWorld physics;
    private readonly Dictionary<long, ContactPair> collisionIndex = new();
    private readonly List<ContactPair> collisions = new();
    private readonly Dictionary<long, ContactPair> triggerIndex = new();
    private readonly List<ContactPair> triggers = new();
    private readonly Stack<ContactPair> pool = new();
    private readonly HashSet<(Component, string)> reportedFailures = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly object triggerLock = new();
    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;
    private long step;
    private bool dispatching;
    // Pair records made so far (live or pooled).
    private int made;

    public ContactTracker(PhysicsWorld physics)
    {
        this.physics = physics;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
    }

    public int CollisionPairCount => collisions.Count;

    public int TriggerPairCount => triggers.Count;

    public void Subscribe(RigidBody body)
    {
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
    }

    public void BeginStep() => step++;

    /// <summary>
    /// Keeps records for this many collision pairs at once, made now, with room for them in the index, the list and
    /// the pool, so that contacts up to that number take everything from the pool.
    /// </summary>
    public void Reserve(int pairs)
    {
        if (made >= pairs) return;
        collisionIndex.EnsureCapacity(pairs);
        if (collisions.Capacity < pairs) collisions.Capacity = pairs;
        pool.EnsureCapacity(pairs);
        for (; made < pairs; made++) pool.Push(ContactPair.Reserved());
    }

    private ContactPair Rent(ShapeEntry a, ShapeEntry b, bool trigger)
    {
        ContactPair p;
        if (pool.Count > 0) p = pool.Pop();
        else
        {
            p = new ContactPair();
            made++;
        }
        p.Reset(a, b, trigger);
        return p;
    }

    private static void Order(ref ShapeEntry a, ref ShapeEntry b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
    }

    private static bool Resolve(Arbiter arbiter, out ShapeEntry a, out ShapeEntry b)
    {
        a = b = null!;
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1.Tag as BodyBinding;
        var b2 = arbiter.Body2.Tag as BodyBinding;
        if (b1 == null || b2 == null) return false;
        var e1 = b1.FindByShapeId(data.Key.Key1) ?? b2.FindByShapeId(data.Key.Key1);
        var e2 = b2.FindByShapeId(data.Key.Key2) ?? b1.FindByShapeId(data.Key.Key2);
        if (e1 == null || e2 == null || e1.Removed || e2.Removed) return false;
        a = e1;
        b = e2;
        Order(ref a, ref b);
        return true;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!Resolve(arbiter, out var a, out var b)) return;
        long key = ContactPair.MakeKey(a, b);
        if (!collisionIndex.TryGetValue(key, out var p))
        {
            p = Rent(a, b, trigger: false);
            p.BegunStep = step;
            collisionIndex.Add(key, p);
            collisions.Add(p);
        }
        if (!p.Touching && !p.Reported) p.ImpactVelocity = Velocity(b) - Velocity(a);
        p.Touching = true;
        p.Arbiter = arbiter;
        p.VersionA = a.ShapeVersion;
        p.VersionB = b.ShapeVersion;
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (!Resolve(arbiter, out var a, out var b)) return;
        if (!collisionIndex.TryGetValue(ContactPair.MakeKey(a, b), out var p) || !ReferenceEquals(p.Arbiter, arbiter)) return;
        p.Touching = false;
        p.Arbiter = null;
    }

    private static Vector3 Velocity(ShapeEntry e)
        => e.Body.Body.MotionType == MotionType.Static ? Vector3.Zero : e.Body.Body.Velocity.ToNumerics();

    /// <summary>Records an overlap involving a trigger; called from the narrow phase (possibly on worker threads).</summary>
    public void RecordTrigger(ShapeEntry a, ShapeEntry b)
    {
        Order(ref a, ref b);
        long key = ContactPair.MakeKey(a, b);
        lock (triggerLock)
        {
            if (!triggerIndex.TryGetValue(key, out var p))
            {
                p = Rent(a, b, trigger: true);
                triggerIndex.Add(key, p);
                triggers.Add(p);
            }
            p.SeenStep = step;
        }
    }

    /// <summary>
    /// Jitter2 never tests two non-dynamic bodies against each other; trigger overlaps of kinematic bodies with static
    /// or kinematic ones are found here.
    /// </summary>
    public void DetectKinematicTriggers(World world, LayerMatrix layers)
    {
        if (physics.Registry.KinematicCount == 0) return;
        var moving = physics.Registry.Moving;
        for (int i = 0; i < moving.Count; i++)
        {
            var binding = moving[i];
            if (binding.Body.MotionType != MotionType.Kinematic) continue;
            foreach (var e in binding.Entries)
            {
                if (e.Shape == null) continue;
                var box = e.Shape.WorldBoundingBox;
                candidates.Clear();
                world.DynamicTree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || ReferenceEquals(other.RigidBody, binding.Body)) continue;
                    if (other.RigidBody.MotionType == MotionType.Dynamic) continue;
                    var oe = ContactFilter.Lookup(other);
                    if (oe == null || !(e.IsTrigger || oe.IsTrigger) || !layers.Collide(e.Layer, oe.Layer)) continue;
                    var bodyA = binding.Body;
                    var bodyB = other.RigidBody;
                    if (NarrowPhase.Overlap(e.Shape, other, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
                    {
                        RecordTrigger(e, oe);
                    }
                }
            }
        }
        candidates.Clear();
    }

    /// <summary>Settles trigger states for this step and re-checks contacts whose shapes were rebuilt.</summary>
    public void AfterStep(World world)
    {
        foreach (var p in triggers)
        {
            if (p.Dead) continue;
            if (p.A.Removed || p.B.Removed) p.Touching = false;
            else if (p.SeenStep == step) p.Touching = true;
            else if (WasTested(p)) p.Touching = false;
        }
        foreach (var p in collisions)
        {
            if (!p.Touching || p.ArbiterValid) continue;
            if (p.A.Removed || p.B.Removed || p.A.Shape == null || p.B.Shape == null)
            {
                p.Touching = false;
                p.Arbiter = null;
                continue;
            }
            ulong x = p.A.Shape.ShapeId, y = p.B.Shape.ShapeId;
            if (world.GetArbiter(Math.Min(x, y), Math.Max(x, y), out var arbiter))
            {
                p.Arbiter = arbiter;
                p.VersionA = p.A.ShapeVersion;
                p.VersionB = p.B.ShapeVersion;
            }
            else
            {
                p.Touching = false;
                p.Arbiter = null;
            }
        }
    }

    /// <summary>Whether the simulation tested the pair this step (it skips pairs where neither body is awake).</summary>
    private static bool WasTested(ContactPair p)
    {
        var a = p.A.Body.Body;
        var b = p.B.Body.Body;
        if (a.MotionType != MotionType.Dynamic && b.MotionType != MotionType.Dynamic) return true;
        return a.IsActive || b.IsActive;
    }

    /// <summary>Ends the pairs of colliders that left the simulation; their exits go out after the next step.</summary>
    public void EndRemovedPairs()
    {
        foreach (var p in collisions)
        {
            if (p.A.Removed || p.B.Removed)
            {
                p.Touching = false;
                p.Arbiter = null;
            }
        }
        foreach (var p in triggers)
        {
            if (p.A.Removed || p.B.Removed) p.Touching = false;
        }
    }

    /// <summary>Delivers this step's enter, stay and exit calls.</summary>
    public void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            DispatchList(collisions);
            DispatchList(triggers);
        }
        finally
        {
            dispatching = false;
        }
        Compact(collisions, collisionIndex);
        Compact(triggers, triggerIndex);
    }

    private void DispatchList(List<ContactPair> list)
    {
        // Callbacks cannot add pairs (only a step does), and removals during them only clear flags.
        for (int i = 0; i < list.Count; i++)
        {
            if (physics.IsDisposed) return;
            var p = list[i];
            if (p.Dead) continue;
            if (p.Touching)
            {
                if (!p.Reported)
                {
                    p.Reported = true;
                    Send(p, Phase.Enter);
                }
                else if (p.IsTrigger || AnyAwake(p))
                {
                    // Resting contacts between sleeping bodies do not repeat their stay call.
                    Send(p, Phase.Stay);
                }
            }
            else
            {
                if (p.Reported) Send(p, Phase.Exit);
                else if (!p.IsTrigger && p.BegunStep == step)
                {
                    // Touched and parted within one step.
                    Send(p, Phase.Enter);
                    Send(p, Phase.Exit);
                }
                p.Dead = true;
            }
        }
    }

    private static bool AnyAwake(ContactPair p) => p.A.Body.Body.IsActive || p.B.Body.Body.IsActive;

    private void Compact(List<ContactPair> list, Dictionary<long, ContactPair> index)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var p = list[read];
            if (p.Dead)
            {
                if (index.TryGetValue(p.Key, out var current) && ReferenceEquals(current, p)) index.Remove(p.Key);
                p.Arbiter = null;
                p.A = p.B = null!;
                pool.Push(p);
                continue;
            }
            list[write++] = p;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    private void Send(ContactPair p, Phase phase)
    {
        if (p.IsTrigger)
        {
            Deliver(p.A, p.B.Collider, null, phase);
            Deliver(p.B, p.A.Collider, null, phase);
            return;
        }
        if (phase != Phase.Exit) ReadContact(p, phase);
        Deliver(p.A, p.B.Collider, p.ForA, phase);
        Deliver(p.B, p.A.Collider, p.ForB, phase);
    }

    /// <summary>Fills both sides' records with every point of the current contact manifold.</summary>
    private static void ReadContact(ContactPair p, Phase phase)
    {
        var bodyA = p.A.Body.Body;
        var bodyB = p.B.Body.Body;
        var forA = p.ForA!;
        var forB = p.ForB!;
        forA.ClearContacts();
        forB.ClearContacts();
        if (p.ArbiterValid)
        {
            var arbiter = p.Arbiter!;
            ref var data = ref arbiter.Handle.Data;
            uint used = data.UsageMask & ContactData.MaskContactAll;
            // Jitter2's normal points from Body1 to Body2.
            float sign = ReferenceEquals(arbiter.Body1, bodyA) ? -1f : 1f;
            Add(ref data.Contact0, used & ContactData.MaskContact0, arbiter, sign, forA, forB);
            Add(ref data.Contact1, used & ContactData.MaskContact1, arbiter, sign, forA, forB);
            Add(ref data.Contact2, used & ContactData.MaskContact2, arbiter, sign, forA, forB);
            Add(ref data.Contact3, used & ContactData.MaskContact3, arbiter, sign, forA, forB);
        }
        if (forA.ContactCount == 0)
        {
            // No manifold yet (or any more): one point between the bodies.
            Vector3 point = (bodyA.Position.ToNumerics() + bodyB.Position.ToNumerics()) * 0.5f;
            Vector3 normalA = VectorMath.Normalize(bodyA.Position.ToNumerics() - bodyB.Position.ToNumerics());
            forA.AddContact(point, normalA);
            forB.AddContact(point, -normalA);
        }
        Vector3 relative = phase == Phase.Enter ? p.ImpactVelocity : Velocity(p.B) - Velocity(p.A);
        forA.RelativeVelocity = relative;
        forB.RelativeVelocity = -relative;
    }

    private static void Add(ref ContactData.Contact c, uint bit, Arbiter arbiter, float sign, Collision forA, Collision forB)
    {
        if (bit == 0) return;
        var onA = arbiter.Body1.Position + c.RelativePosition1;
        var onB = arbiter.Body2.Position + c.RelativePosition2;
        Vector3 point = (onA.ToNumerics() + onB.ToNumerics()) * 0.5f;
        Vector3 normalA = c.Normal.ToNumerics() * sign;
        forA.AddContact(point, normalA);
        forB.AddContact(point, -normalA);
    }

    /// <summary>Calls the side's collider object and, for a collider on a child, its Rigidbody's object.</summary>
    private void Deliver(ShapeEntry side, Collider other, Collision? collision, Phase phase)
    {
        var self = side.Collider;
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        DeliverTo(obj, other, collision, phase);
        var rbObject = side.Body.Rigidbody?.SceneObject;
        if (rbObject != null && !ReferenceEquals(rbObject, obj)) DeliverTo(rbObject, other, collision, phase);
    }

    private void DeliverTo(SceneObject obj, Collider other, Collision? collision, Phase phase)
    {
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (collision == null)
                {
                    if (phase == Phase.Enter) c.OnTriggerEnter(other);
                    else if (phase == Phase.Stay) c.OnTriggerStay(other);
                    else c.OnTriggerExit(other);
                }
                else
                {
                    if (phase == Phase.Enter) c.OnCollisionEnter(collision);
                    else if (phase == Phase.Stay) c.OnCollisionStay(collision);
                    else c.OnCollisionExit(collision);
                }
            }
            catch (Exception e)
            {
                string name = (collision == null ? "OnTrigger" : "OnCollision") + phase;
                if (reportedFailures.Add((c, name)))
                {
                    Log.Error(c.GetType().Name + "." + name + " on \"" + c.Name + "\" threw " + e.GetType().Name + ": " + e.Message);
                }
            }
        }
    }

    public void Clear()
    {
        collisions.Clear();
        collisionIndex.Clear();
        triggers.Clear();
        triggerIndex.Clear();
        pool.Clear();
        made = 0;
    }
}
