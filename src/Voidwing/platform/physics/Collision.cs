using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A contact between two colliders as seen by one of them. The physics world reuses one record per contact and side
/// for its enter, stay and exit calls: copy what you need rather than keeping the record.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider, Vector3 contactPoint, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        ContactPoint = contactPoint;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving object.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The collider that was hit.</summary>
    public Collider OtherCollider { get; private set; }

    public Rigidbody? Rigidbody => OtherCollider.AttachedRigidbody;

    public SceneObject SceneObject => OtherCollider.SceneObject;

    public Transform Transform => OtherCollider.Transform;

    /// <summary>World point of the contact (mid-way between the two surfaces).</summary>
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>Contact normal pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the other body minus that of the receiving body; at enter, as it was when the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void Set(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }
}
