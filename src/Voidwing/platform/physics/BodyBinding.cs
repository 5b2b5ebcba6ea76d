using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Voidwing.Platform;

/// <summary>
/// A Jitter2 body for one scene object: a Rigidbody's object with the colliders below it (a compound), or the object
/// of colliders that have no Rigidbody above them (a static body). The body frame is the root object's world
/// position and rotation; the Jitter2 body sits at the centre of mass within it.
/// Watches the root transform (teleports) and the transforms between the root and its colliders (layout changes).
/// </summary>
internal sealed class BodyBinding : ITransformObserver
{
    private readonly List<Transform> observed = new();

    public BodyBinding(BodyRegistry registry, SceneObject root, Rigidbody? rigidbody, RigidBody body)
    {
        Registry = registry;
        Root = root;
        RootTransform = root.Transform;
        Rigidbody = rigidbody;
        Body = body;
        body.Tag = this;
    }

    public BodyRegistry Registry { get; }

    public SceneObject Root { get; }

    /// <summary>The root object's transform, read without a hop through the object.</summary>
    public readonly Transform RootTransform;

    /// <summary>Null for a static body.</summary>
    public Rigidbody? Rigidbody { get; }

    public RigidBody Body { get; }

    public bool IsStatic => Rigidbody == null;

    public readonly List<ShapeEntry> Entries = new();

    /// <summary>Centre of mass in the body frame (root object's position and rotation, world units).</summary>
    public Vector3 CenterOfMass;

    public int MovingIndex;
    public Vector3 BuiltRootScale;
    public bool Initialized;
    public int TriggerShapes;

    /// <summary>Mass and inertia about the centre of mass of the solid shapes at unit density.</summary>
    public float UnitMass;
    public JSymmetricMatrix UnitInertia;

    public bool PlacementDirty;
    public bool LayoutDirty;
    public bool NeedsRebuild;
    public bool Queued;
    public bool Removed;

    /// <summary>Out of the simulation while its Rigidbody is inactive: no shapes, static, kept for reuse.</summary>
    public bool Parked;

    /// <summary>Pose last read from or written to the root transform, in Jitter2 terms.</summary>
    public JVector LastPosition;
    public JQuaternion LastOrientation;

    // Damping applied for this step length and drag values.
    public float DampingStep = -1f;
    public float DampingDrag = -1f;
    public float DampingAngularDrag = -1f;

    // A MovePosition/MoveRotation of a kinematic body: the velocity to restore after the step.
    public bool KinematicMove;
    public JVector KinematicVelocity;
    public JVector KinematicAngularVelocity;
    public JVector MoveTargetPosition;
    public JQuaternion MoveTargetOrientation;

    public ShapeEntry? Find(RigidBodyShape shape)
    {
        var entries = Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].Shape, shape)) return entries[i];
        }
        return null;
    }

    public ShapeEntry? FindByShapeId(ulong id)
    {
        var entries = Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var s = entries[i].Shape;
            if (s != null && s.ShapeId == id) return entries[i];
        }
        return null;
    }

    /// <summary>World inverse inertia applied to a world vector: the angular velocity change of an angular impulse.</summary>
    public Vector3 ApplyInverseInertia(Vector3 worldTorque)
    {
        var q = Body.Orientation;
        var local = JVector.ConjugatedTransform(worldTorque.ToJ(), q);
        var inverseInertia = Body.InverseInertia;
        var scaled = JVector.Transform(local, inverseInertia);
        return JVector.Transform(scaled, q).ToNumerics();
    }

    public void TransformChanged(Transform transform)
    {
        if (ReferenceEquals(Registry.WritingBack, this) || Removed) return;
        if (ReferenceEquals(transform, RootTransform)) PlacementDirty = true;
        else LayoutDirty = true;
        Registry.Enqueue(this);
    }

    /// <summary>Moves the Jitter2 body to the root object's current placement.</summary>
    public void ReadPlacement()
    {
        var t = Root.Transform;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        var jr = rotation.ToJ();
        var jp = (position + Vector3.Transform(CenterOfMass, rotation)).ToJ();
        Body.Position = jp;
        Body.Orientation = jr;
        LastPosition = Body.Position;
        LastOrientation = Body.Orientation;
    }

    /// <summary>Root placement corresponding to the body's current pose.</summary>
    public void GetRootPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Body.Orientation.ToNumerics();
        position = Body.Position.ToNumerics() - Vector3.Transform(CenterOfMass, rotation);
    }

    /// <summary>Writes the body's pose back to the root transform when the simulation moved it.</summary>
    public void WriteBack()
    {
        var p = Body.Position;
        var q = Body.Orientation;
        if (p.X == LastPosition.X && p.Y == LastPosition.Y && p.Z == LastPosition.Z
            && q.X == LastOrientation.X && q.Y == LastOrientation.Y && q.Z == LastOrientation.Z && q.W == LastOrientation.W)
        {
            return;
        }
        LastPosition = p;
        LastOrientation = q;
        var rotation = q.ToNumerics();
        var position = p.ToNumerics();
        if (CenterOfMass != Vector3.Zero) position -= Vector3.Transform(CenterOfMass, rotation);
        var t = RootTransform;
        if (t.Parent == null) t.SetLocalPositionAndRotation(position, rotation);
        else t.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Observes the root and every transform between the root and a collider.</summary>
    public void ObserveTransforms()
    {
        ReleaseTransforms();
        Observe(Root.Transform);
        foreach (var e in Entries)
        {
            for (var t = e.Collider.Transform; t != null && !ReferenceEquals(t, Root.Transform); t = t.Parent)
            {
                if (!ReferenceEquals(t.Observer, this)) Observe(t);
            }
        }
    }

    private void Observe(Transform t)
    {
        t.Observer = this;
        observed.Add(t);
    }

    public void ReleaseTransforms()
    {
        foreach (var t in observed)
        {
            if (ReferenceEquals(t.Observer, this)) t.Observer = null;
        }
        observed.Clear();
    }

    public override string ToString() => "Body(" + Root.Name + (IsStatic ? ", static)" : ")");
}
