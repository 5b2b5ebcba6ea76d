using System.Globalization;

namespace Voidwing.Desktop;

/// <summary>Collects frame times and reports percentiles.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> samples;

    /// <summary>Room for <paramref name="capacity"/> samples, so collecting them allocates nothing.</summary>
    public FrameTimes(int capacity = 0) => samples = new List<double>(capacity);

    public int Count => samples.Count;

    public void Add(double milliseconds) => samples.Add(milliseconds);

    /// <summary>The value below which the given fraction of samples lie (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public double Mean => samples.Count == 0 ? 0 : samples.Average();

    public string Summary()
        => string.Create(CultureInfo.InvariantCulture,
            $"p50={Percentile(0.5):0.00}ms p90={Percentile(0.9):0.00}ms p95={Percentile(0.95):0.00}ms p99={Percentile(0.99):0.00}ms mean={Mean:0.00}ms");
}
