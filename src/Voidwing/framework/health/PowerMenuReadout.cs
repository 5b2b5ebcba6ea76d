using System.Globalization;

namespace Kelm.Corvane;

/// <summary>
/// What the power-management menu shows: the total output as "TOTAL: 1000 kW", each subsystem's total as "331 kW",
/// and each subsystem's fixed and distributable parts as fractions of the total for its two bars. Menus rebuild the
/// texts when the whole numbers change.
/// </summary>
public static class PowerMenuReadout
{
    public const string TotalPrefix = "TOTAL: ";
    public const string Unit = " kW";

    public static string TotalText(Power power) => TotalPrefix + Whole(power.TotalPower) + Unit;

    public static string SubsystemText(Power power, PoweredSubsystemType type) => Whole(power.GetSubsystemTotalPower(type)) + Unit;

    /// <summary>The subsystem's fixed power over the total output; 0 without output.</summary>
    public static float FixedBar(Power power, PoweredSubsystemType type) => Share(power.GetSubsystemFixedPower(type), power.TotalPower);

    /// <summary>The subsystem's distributable power over the total output; 0 without output.</summary>
    public static float DistributableBar(Power power, PoweredSubsystemType type) => Share(power.GetSubsystemDistributablePower(type), power.TotalPower);

    /// <summary>The value rounded to a whole number (never "-0").</summary>
    public static string Whole(float value)
    {
        if (!float.IsFinite(value)) return "0";
        long whole = (long)MathF.Round(value);
        return whole.ToString(CultureInfo.InvariantCulture);
    }

    private static float Share(float part, float total) => total > 0f ? part / total : 0f;
}
