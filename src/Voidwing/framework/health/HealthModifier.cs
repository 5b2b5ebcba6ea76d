namespace Kelm.Corvane;

/// <summary>
/// How much a weapon or area damages and heals: a default for each, replaced per health type by the first matching
/// override. Both defaults are 100; a carrier that only damages sets its healing to 0 and vice versa.
/// </summary>
public class HealthModifier
{
    public HealthModifierType? healthModifierType;
    public float defaultDamageValue = 100f;
    public List<HealthModifierValue> damageOverrideValues = new();
    public float defaultHealingValue = 100f;
    public List<HealthModifierValue> healingOverrideValues = new();

    public HealthModifierType? HealthModifierType => healthModifierType;

    public float DefaultDamageValue
    {
        get => defaultDamageValue;
        set => defaultDamageValue = value;
    }

    public List<HealthModifierValue> DamageOverrideValues
    {
        get => damageOverrideValues;
        set => damageOverrideValues = value ?? new List<HealthModifierValue>();
    }

    public float DefaultHealingValue
    {
        get => defaultHealingValue;
        set => defaultHealingValue = value;
    }

    public List<HealthModifierValue> HealingOverrideValues
    {
        get => healingOverrideValues;
        set => healingOverrideValues = value ?? new List<HealthModifierValue>();
    }

    public virtual float GetDamage(HealthType? healthType) => Lookup(damageOverrideValues, healthType, defaultDamageValue);

    public virtual float GetHealing(HealthType? healthType) => Lookup(healingOverrideValues, healthType, defaultHealingValue);

    private static float Lookup(List<HealthModifierValue> overrides, HealthType? healthType, float fallback)
    {
        for (int i = 0; i < overrides.Count; i++)
        {
            var entry = overrides[i];
            if (entry != null && ReferenceEquals(entry.healthType, healthType)) return entry.value;
        }
        return fallback;
    }
}
