namespace Kelm.Corvane;

/// <summary>A value for one health type, used as a per-type override in a <see cref="HealthModifier"/>.</summary>
public class HealthModifierValue
{
    public HealthType? healthType;
    public float value;

    public HealthModifierValue(HealthType? healthType, float value)
    {
        this.healthType = healthType;
        this.value = value;
    }

    public HealthType? HealthType
    {
        get => healthType;
        set => healthType = value;
    }

    public float Value
    {
        get => value;
        set => this.value = value;
    }
}
