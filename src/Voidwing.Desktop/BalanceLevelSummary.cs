using System.Globalization;

namespace Voidwing.Desktop;

/// <summary>The balance figures of one level over its runs.</summary>
public sealed class BalanceLevelSummary
{
    public BalanceLevelSummary(int level, IReadOnlyList<BalanceRun> runs)
    {
        Level = level;
        Runs = runs.Count;
        var wins = runs.Where(r => r.Won).ToList();
        Wins = wins.Count;
        MedianWinSeconds = Median(wins.Select(r => (double)r.Seconds));
        MedianHull = Median(runs.Select(r => (double)r.Hull));
        Kills = runs.Sum(r => r.Kills);
        Enemies = runs.Sum(r => r.Enemies);
        Shots = runs.Sum(r => r.Shots);
        Hits = runs.Sum(r => r.Hits);
        EnemyHits = runs.Sum(r => r.EnemyHits);
    }

    public int Level { get; }
    public int Runs { get; }
    public int Wins { get; }

    /// <summary>Median game seconds of the won runs; NaN without a win.</summary>
    public double MedianWinSeconds { get; }

    /// <summary>Median hull fraction left at the end of every run (a destroyed ship counts 0).</summary>
    public double MedianHull { get; }

    public int Kills { get; }
    public int Enemies { get; }
    public int Shots { get; }
    public int Hits { get; }

    /// <summary>Enemy damage events on the player's ship, summed over the runs.</summary>
    public int EnemyHits { get; }

    public double WinRate => Runs > 0 ? (double)Wins / Runs : 0d;

    /// <summary>The player's hits per shot; NaN without a shot.</summary>
    public double HitRate => Shots > 0 ? (double)Hits / Shots : double.NaN;

    public double EnemyHitsPerRun => Runs > 0 ? (double)EnemyHits / Runs : 0d;

    /// <summary>A win rate as the last line prints it (up to three decimals).</summary>
    public static string FormatRate(double rate) => rate.ToString("0.###", CultureInfo.InvariantCulture);

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2d;
    }
}
