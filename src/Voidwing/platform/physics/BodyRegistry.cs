using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>
/// Keeps the Jitter2 bodies in step with the scene. Components and transforms only queue work (enable, disable,
/// shape edits, moves); <see cref="Sync"/> applies it in one batch before each step and before each query, so a body
/// is never built twice for one change and queries see the current placement.
/// </summary>
internal sealed class BodyRegistry
{
    private const float PoseTolerance = 1e-5f;
    private const int BodiesPerReservedPair = 16;

    private readonly PhysicsWorld physics;
    private readonly JitterReserve reserve = new();
    private readonly List<Rigidbody> pendingBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<BodyBinding> dirty = new();
    private readonly List<Rigidbody> pendingStep = new();
    private readonly List<BodyBinding> moving = new();
    private readonly List<BodyBinding> kinematicMoves = new();
    private readonly Dictionary<SceneObject, BodyBinding> statics = new();
    private readonly List<Collider> scratch = new();
    private int nextEntryId = 1;
    private float dampingStep = -1f;
    private bool syncing;
    private bool removedEntries;

    public BodyRegistry(PhysicsWorld physics)
    {
        this.physics = physics;
    }

    /// <summary>The binding whose transform is being written by the simulation; its own observer calls are ignored.</summary>
    public BodyBinding? WritingBack { get; private set; }

    /// <summary>Dynamic and kinematic bodies.</summary>
    public List<BodyBinding> Moving => moving;

    /// <summary>Trigger shapes in the simulation; queries skip the trigger test while there are none.</summary>
    public int TriggerCount { get; private set; }

    public int BodyCount => moving.Count + statics.Count;

    /// <summary>Kinematic bodies in the simulation (their trigger overlaps with non-dynamic bodies are found by hand).</summary>
    public int KinematicCount { get; private set; }

    private bool IsClean => pendingBodies.Count == 0 && pendingColliders.Count == 0 && dirty.Count == 0;

    public void QueueRigidbody(Rigidbody rb)
    {
        if (physics.IsDisposed || rb.PendingSync) return;
        rb.PendingSync = true;
        pendingBodies.Add(rb);
    }

    public void QueueCollider(Collider c)
    {
        if (physics.IsDisposed || c.PendingSync) return;
        c.PendingSync = true;
        pendingColliders.Add(c);
    }

    public void QueueForStep(Rigidbody rb)
    {
        if (physics.IsDisposed || rb.PendingStep) return;
        rb.PendingStep = true;
        pendingStep.Add(rb);
    }

    public void Enqueue(BodyBinding b)
    {
        if (b.Parked)
        {
            // Applied when the body comes back.
            b.NeedsRebuild = true;
            return;
        }
        if (b.Queued || b.Removed || physics.IsDisposed) return;
        b.Queued = true;
        dirty.Add(b);
    }

    public void MarkForRebuild(BodyBinding b)
    {
        b.NeedsRebuild = true;
        Enqueue(b);
    }

    /// <summary>Applies queued registrations, shape edits and transform moves.</summary>
    public void Sync()
    {
        if (syncing || IsClean || physics.IsDisposed) return;
        syncing = true;
        try
        {
            // Re-homing a collider queues it again; each pass settles one level of that.
            for (int pass = 0; pass < 16 && !IsClean; pass++)
            {
                ProcessBodies();
                ProcessColliders();
                ProcessDirty();
            }
            if (removedEntries)
            {
                removedEntries = false;
                physics.Contacts.EndRemovedPairs();
            }
        }
        finally
        {
            syncing = false;
        }
    }

