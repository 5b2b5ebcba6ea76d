/*
 * Keeps a list of the receivers in range, driven by trigger callbacks that forward to two public
 * methods. Both methods look up the receiver on the collider's own object and measure from the
 * sphere's centre to the receiver's closest point, so the list changes per receiver, not per
 * collider. Events fire after the list has been updated.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Reports damage receivers entering and leaving a sphere trigger, without affecting them.</summary>
public class DamageReceiverScanner : Component
{
    public SphereCollider? scannerTriggerCollider;
    public List<DamageReceiver> damageReceiversInRange = new();

    public GameEvent<DamageReceiver> onDamageReceiverDetected = new();
    public GameEvent<DamageReceiver> onDamageReceiverUndetected = new();

    public override void Reset()
    {
        scannerTriggerCollider = GetComponent<SphereCollider>();
    }

    // A reused scanner starts with no receivers from its previous placement.
    protected override void OnEnable() => damageReceiversInRange.Clear();

    /// <summary>
    /// Empties the list without raising the undetected event, so listeners are not told of these
    /// removals.
    /// </summary>
    protected override void OnDisable() => damageReceiversInRange.Clear();

    protected override void OnTriggerEnter(Collider other) => OnColliderEntered(other);

    protected override void OnTriggerExit(Collider other) => OnColliderExited(other);

    public virtual void OnColliderEntered(Collider other)
    {
        if (other == null || scannerTriggerCollider == null) return;
        var receiver = other.GetComponent<DamageReceiver>();
        // A receiver with several colliders is reported only for the first one that gets it
        // listed.
        if (receiver == null || damageReceiversInRange.Contains(receiver)) return;
        var centre = AreaScan.Centre(scannerTriggerCollider);
        if (Vector3.Distance(receiver.GetClosestPoint(centre), centre) >= scannerTriggerCollider.Radius) return;
        damageReceiversInRange.Add(receiver);
        onDamageReceiverDetected.Invoke(receiver);
    }

    public virtual void OnColliderExited(Collider other)
    {
        if (other == null || scannerTriggerCollider == null) return;
        var receiver = other.GetComponent<DamageReceiver>();
        if (receiver == null || !damageReceiversInRange.Contains(receiver)) return;
        var centre = AreaScan.Centre(scannerTriggerCollider);
        // One collider leaving is not enough: with radius 10, a receiver whose nearest collider is
        // still at 8 stays listed.
        if (Vector3.Distance(receiver.GetClosestPoint(centre), centre) <= scannerTriggerCollider.Radius) return;
        damageReceiversInRange.Remove(receiver);
        onDamageReceiverUndetected.Invoke(receiver);
    }
}
