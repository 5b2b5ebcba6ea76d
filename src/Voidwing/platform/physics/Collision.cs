using System.Numerics;

namespace Voidwing.Platform;

/// <summary>A contact between two colliders as seen by one of them.</summary>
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
    public Collider Collider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider OtherCollider { get; }

    public Rigidbody? Rigidbody => OtherCollider.AttachedRigidbody;

    public SceneObject SceneObject => OtherCollider.SceneObject;

    public Transform Transform => OtherCollider.Transform;

    public Vector3 ContactPoint { get; }

    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }
}