    private void ProcessBodies()
    {
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.PendingSync = false;
            bool wanted = rb.IsActiveAndEnabled;
            bool gone = rb.IsDestroyed || rb.SceneObject == null || rb.SceneObject.IsDestroyed || rb.SceneObject.IsDestroying;
            if (wanted && rb.Binding == null) CreateBody(rb);
            else if (!wanted && rb.Binding != null)
            {
                // Only a deactivated object parks its body; a disabled Rigidbody leaves its colliders static.
                if (gone || rb.SceneObject!.ActiveInHierarchy) RemoveBody(rb);
                else ParkBody(rb);
            }
            if (gone && rb.ParkedBinding != null)
            {
                var parked = rb.ParkedBinding;
                rb.ParkedBinding = null;
                Destroy(parked);
            }
        }
        pendingBodies.Clear();
    }

    private void ProcessColliders()
    {
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.PendingSync = false;
            bool fresh = c.Reregister;
            c.Reregister = false;
            if (!c.IsActiveAndEnabled)
            {
                // A parked body keeps its shapes for its return.
                if (c.Entry != null && !c.Entry.Body.Parked) Detach(c.Entry);
                continue;
            }
            var owner = FindOwner(c);
            var current = c.Entry?.Body;
            if (current != null && !fresh && Belongs(c, current, owner)) continue;
            if (c.Entry != null) Detach(c.Entry);
            var target = owner ?? GetOrCreateStatic(c.SceneObject);
            var entry = new ShapeEntry(c, target, nextEntryId++);
            target.Entries.Add(entry);
            c.Entry = entry;
            MarkForRebuild(target);
        }
        pendingColliders.Clear();
    }

    private void ProcessDirty()
    {
        for (int i = 0; i < dirty.Count; i++)
        {
            var b = dirty[i];
            b.Queued = false;
            // A parked body is brought up to date when it comes back.
            if (b.Removed || b.Parked) continue;
            if (b.IsStatic && b.Entries.Count == 0)
            {
                Destroy(b);
                continue;
            }
            if (b.LayoutDirty || (b.IsStatic && b.PlacementDirty)) CheckLayout(b);
            else if (b.PlacementDirty && !Near(b.Root.Transform.LossyScale, b.BuiltRootScale)) b.NeedsRebuild = true;
            if (b.NeedsRebuild) Rebuild(b);
            else if (b.PlacementDirty) b.ReadPlacement();
            b.LayoutDirty = b.PlacementDirty = b.NeedsRebuild = false;
        }
        dirty.Clear();
    }

    private static bool Belongs(Collider c, BodyBinding current, BodyBinding? owner)
        => owner != null ? ReferenceEquals(owner, current) : current.IsStatic && ReferenceEquals(current.Root, c.SceneObject);

    /// <summary>The body of the nearest enabled Rigidbody on the collider's object or above it.</summary>
    private static BodyBinding? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Binding != null && rb.IsActiveAndEnabled) return rb.Binding;
        }
        return null;
    }

    private void CreateBody(Rigidbody rb)
    {
        if (rb.ParkedBinding != null && !rb.ParkedBinding.Body.World.IsDisposed)
        {
            UnparkBody(rb);
            return;
        }
        rb.ParkedBinding = null;
        var world = physics.EnsureWorld();
        var body = world.CreateRigidBody();
        reserve.Body(world, body);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Damping = (0f, 0f);
        var b = new BodyBinding(this, rb.SceneObject, rb, body);
        rb.Binding = b;
        if (rb.IsKinematic) KinematicCount++;
        physics.Contacts.Subscribe(body);
        b.MovingIndex = moving.Count;
        moving.Add(b);
        ReserveContacts();
        MarkForRebuild(b);
        // Colliders below now belong to this body (they may have been static or part of a parent body).
        rb.SceneObject.GetComponentsInChildren(scratch);
        foreach (var c in scratch)
        {
            if (c.IsActiveAndEnabled) QueueCollider(c);
        }
        scratch.Clear();
    }

    private void RemoveBody(Rigidbody rb)
    {
        var b = rb.Binding!;
        for (int i = b.Entries.Count - 1; i >= 0; i--)
        {
            var c = b.Entries[i].Collider;
            Detach(b.Entries[i]);
            if (c.IsActiveAndEnabled) QueueCollider(c);
        }
        Destroy(b);
        rb.Binding = null;
        rb.ResetState();
    }

    /// <summary>
    /// Takes a deactivated Rigidbody's body out of the simulation without freeing it: its shapes leave the world
    /// (their contacts end as for a removal), and the body, its binding and its shape entries wait for reuse.
    /// </summary>
    private void ParkBody(Rigidbody rb)
    {
        var b = rb.Binding!;
        b.Parked = true;
        b.ReleaseTransforms();
        TriggerCount -= b.TriggerShapes;
        b.TriggerShapes = 0;
        foreach (var e in b.Entries)
        {
            e.Removed = true;
            removedEntries = true;
        }
        if (b.Body.MotionType == MotionType.Kinematic) KinematicCount--;
        int last = moving.Count - 1;
        var tail = moving[last];
        moving[b.MovingIndex] = tail;
        tail.MovingIndex = b.MovingIndex;
        moving.RemoveAt(last);
        RemoveShapes(b.Body);
        b.Body.Velocity = JVector.Zero;
        b.Body.AngularVelocity = JVector.Zero;
        b.Body.MotionType = MotionType.Static;
        rb.Binding = null;
        rb.ParkedBinding = b;
        rb.ResetState();
    }

    /// <summary>Puts a parked body back at its object's placement; its shapes return with new identities.</summary>
    private void UnparkBody(Rigidbody rb)
    {
        var b = rb.ParkedBinding!;
        rb.ParkedBinding = null;
        b.Parked = false;
        rb.Binding = b;
        b.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic) KinematicCount++;
        b.MovingIndex = moving.Count;
        moving.Add(b);
        b.Initialized = false;
        for (int i = b.Entries.Count - 1; i >= 0; i--)
        {
            var e = b.Entries[i];
            e.Removed = false;
            e.Id = nextEntryId++;
            // A collider that went while the body was parked leaves it.
            if (!e.Collider.IsActiveAndEnabled || !ReferenceEquals(e.Collider.Entry, e)) Detach(e);
        }
        if (!b.NeedsRebuild) CheckLayout(b);
        if (b.NeedsRebuild || !Near(b.Root.Transform.LossyScale, b.BuiltRootScale)) MarkForRebuild(b);
        else RestoreShapes(b);
        rb.SceneObject.GetComponentsInChildren(scratch);
        foreach (var c in scratch)
        {
            if (c.IsActiveAndEnabled) QueueCollider(c);
        }
        scratch.Clear();
    }

    // One by one: Jitter2's ClearShapes copies the shape list.
    private static void RemoveShapes(RigidBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    // The tail of a rebuild with the shapes as they were built: nothing is allocated.
    private void RestoreShapes(BodyBinding b)
    {
        var body = b.Body;
        RemoveShapes(body);
        int triggers = 0;
        foreach (var e in b.Entries)
        {
            if (e.Shape == null) continue;
            body.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
            if (e.IsTrigger) triggers++;
        }
        TriggerCount += triggers - b.TriggerShapes;
        b.TriggerShapes = triggers;
        ApplyMass(b);
        b.ReadPlacement();
        b.ObserveTransforms();
        b.LayoutDirty = b.PlacementDirty = false;
        b.Initialized = true;
        b.Rigidbody!.ApplyInitialState(body);
        QueueForStep(b.Rigidbody);
    }

    /// <summary>
    /// Contact records for one pair per <see cref="BodiesPerReservedPair"/> moving bodies (and a few more), made as
    /// bodies are: a 1,000-ship battle peaks near 20 pairs at once, 200 ships near 7.
    /// </summary>
    private void ReserveContacts()
    {
        int pairs = moving.Count / BodiesPerReservedPair + 8;
        physics.Contacts.Reserve(pairs);
        reserve.ContactTable(physics.World!, pairs);
    }

    private BodyBinding GetOrCreateStatic(SceneObject obj)
    {
        if (statics.TryGetValue(obj, out var b)) return b;
        var world = physics.EnsureWorld();
        var body = world.CreateRigidBody();
        reserve.Body(world, body);
        body.MotionType = MotionType.Static;
        b = new BodyBinding(this, obj, null, body);
        statics.Add(obj, b);
        return b;
    }

    private void Detach(ShapeEntry e)
    {
        e.Removed = true;
        removedEntries = true;
        if (ReferenceEquals(e.Collider.Entry, e)) e.Collider.Entry = null;
        e.Body.Entries.Remove(e);
        if (!e.Body.Removed) MarkForRebuild(e.Body);
    }

    private void Destroy(BodyBinding b)
    {
        b.Removed = true;
        b.ReleaseTransforms();
        TriggerCount -= b.TriggerShapes;
        b.TriggerShapes = 0;
        foreach (var e in b.Entries)
        {
            e.Removed = true;
            removedEntries = true;
            if (ReferenceEquals(e.Collider.Entry, e)) e.Collider.Entry = null;
        }
        b.Entries.Clear();
        if (b.IsStatic) statics.Remove(b.Root);
        else if (!b.Parked)
        {
            if (b.Body.MotionType == MotionType.Kinematic) KinematicCount--;
            int last = moving.Count - 1;
            var tail = moving[last];
            moving[b.MovingIndex] = tail;
            tail.MovingIndex = b.MovingIndex;
            moving.RemoveAt(last);
        }
        var world = physics.World;
        if (world != null && !world.IsDisposed) world.Remove(b.Body);
    }

    /// <summary>Re-homes colliders whose owning body changed and notices moved or rescaled colliders.</summary>
    private void CheckLayout(BodyBinding b)
    {
        for (int i = b.Entries.Count - 1; i >= 0; i--)
        {
            var e = b.Entries[i];
            var c = e.Collider;
            if (!Belongs(c, b, FindOwner(c)))
            {
                Detach(e);
                QueueCollider(c);
                continue;
            }
            if (b.NeedsRebuild) continue;
            Placement(b, c, out var position, out var rotation, out var scale);
            if (!Near(position, e.BuiltPosition) || !Near(scale, e.BuiltScale)
                || MathF.Abs(Quaternion.Dot(rotation, e.BuiltRotation)) < 1f - PoseTolerance)
            {
                b.NeedsRebuild = true;
            }
        }
    }

    private static bool Near(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) <= PoseTolerance && MathF.Abs(a.Y - b.Y) <= PoseTolerance && MathF.Abs(a.Z - b.Z) <= PoseTolerance;

    /// <summary>The collider object's placement in the body frame and its world scale.</summary>
    private static void Placement(BodyBinding b, Collider c, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = c.Transform;
        scale = t.LossyScale;
        var root = b.Root.Transform;
        if (ReferenceEquals(t, root))
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var inverse = Quaternion.Conjugate(root.Rotation);
        position = Vector3.Transform(t.Position - root.Position, inverse);
        rotation = Quaternion.Normalize(inverse * t.Rotation);
    }

    /// <summary>Builds every shape of the body, its centre of mass and inertia, and places it at its root.</summary>
    private void Rebuild(BodyBinding b)
    {
        var body = b.Body;
        b.BuiltRootScale = b.Root.Transform.LossyScale;
        int triggers = 0;
        float unitMass = 0f;
        JVector weightedCenter = JVector.Zero;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        foreach (var e in b.Entries)
        {
            var c = e.Collider;
            e.ShapeVersion++;
            Placement(b, c, out var position, out var rotation, out var scale);
            e.BuiltPosition = position;
            e.BuiltRotation = rotation;
            e.BuiltScale = scale;
            e.IsTrigger = c.IsTrigger;
            e.Shape = null;
            RigidBodyShape core;
            try
            {
                core = c.BuildShape(scale, ref position, ref rotation);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Error(c.GetType().Name + " on \"" + c.Name + "\" has an invalid shape (" + ex.Message + "); it does not collide.");
                continue;
            }
            bool placed = position.LengthSquared() > 1e-12f || MathF.Abs(rotation.W) < 1f - 1e-7f;
            e.Shape = placed ? new TransformedShape(core, position.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ())) : core;
            if (e.IsTrigger) { triggers++; continue; }
            if (b.IsStatic) continue;
            e.Shape.CalculateMassInertia(out var shapeInertia, out var shapeCenter, out float shapeMass);
            unitMass += shapeMass;
            weightedCenter += shapeCenter * shapeMass;
            inertia += shapeInertia;
        }

        Vector3 com = unitMass > 1e-9f ? (weightedCenter * (1f / unitMass)).ToNumerics() : Vector3.Zero;
        if (com.LengthSquared() < 1e-12f) com = Vector3.Zero;
        b.CenterOfMass = com;
        if (com != Vector3.Zero)
        {
            // Shapes are placed about the centre of mass, which is where Jitter2 keeps the body's position.
            var shift = com.ToJ();
            foreach (var e in b.Entries)
            {
                if (e.Shape is TransformedShape ts) ts.Translation -= shift;
                else if (e.Shape != null) e.Shape = new TransformedShape(e.Shape, -shift);
            }
            // Parallel axis: inertia about the origin to inertia about the centre of mass.
            float d = shift.LengthSquared();
            inertia -= new JSymmetricMatrix(
                unitMass * (d - shift.X * shift.X), -unitMass * shift.X * shift.Y, -unitMass * shift.X * shift.Z,
                unitMass * (d - shift.Y * shift.Y), -unitMass * shift.Y * shift.Z,
                unitMass * (d - shift.Z * shift.Z));
        }
        b.UnitMass = unitMass;
        b.UnitInertia = inertia;

        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var e in b.Entries)
        {
            if (e.Shape != null) body.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
        }
        TriggerCount += triggers - b.TriggerShapes;
        b.TriggerShapes = triggers;
        reserve.Tree(body.World);

        if (!b.IsStatic) ApplyMass(b);
        b.ReadPlacement();
        b.ObserveTransforms();

        if (!b.Initialized && b.Rigidbody != null)
        {
            b.Initialized = true;
            var rb = b.Rigidbody;
            rb.ApplyInitialState(body);
            QueueForStep(rb);
        }
    }

    /// <summary>Scales the unit-density inertia of the solid shapes to the Rigidbody's mass.</summary>
    private static void ApplyMass(BodyBinding b)
    {
        float mass = b.Rigidbody!.Mass;
        var inertia = b.UnitMass > 1e-9f ? b.UnitInertia * (mass / b.UnitMass) : JSymmetricMatrix.Identity * (0.1f * mass);
        try
        {
            b.Body.SetMassInertia(inertia, mass);
        }
        catch (ArgumentException)
        {
            b.Body.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * mass), mass);
        }
    }

    public void UpdateMass(BodyBinding b)
    {
        if (!b.Removed && b.Initialized) ApplyMass(b);
    }

    public void UpdateMotionType(BodyBinding b)
    {
        if (b.Removed) return;
        var rb = b.Rigidbody!;
        bool kinematic = rb.IsKinematic;
        bool was = b.Body.MotionType == MotionType.Kinematic;
        if (was == kinematic) return;
        KinematicCount += kinematic ? 1 : -1;
        b.Body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (kinematic)
        {
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
        }
        // A kinematic-static contact may be dropped without notice: contact pairs re-check their arbiter.
        foreach (var e in b.Entries) e.ShapeVersion++;
        b.DampingStep = -1f;
        QueueForStep(rb);
    }

    /// <summary>Damping, accumulated forces and queued moves for the coming step.</summary>
    public void PrepareStep(float dt)
    {
        // Damping depends on the step length: all bodies when it changes, otherwise new bodies and drag edits.
        if (dt != dampingStep)
        {
            dampingStep = dt;
            foreach (var b in moving) UpdateDamping(b, dt);
        }
        for (int i = 0; i < pendingStep.Count; i++)
        {
            var rb = pendingStep[i];
            rb.PendingStep = false;
            var b = rb.Binding;
            if (b == null || b.Removed) continue;
            UpdateDamping(b, dt);
            var body = b.Body;
            if (body.MotionType == MotionType.Dynamic)
            {
                if (rb.HasAccumulated)
                {
                    Vector3 dv = (rb.AccumulatedForce / rb.Mass + rb.AccumulatedAcceleration) * dt;
                    Vector3 dw = (b.ApplyInverseInertia(rb.AccumulatedTorque) + rb.AccumulatedAngularAcceleration) * dt;
                    body.Velocity += dv.ToJ();
                    body.AngularVelocity += dw.ToJ();
                }
                if (rb.HasMovePosition || rb.HasMoveRotation)
                {
                    b.GetRootPose(out var position, out var rotation);
                    if (rb.HasMovePosition) position = rb.MovePositionTarget;
                    if (rb.HasMoveRotation) rotation = rb.MoveRotationTarget;
                    body.Orientation = rotation.ToJ();
                    body.Position = (position + Vector3.Transform(b.CenterOfMass, rotation)).ToJ();
                }
            }
            else if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                StartKinematicMove(b, rb, dt);
            }
            rb.ClearAccumulated();
        }
        pendingStep.Clear();
    }

    private static void UpdateDamping(BodyBinding b, float dt)
    {
        var rb = b.Rigidbody!;
        if (b.DampingStep == dt && b.DampingDrag == rb.Drag && b.DampingAngularDrag == rb.AngularDrag) return;
        b.DampingStep = dt;
        b.DampingDrag = rb.Drag;
        b.DampingAngularDrag = rb.AngularDrag;
        b.Body.Damping = (StepDamping(rb.Drag, dt), StepDamping(rb.AngularDrag, dt));
    }

    /// <summary>
    /// Jitter2 multiplies the velocity by (1 − factor) each step. A per-second drag d maps to 1 − factor = 1 / (1 + d·dt):
    /// with velocity gained from a force before each step, v = (v + a·dt) / (1 + d·dt) settles at exactly v = a / d.
    /// </summary>
    internal static float StepDamping(float drag, float dt) => drag <= 0f ? 0f : drag * dt / (1f + drag * dt);

    private void StartKinematicMove(BodyBinding b, Rigidbody rb, float dt)
    {
        var body = b.Body;
        b.GetRootPose(out var position, out var rotation);
        var targetRotation = rb.HasMoveRotation ? rb.MoveRotationTarget : rotation;
        var targetPosition = rb.HasMovePosition ? rb.MovePositionTarget : position;
        var targetBody = targetPosition + Vector3.Transform(b.CenterOfMass, targetRotation);
        if (!b.KinematicMove)
        {
            b.KinematicMove = true;
            b.KinematicVelocity = body.Velocity;
            b.KinematicAngularVelocity = body.AngularVelocity;
            kinematicMoves.Add(b);
        }
        b.MoveTargetPosition = targetBody.ToJ();
        b.MoveTargetOrientation = targetRotation.ToJ();
        body.Velocity = ((targetBody - body.Position.ToNumerics()) / dt).ToJ();
        body.AngularVelocity = (AngularStep(rotation, targetRotation) / dt).ToJ();
    }

    /// <summary>Rotation vector (axis times angle) turning <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-6f) return axis * 2f;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / sinHalf);
    }

    /// <summary>Puts kinematic bodies exactly on their move targets and restores their own velocity.</summary>
    public void FinishKinematicMoves()
    {
        foreach (var b in kinematicMoves)
        {
            b.KinematicMove = false;
            if (b.Removed) continue;
            b.Body.Position = b.MoveTargetPosition;
            b.Body.Orientation = b.MoveTargetOrientation;
            b.Body.Velocity = b.KinematicVelocity;
            b.Body.AngularVelocity = b.KinematicAngularVelocity;
        }
        kinematicMoves.Clear();
    }

    /// <summary>Writes the pose of every body the step moved to its root transform.</summary>
    public void WriteBack()
    {
        var list = moving;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                WritingBack = b;
                b.WriteBack();
            }
        }
        finally
        {
            WritingBack = null;
        }
    }

    /// <summary>Forgets every body (the world is gone); transforms stop reporting to them.</summary>
    public void Clear()
    {
        foreach (var b in moving) Forget(b);
        foreach (var b in statics.Values) Forget(b);
        moving.Clear();
        statics.Clear();
        KinematicCount = 0;
        pendingBodies.Clear();
        pendingColliders.Clear();
        pendingStep.Clear();
        dirty.Clear();
        kinematicMoves.Clear();
    }

    private static void Forget(BodyBinding b)
    {
        b.Removed = true;
        b.ReleaseTransforms();
        if (b.Rigidbody != null) b.Rigidbody.Binding = null;
        foreach (var e in b.Entries)
        {
            e.Removed = true;
            if (ReferenceEquals(e.Collider.Entry, e)) e.Collider.Entry = null;
        }
    }
}
