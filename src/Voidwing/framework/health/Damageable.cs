using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One body part with health (hull, shield, a module). Damage and healing arrive through its damage receivers.
/// At zero health it is destroyed and the scene object above its own is deactivated; enabling it restores it.
/// </summary>
public class Damageable : Component
{
    public string damageableID = "";
    public HealthType? healthType;
    public float healthCapacity = 100f;
    public float startingHealth = 100f;
    public float currentHealth;
    public bool isDamageable = true;
    public bool isHealable = true;
    public bool canHealAfterDestroyed;
    public float collisionRelativeVelocityToDamageFactor = 2.5f;
    public HealthModifierType? collisionHealthModifierType;

    public OnDamageableDamagedEventHandler onDamaged = new();
    public OnDamageableHealedEventHandler onHealed = new();
    public OnDamageableDestroyedEventHandler onDestroyed = new();
    public OnDamageableRestoredEventHandler onRestored = new();

    public bool destroyed;

    public string DamageableID => damageableID;

    public HealthType? HealthType => healthType;

    public virtual float HealthCapacity
    {
        get => healthCapacity;
        set
        {
            healthCapacity = MathF.Max(value, 0f);
            currentHealth = MathF.Min(currentHealth, healthCapacity);
        }
    }

    public virtual float StartingHealth => startingHealth;

    public virtual float CurrentHealth => currentHealth;

    /// <summary>Current health over the starting health (so it can exceed 1); 0 when the starting health is not positive.</summary>
    public virtual float CurrentHealthFraction => startingHealth > 0f ? currentHealth / startingHealth : 0f;

    public bool Destroyed => destroyed;

    /// <summary>Sets the health within [0, capacity] without events or destruction.</summary>
    public virtual void SetHealth(float newHealthValue)
    {
        currentHealth = Math.Clamp(newHealthValue, 0f, MathF.Max(healthCapacity, 0f));
    }

    protected override void OnEnable()
    {
        destroyed = false;
        currentHealth = healthCapacity;
        onRestored.Invoke();
    }

    public virtual void SetDamageable(bool isDamageable) => this.isDamageable = isDamageable;

    public void SetHealable(bool isHealable) => this.isHealable = isHealable;

    /// <summary>Collision damage: the relative speed times the factor, once per contact point, with no source.</summary>
    public virtual void ProcessCollision(Collision collision)
    {
        if (collision == null) return;
        float damage = collision.RelativeVelocity.Length() * collisionRelativeVelocityToDamageFactor;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++) Damage(damage, contacts[i].Point, collisionHealthModifierType, null);
    }

    /// <summary>
    /// Subtracts the damage (negative damage heals without a cap). The killing blow sets the health to 0, destroys the
    /// part and deactivates its parent object; it does not raise <see cref="onDamaged"/>.
    /// </summary>
    public virtual void Damage(float damage, Vector3 hitPoint, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
    {
        if (destroyed || !isDamageable) return;
        currentHealth -= damage;
        if (currentHealth > 0f)
        {
            onDamaged.Invoke(damage, hitPoint, healthModifierType, damageSourceRootTransform);
            return;
        }
        currentHealth = 0f;
        Destroy();
        var parent = Transform.Parent;
        if (parent != null) parent.SceneObject.SetActive(false);
    }

    /// <summary>Adds healing within [0, capacity]; may bring a destroyed part back when allowed. Reports the requested amount.</summary>
    public virtual void Heal(float healing, Vector3 hitPoint, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
    {
        if (!isHealable) return;
        if (destroyed && !canHealAfterDestroyed) return;
        currentHealth = Math.Clamp(currentHealth + healing, 0f, MathF.Max(healthCapacity, 0f));
        if (currentHealth > 0f && destroyed)
        {
            destroyed = false;
            onRestored.Invoke();
        }
        onHealed.Invoke(healing, hitPoint, healthModifierType, damageSourceRootTransform);
    }

    /// <summary>Plain damageables have no colliders of their own to switch.</summary>
    public virtual void SetColliderActivation(bool activate) { }

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        onDestroyed.Invoke();
    }

    public void Restore(bool reset)
    {
        destroyed = false;
        if (reset) currentHealth = healthCapacity;
        onRestored.Invoke();
    }
}
