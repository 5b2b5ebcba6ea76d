/*
 * Turns health events into shield flashes. Awake subscribes two stored delegates to the
 * damageable's onDamaged and onHealed; each event then picks a base colour, optionally scales it
 * by the amount, and passes it with the hit point to ShowEffect. UpdateEffects separately tints
 * the mesh's rim from the same gradient. OnDestroy unsubscribes from the damageable that Awake
 * used, so assigning another damageable later changes the colours but not the source of the
 * events.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Shield effects driven by a damageable: every damage or healing event flashes at the hit point, coloured by the
/// remaining health fraction (or a fixed colour) and scaled by the amount; the rim colour follows the health.
/// </summary>
public class KovEnergyShieldController : EnergyShieldController
{
    public Damageable? damageable;
    public Gradient healthBasedColor = new();
    public bool healthBasedRimColor = true;
    public bool damageBasedEffectStrength = true;
    public float damageToEffectStrength = 0.1f;
    public bool overrideDamageEffectColor;
    public Color damageEffectColorOverride = new(0.075f, 0.5f, 1f, 1f);
    public bool healBasedEffectStrength = true;
    public float healToEffectStrength = 0.1f;
    public bool overrideHealEffectColor;
    public Color healEffectColorOverride = new(1f, 0f, 0.5f, 1f);

    /// <summary>
    /// Created once in the constructor so that AddListener and RemoveListener receive the same
    /// delegate instances.
    /// </summary>
    private readonly Action<float, Vector3, HealthModifierType?, Transform?> damaged;
    private readonly Action<float, Vector3, HealthModifierType?, Transform?> healed;
    /// <summary>
    /// The damageable that holds the listeners; null before subscribing and after OnDestroy. It is
    /// kept apart from the public field, which may be reassigned in between.
    /// </summary>
    private Damageable? subscribed;

    public KovEnergyShieldController()
    {
        damaged = OnDamaged;
        healed = OnHealed;
    }

    public override void Reset()
    {
        base.Reset();
        // A damageable on this object wins; otherwise one is searched for from the root of the
        // hierarchy downwards.
        damageable = GetComponent<Damageable>() ?? Transform.Root.SceneObject.GetComponentInChildren<Damageable>();
        healthBasedColor = new Gradient(
            new[] { new GradientColorKey(new Color(5f, 1f, 0f), 0f), new GradientColorKey(new Color(0f, 2.5f, 5f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        // The damageable's own collision damage produces the effects.
        detectCollisions = false;
    }

    protected override void Awake()
    {
        base.Awake();
        if (damageable == null) return;
        subscribed = damageable;
        damageable.onDamaged.AddListener(damaged);
        damageable.onHealed.AddListener(healed);
    }

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.onDamaged.RemoveListener(damaged);
        subscribed.onHealed.RemoveListener(healed);
        subscribed = null;
    }

    public override void UpdateEffects()
    {
        base.UpdateEffects();
        if (energyShieldMeshRenderer == null || !healthBasedRimColor || damageable == null) return;
        energyShieldMeshRenderer.Material.SetColor(Material.RimColorName, HealthColor());
    }

    public virtual void OnDamaged(float damageValue, Vector3 hitPosition, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
    {
        var color = overrideDamageEffectColor ? damageEffectColorOverride : HealthColor();
        // With the default factor of 0.1, 10 damage leaves the colour as it is and 25 damage
        // multiplies it by 2.5; no upper limit is applied here.
        ShowEffect(hitPosition, damageBasedEffectStrength ? color * (damageToEffectStrength * damageValue) : color);
    }

    public virtual void OnHealed(float healValue, Vector3 hitPosition, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
    {
        var color = overrideHealEffectColor ? healEffectColorOverride : HealthColor();
        ShowEffect(hitPosition, healBasedEffectStrength ? color * (healToEffectStrength * healValue) : color);
    }

    // Without a damageable (events called directly) the gradient is read at zero health.
    private Color HealthColor()
    {
        float fraction = damageable != null ? damageable.CurrentHealthFraction : 0f;
        return healthBasedColor != null ? healthBasedColor.Evaluate(fraction) : Color.White;
    }
}
