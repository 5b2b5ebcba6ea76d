/*
 * Keeps a list of the damage receivers within a trigger sphere and applies the modifier's damage
 * and healing to them. Collider enter and exit events maintain the list, each confirmed by
 * measuring from the sphere's centre to the receiver's closest point. Trigger then walks the list
 * and works out amounts per receiver from its health type, its distance and the multiplier. It
 * runs on each accepted entry when triggerOnDamageReceiverDetected is set, and otherwise when
 * called from outside. Enabling and disabling both empty the list.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Applies a health modifier to every damage receiver inside a sphere trigger (explosions, healing zones), scaled by
/// a falloff curve over distance. Receivers of its own vehicle are spared.
/// </summary>
public class HealthModifierAreaBased : Component, IRootTransformUser
{
    public bool triggerOnDamageReceiverDetected = true;
    public HealthModifier healthModifierSettings = new();
    /// <summary>
    /// Evaluated at the plain distance from this object, not at a fraction of the radius. The
    /// default keys both have the value 1, so there is no falloff between them.
    /// </summary>
    public AnimationCurve effectFalloffCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public float effectMultiplier = 1f;
    /// <summary>
    /// Identifies the owner: receivers with this same root are skipped, and it is passed on as the
    /// source of the damage and healing.
    /// </summary>
    public Transform? rootTransform;
    public SphereCollider? scannerTriggerCollider;
    public List<DamageReceiver> damageReceiversInRange = new();

    public GameEvent onDamageReceiverDetected = new();

    private readonly List<DamageReceiver> walkBuffer = new();

    public Transform? RootTransform
    {
        set => rootTransform = value;
    }

    public SphereCollider? ScannerTriggerCollider => scannerTriggerCollider;

    public List<DamageReceiver> DamageReceiversInRange => damageReceiversInRange;

    public override void Reset()
    {
        rootTransform = Transform;
        scannerTriggerCollider = null;
        // Takes the first sphere that is a trigger, inactive objects included. If none is found
        // the field stays null and enter and exit events are ignored.
        foreach (var sphere in GetComponentsInChildren<SphereCollider>(includeInactive: true))
        {
            if (!sphere.IsTrigger) continue;
            scannerTriggerCollider = sphere;
            break;
        }
    }

    // A reused area starts with no receivers from its previous placement.
    protected override void OnEnable() => damageReceiversInRange.Clear();

    protected override void OnDisable() => damageReceiversInRange.Clear();

    public void SetEffectMultiplier(float multiplier) => effectMultiplier = multiplier;

    protected override void OnTriggerEnter(Collider other) => OnColliderEntered(other);

    protected override void OnTriggerExit(Collider other) => OnColliderExited(other);

    public virtual void OnColliderEntered(Collider other)
    {
        if (other == null || scannerTriggerCollider == null) return;
        var receiver = other.GetComponent<DamageReceiver>();
        if (receiver == null) return;
        var centre = AreaScan.Centre(scannerTriggerCollider);
        // The overlap is checked again by distance. With a radius of 10, a closest point at 9.9 is
        // accepted and one at exactly 10 is refused.
        if (Vector3.Distance(receiver.GetClosestPoint(centre), centre) >= scannerTriggerCollider.Radius) return;
        // The list holds a receiver once, so a repeated entry cannot double its damage within one
        // Trigger call. The event and the trigger below still run for that repeat.
        if (!damageReceiversInRange.Contains(receiver)) damageReceiversInRange.Add(receiver);
        onDamageReceiverDetected.Invoke();
        // This affects the whole list, not just the newcomer: when a second receiver enters, the
        // first is hit again.
        if (triggerOnDamageReceiverDetected) Trigger();
    }

    public virtual void OnColliderExited(Collider other)
    {
        if (other == null || scannerTriggerCollider == null) return;
        var receiver = other.GetComponent<DamageReceiver>();
        if (receiver == null) return;
        var centre = AreaScan.Centre(scannerTriggerCollider);
        // A receiver leaves the list only when its closest point is beyond the radius, so an exit
        // event with that point still inside keeps it.
        if (Vector3.Distance(receiver.GetClosestPoint(centre), centre) > scannerTriggerCollider.Radius) damageReceiversInRange.Remove(receiver);
    }

    /// <summary>
    /// Applies the modifier to every receiver in range, scaled by the falloff at its closest point. Walks a copy: a
    /// killing blow can switch colliders off and change the list.
    /// </summary>
    public virtual void Trigger()
    {
        var p = Transform.Position;
        var modifier = healthModifierSettings;
        if (modifier == null) return;
        walkBuffer.Clear();
        walkBuffer.AddRange(damageReceiversInRange);
        for (int i = 0; i < walkBuffer.Count; i++)
        {
            var receiver = walkBuffer[i];
            // Checked at its turn in the walk, because an earlier hit in this same loop may have
            // destroyed or disabled this receiver.
            if (!receiver.IsAlive() || !receiver.IsActiveAndEnabled) continue;
            if (receiver.RootTransform == rootTransform) continue;
            var q = receiver.GetClosestPoint(p);
            // For example, a curve value of 0.5 and a multiplier of 2 give a factor of 1, so a
            // damage value of 100 arrives as 100. Without a curve the multiplier alone counts.
            float factor = (effectFalloffCurve != null ? effectFalloffCurve.Evaluate(Vector3.Distance(p, q)) : 1f) * effectMultiplier;
            var healthType = receiver.HealthType;
            float damage = modifier.GetDamage(healthType) * factor;
            // A zero amount makes no call, so a modifier with healing 0 only damages.
            if (damage != 0f) receiver.Damage(damage, q, modifier.HealthModifierType, rootTransform);
            float healing = modifier.GetHealing(healthType) * factor;
            if (healing != 0f) receiver.Heal(healing, q, modifier.HealthModifierType, rootTransform);
        }
        walkBuffer.Clear();
    }
}
