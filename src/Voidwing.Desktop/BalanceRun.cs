/*
 * Carries one run from a worker's printed text to the summaries and the CSV. Parse takes the level
 * and the figures from that text, while the seed and wall time come from the caller; Failed fills
 * in for a run that gave no readable result.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Voidwing.Desktop;

/// <summary>One autoplay run of the balance run: its level and seed and what its result line reported.</summary>
public sealed record BalanceRun(
    int Level,
    int Seed,
    string Outcome,
    string End,
    float Seconds,
    int Kills,
    int Enemies,
    float Hull,
    int Shots,
    int Hits,
    int EnemyHits,
    double WallMilliseconds)
{
    public bool Won => Outcome == "won";

    /// <summary>
    /// The pattern covers the whole line, so an added, missing or reordered field makes it no
    /// result at all. Changes to the printed line must be made here too.
    /// </summary>
    private static readonly Regex Line = new(
        @"^result level=(?<level>\d+) outcome=(?<outcome>\w+) end=(?<end>\w+) time=(?<time>[\d.]+) kills=(?<kills>\d+) " +
        @"enemies=(?<enemies>\d+) hull=(?<hull>[\d.]+) shots=(?<shots>\d+) hits=(?<hits>\d+)$",
        RegexOptions.CultureInvariant);

    private static readonly Regex TakenLine = new(@"^taken enemyhits=(?<enemyhits>\d+)$", RegexOptions.CultureInvariant);

    /// <summary>Reads the last result line of a worker's output; null when there is none.</summary>
    public static BalanceRun? Parse(string output, int seed, double wallMilliseconds)
    {
        var lines = output.Split('\n');
        // Searches from the end so that the last result wins. The trim matters on Windows, where a
        // leftover carriage return would stop the match.
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            var m = Line.Match(lines[i].TrimEnd('\r'));
            if (!m.Success) continue;
            var c = CultureInfo.InvariantCulture;
            int Int(string g) => int.Parse(m.Groups[g].Value, c);
            float Float(string g) => float.Parse(m.Groups[g].Value, c);
            int enemyHits = 0;
            // Takes the nearest enemy hit line above the result; without one the count stays 0.
            for (int j = i - 1; j >= 0; j--)
            {
                var t = TakenLine.Match(lines[j].TrimEnd('\r'));
                if (!t.Success) continue;
                enemyHits = int.Parse(t.Groups["enemyhits"].Value, c);
                break;
            }
            return new BalanceRun(Int("level"), seed, m.Groups["outcome"].Value, m.Groups["end"].Value, Float("time"),
                Int("kills"), Int("enemies"), Float("hull"), Int("shots"), Int("hits"), enemyHits, wallMilliseconds);
        }
        return null;
    }

    /// <summary>A run whose worker gave no result: counted as not won.</summary>
    public static BalanceRun Failed(int level, int seed, double wallMilliseconds)
        => new(level, seed, "failed", "none", 0f, 0, 0, 0f, 0, 0, 0, wallMilliseconds);

    /// <summary>
    /// Column order must match CsvRow, which writes its values by position.
    /// </summary>
    public const string CsvHeader = "level,seed,outcome,end,time,kills,enemies,hull,shots,hits,enemyhits,wall_ms";

    /// <summary>
    /// The invariant culture keeps the decimal point, as a decimal comma would split a column. The
    /// text fields need no quotes, because parsed ones hold only word characters.
    /// </summary>
    public string CsvRow()
        => string.Create(CultureInfo.InvariantCulture,
            $"{Level},{Seed},{Outcome},{End},{Seconds:0.00},{Kills},{Enemies},{Hull:0.00},{Shots},{Hits},{EnemyHits},{WallMilliseconds:0}");
}
