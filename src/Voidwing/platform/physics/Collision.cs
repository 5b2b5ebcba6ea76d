using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A contact between two colliders as seen by one of them, with every point of its manifold. The physics world
/// reuses one record per contact and side for its enter, stay and exit calls: copy what you need rather than keeping
/// the record.
/// </summary>
public sealed class Collision
{
    // A manifold holds up to four points; the storage grows only for records built by hand with more.
    private CollisionContact[] contacts = new CollisionContact[4];
    private int contactCount;

    /// <summary>A pooled record made ahead of its first contact; <see cref="Set"/> gives it its colliders.</summary>
    internal Collision()
    {
        Collider = OtherCollider = null!;
    }

    /// <summary>A collision with one contact point.</summary>
    public Collision(Collider collider, Collider otherCollider, Vector3 contactPoint, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        AddContact(contactPoint, normal);
    }

    /// <summary>A collision with the given contact points, in order.</summary>
    public Collision(Collider collider, Collider otherCollider, ReadOnlySpan<CollisionContact> contactPoints, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        for (int i = 0; i < contactPoints.Length; i++) AddContact(contactPoints[i].Point, contactPoints[i].Normal);
    }

    /// <summary>The collider of the receiving object.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The collider that was hit.</summary>
    public Collider OtherCollider { get; private set; }

    public Rigidbody? Rigidbody => OtherCollider.AttachedRigidbody;

    public SceneObject SceneObject => OtherCollider.SceneObject;

    public Transform Transform => OtherCollider.Transform;

    /// <summary>Number of contact points; at least one for a collision the physics world reports.</summary>
    public int ContactCount => contactCount;

    /// <summary>The contact points in manifold order; valid until the record is next reused.</summary>
    public ReadOnlySpan<CollisionContact> Contacts => new(contacts, 0, contactCount);

    /// <summary>Centre of the contact points (mid-way between the two surfaces).</summary>
    public Vector3 ContactPoint { get; private set; }

    /// <summary>Contact normal of the first point, pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; private set; }

    public CollisionContact GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }

    internal void ClearContacts()
    {
        contactCount = 0;
        ContactPoint = Vector3.Zero;
        Normal = Vector3.Zero;
    }

    internal void AddContact(Vector3 point, Vector3 normal)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        contacts[contactCount++] = new CollisionContact(point, normal);
        if (contactCount == 1) Normal = normal;
        ContactPoint += (point - ContactPoint) / contactCount;
    }

    /// <summary>Velocity of the other body minus that of the receiving body; at enter, as it was when the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void Set(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }
}
