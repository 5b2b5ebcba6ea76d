using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Voidwing.Platform;

/// <summary>
/// Base of collision shapes. A collider becomes a shape of the nearest enabled <see cref="Rigidbody"/> on its object
/// or an ancestor (several colliders make a compound body); without one it is a static body that follows its own
/// transform. Size, centre and the object's world scale are honoured. A trigger collider reports overlaps and has no
/// collision response.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    /// <summary>Smallest extent a shape is built with; a zero-scale collider becomes a speck rather than an error.</summary>
    internal const float MinimumExtent = 1e-4f;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to (nearest on this object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => Entry != null ? Entry.Body.Rigidbody : SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>Set while the collider is part of the simulation.</summary>
    internal ShapeEntry? Entry;

    /// <summary>Queued for the next synchronisation with the simulation.</summary>
    internal bool PendingSync;

    /// <summary>Disabled since the last synchronisation: its next registration starts afresh (new contacts).</summary>
    internal bool Reregister;

    /// <summary>Marks the shape for a rebuild at the next synchronisation.</summary>
    protected void ShapeChanged()
    {
        if (Entry != null) Entry.Body.Registry.MarkForRebuild(Entry.Body);
    }

    /// <summary>
    /// Builds the shape for this collider. On entry <paramref name="position"/> and <paramref name="rotation"/> are the
    /// object's placement in the body frame; on return they place the shape's own origin there. <paramref name="scale"/>
    /// is the object's world scale.
    /// </summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale, ref Vector3 position, ref Quaternion rotation);

    protected internal sealed override void OnEnable() => Engine.Physics.Registry.QueueCollider(this);

    protected internal sealed override void OnDisable()
    {
        Reregister = true;
        Engine.Physics.Registry.QueueCollider(this);
    }

    internal static float Extent(float value) => float.IsFinite(value) ? MathF.Max(MathF.Abs(value), MinimumExtent) : MinimumExtent;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
