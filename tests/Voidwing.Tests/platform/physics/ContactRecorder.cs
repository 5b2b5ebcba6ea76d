/*
 * Stores what the physics callbacks deliver so a test can assert on it after stepping the host.
 * Enter and exit callbacks go through Record, which appends to Calls in the order they arrive.
 * Stay callbacks only raise a counter, and the collision one also overwrites the latest contact
 * data.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

/// <summary>Records collision and trigger calls as "Receiver:Callback:Other" (stays are counted, not listed).</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Calls { get; set; } = new();
    public int CollisionStays;
    public int TriggerStays;
    public Vector3 EnterNormal;
    public Vector3 EnterRelativeVelocity;
    public Collider? EnterCollider;
    public Vector3 StayContactPoint;
    public int StayContactCount;
    /// <summary>
    /// Holds eight contacts; slots past StayContactCount can keep values from earlier stays.
    /// </summary>
    public readonly CollisionContact[] StayContacts = new CollisionContact[8];

    /// <summary>Deactivates this object from inside the given callback.</summary>
    public string? DeactivateOn;

    private void Record(string what, Collider other)
    {
        Calls.Add(Name + ":" + what + ":" + other.Name);
        // The call is listed before deactivation, so anything the deactivation triggers lands
        // after it in Calls. Stays bypass Record, so naming one in DeactivateOn has no effect.
        if (DeactivateOn == what) SceneObject.SetActive(false);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        EnterNormal = collision.Normal;
        EnterRelativeVelocity = collision.RelativeVelocity;
        EnterCollider = collision.Collider;
        Record("CollisionEnter", collision.OtherCollider);
    }

    protected internal override void OnCollisionStay(Collision collision)
    {
        CollisionStays++;
        StayContactCount = collision.ContactCount;
        StayContactPoint = collision.ContactPoint;
        collision.Contacts.CopyTo(StayContacts);
    }

    protected internal override void OnCollisionExit(Collision collision) => Record("CollisionExit", collision.OtherCollider);

    protected internal override void OnTriggerEnter(Collider other) => Record("TriggerEnter", other);

    protected internal override void OnTriggerStay(Collider other) => TriggerStays++;

    protected internal override void OnTriggerExit(Collider other) => Record("TriggerExit", other);
}
