using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// Shows speed, range and damage per listed health type of the modules that carry one kind of weapon, each with a
/// bar relative to the best of that kind in the modules list.
/// </summary>
public abstract class WeaponStatsOverrideController : ModuleStatsOverrideController
{
    public const string SpeedLabel = "SPEED";
    public const string RangeLabel = "RANGE";
    public const string SpeedUnit = " M/S";
    public const string RangeUnit = " M";
    public const string DamageLabelSuffix = " DMG";
    public const string DamageUnit = " DPS";

    /// <summary>Shown in place of an infinite value.</summary>
    public string infiniteValueDisplay = "-";

    public List<HealthType> damageStatsHealthTypes = new();
    public float maxSpeed;
    public float maxRange;

    /// <summary>The best damage in the modules list per listed health type.</summary>
    public float[] maxDamageByHealthType = Array.Empty<float>();

    protected override void Awake() => maxDamageByHealthType = new float[damageStatsHealthTypes.Count];

    /// <summary>The weapon of this kind that the module carries, or none.</summary>
    protected abstract Weapon? WeaponOf(Module module);

    /// <summary>Whether a weapon of this kind with the given speed counts towards the maxima.</summary>
    protected virtual bool CountsTowardsMaxima(float speed) => true;

    public override void OnModulesListUpdated(List<Module> modules)
    {
        maxSpeed = 0f;
        maxRange = 0f;
        if (maxDamageByHealthType.Length != damageStatsHealthTypes.Count) maxDamageByHealthType = new float[damageStatsHealthTypes.Count];
        Array.Clear(maxDamageByHealthType);
        for (int m = 0; m < modules.Count; m++)
        {
            var module = modules[m];
            if (!module.IsAlive() || WeaponOf(module) is not { } weapon) continue;
            float speed = weapon.Speed;
            if (!CountsTowardsMaxima(speed)) continue;
            maxSpeed = MathF.Max(maxSpeed, speed);
            maxRange = MathF.Max(maxRange, weapon.Range);
            for (int j = 0; j < maxDamageByHealthType.Length; j++)
                maxDamageByHealthType[j] = MathF.Max(maxDamageByHealthType[j], weapon.Damage(damageStatsHealthTypes[j]));
        }
    }

    public override bool ShowStats(Module module)
    {
        if (!module.IsAlive() || WeaponOf(module) is not { } weapon) return false;
        if (statsController == null)
        {
            Log.Warning(Name + ": no statistics display is set; the weapon's statistics are not shown.");
            return false;
        }
        statsController.LabelText = module.Label;
        statsController.DescriptionText = module.Description;

        float speed = weapon.Speed;
        statsController.GetStatsInstance()?.Set(SpeedLabel, ValueText(speed, SpeedUnit), Bar(speed, maxSpeed));
        float range = weapon.Range;
        statsController.GetStatsInstance()?.Set(RangeLabel, ValueText(range, RangeUnit), Bar(range, maxRange));
        for (int j = 0; j < damageStatsHealthTypes.Count; j++)
        {
            var type = damageStatsHealthTypes[j];
            float damage = weapon.Damage(type);
            float max = j < maxDamageByHealthType.Length ? maxDamageByHealthType[j] : 0f;
            string label = (type?.Name ?? "").ToUpperInvariant() + DamageLabelSuffix;
            statsController.GetStatsInstance()?.Set(label, Truncated(damage) + DamageUnit, Bar(damage, max));
        }
        return true;
    }

    private string ValueText(float value, string unit)
        => (float.IsInfinity(value) ? infiniteValueDisplay : Truncated(value)) + unit;

    private static string Truncated(float value)
        => float.IsFinite(value) ? ((long)MathF.Truncate(value)).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>value ÷ max; full for an infinite value, empty when the maximum is 0.</summary>
    private static float Bar(float value, float max)
    {
        if (float.IsInfinity(value)) return 1f;
        return max == 0f ? 0f : value / max;
    }
}
