using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The collider-side entry point of damage and healing. Weapons call <see cref="Damage"/> and <see cref="Heal"/>; the
/// linked damageable listens to the receiver's events. Knows the root transform of the vehicle it belongs to.
/// </summary>
public class DamageReceiver : Component
{
    public List<Collider> colliders = new();
    public Damageable? damageable;
    public bool disableCollidersOnDamageableDestroyed = true;
    public Transform? rootTransform;

    public OnDamageReceiverDamagedEventHandler onDamaged = new();
    public OnDamageReceiverHealedEventHandler onHealed = new();
    public GameEvent<Collision> onCollision = new();
    public GameEvent onActivated = new();
    public GameEvent onDeactivated = new();

    // The listeners this receiver added to the linked damageable, kept to remove exactly those.
    private Damageable? linked;
    private Action<float, Vector3, HealthModifierType?, Transform?>? linkedDamage;
    private Action<float, Vector3, HealthModifierType?, Transform?>? linkedHeal;
    private Action<Collision>? linkedCollision;
    private bool linkedActivation;
    private readonly Action deactivate;
    private readonly Action activate;

    public DamageReceiver()
    {
        deactivate = () => SetActivation(false);
        activate = () => SetActivation(true);
    }

    public List<Collider> Colliders => colliders;

    public Transform? RootTransform => rootTransform;

    public virtual HealthType? HealthType => damageable != null ? damageable.HealthType : null;

    public override void Reset()
    {
        colliders = GetComponents<Collider>();
        rootTransform = Transform.Root;
    }

    protected override void Awake()
    {
        colliders = GetComponents<Collider>();
        if (colliders.Count > 0)
        {
            var body = colliders[0].AttachedRigidbody;
            if (body != null) rootTransform = body.Transform;
        }
        rootTransform ??= Transform.Root;
        if (damageable != null) SetDamageable(damageable);
    }

    /// <summary>Moves every subscription of this receiver from the current damageable to the given one (none unlinks).</summary>
    public virtual void SetDamageable(Damageable? damageable)
    {
        Unlink();
        this.damageable = damageable;
        if (damageable == null) return;
        linked = damageable;
        linkedDamage = damageable.Damage;
        linkedHeal = damageable.Heal;
        linkedCollision = damageable.ProcessCollision;
        onDamaged.AddListener(linkedDamage);
        onHealed.AddListener(linkedHeal);
        onCollision.AddListener(linkedCollision);
        if (disableCollidersOnDamageableDestroyed)
        {
            damageable.onDestroyed.AddListener(deactivate);
            damageable.onRestored.AddListener(activate);
            linkedActivation = true;
        }
    }

    /// <summary>Passes the collision on once if one of its contacts is on this receiver's own colliders.</summary>
    public virtual void ProcessCollision(Collision collision)
    {
        if (collision == null) return;
        if (colliders.Contains(collision.Collider)) onCollision.Invoke(collision);
    }

    public virtual void Damage(float damage, Vector3 hitPoint, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
        => onDamaged.Invoke(damage, hitPoint, healthModifierType, damageSourceRootTransform);

    public virtual void Heal(float healing, Vector3 hitPoint, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
        => onHealed.Invoke(healing, hitPoint, healthModifierType, damageSourceRootTransform);

    /// <summary>Switches every collider of the receiver on or off, then reports it.</summary>
    public virtual void SetActivation(bool activated)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] != null) colliders[i].Enabled = activated;
        }
        if (activated) onActivated.Invoke();
        else onDeactivated.Invoke();
    }

    /// <summary>The nearest point on the receiver's colliders; its own position when it has none.</summary>
    public virtual Vector3 GetClosestPoint(Vector3 position)
    {
        bool found = false;
        Vector3 best = default;
        float bestDistance = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider == null) continue;
            var point = ColliderClosestPoint.Of(collider, position);
            float distance = Vector3.DistanceSquared(point, position);
            if (!found || distance < bestDistance)
            {
                best = point;
                bestDistance = distance;
                found = true;
            }
        }
        return found ? best : Transform.Position;
    }

    private void Unlink()
    {
        if (linked == null) return;
        if (linkedDamage != null) onDamaged.RemoveListener(linkedDamage);
        if (linkedHeal != null) onHealed.RemoveListener(linkedHeal);
        if (linkedCollision != null) onCollision.RemoveListener(linkedCollision);
        if (linkedActivation)
        {
            linked.onDestroyed.RemoveListener(deactivate);
            linked.onRestored.RemoveListener(activate);
        }
        linked = null;
        linkedDamage = null;
        linkedHeal = null;
        linkedCollision = null;
        linkedActivation = false;
    }
}
