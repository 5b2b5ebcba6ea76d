namespace Kelm.Corvane;

/// <summary>Decimal strings of small integers, made once, so per-frame counters do not allocate.</summary>
public sealed class HUDIntegerText
{
    private readonly string[] cache;

    public HUDIntegerText(int count = 1000)
    {
        cache = new string[count];
    }

    public string Get(int value)
    {
        if (value < 0 || value >= cache.Length) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return cache[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
