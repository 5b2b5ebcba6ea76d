/*
 * Runs the desktop program as a separate process in its balance mode and checks that the console
 * table, the CSV file and the chart agree with each other. It then replays one run by level, seed
 * and frame count to show that the seed decides the result. The other tests call the option parser
 * and the frame calculation directly, without a process. Console text is cut up by Lines, and
 * ResultLineOf joins a single run's two closing lines into one comparable string.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Voidwing.Desktop;
using Xunit.Abstractions;

namespace Voidwing.Tests.Desktop;

public class BalanceRunTests
{
    private readonly ITestOutputHelper output;

    public BalanceRunTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// Trimming the carriage return makes both line-ending styles compare equal. Empty entries are
    /// removed before that trim, so a blank line ending in CR LF stays as an empty string.
    /// </summary>
    private static string[] Lines(string text)
        => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>The result line with the enemies' hits on the player, from the line printed just before it.</summary>
    private static string ResultLineOf(DesktopProcess.Result result)
    {
        var lines = Lines(result.Stdout).ToList();
        int at = lines.FindIndex(l => l.StartsWith("result ", StringComparison.Ordinal));
        // FindIndex gives the first match, so equality with the last index also proves that there
        // is just one result line and that nothing is printed after it.
        Assert.Equal(lines.Count - 1, at);
        Assert.StartsWith("taken enemyhits=", lines[at - 1]);
        return lines[at] + " " + lines[at - 1];
    }

    [Fact]
    public void Balance_on_two_levels_with_two_seeds_prints_the_table_writes_the_csv_and_chart_and_each_run_repeats_from_its_seed()
    {
        string dir = Path.Combine(Path.GetTempPath(), "voidwing-balance-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two levels with two seeds make four runs, each limited to 420 frames, which is 7
            // seconds at 60 frames a second.
            var result = DesktopProcess.Run(new[] { "--balance", "--levels", "2-3", "--seeds", "2", "--frames", "420", "--out", dir }, timeoutSeconds: 240);
            // Written before the first assert, so that a failing run still leaves its output in
            // the test log.
            output.WriteLine(result.Stdout + result.Stderr);
            Assert.Equal(0, result.ExitCode);
            var lines = Lines(result.Stdout);

            // Progress as plain lines (the output is not a terminal), one per run.
            Assert.Equal(4, lines.Count(l => Regex.IsMatch(l, @"^run [1-4]/4: level [23] seed [12] ")));

            // The table: one row per level with its runs, then the exact last line.
            var rows = lines.Select(l => Regex.Match(l, @"^│ (?<level>\d+) +│ +(?<wins>\d)/(?<runs>\d) │ +(?<time>[\d.]+|-) │ +(?<hull>[01]\.\d\d) │ +(?<kills>\d+)/(?<enemies>\d+) │"))
                .Where(m => m.Success).ToList();
            Assert.Equal(new[] { "2", "3" }, rows.Select(m => m.Groups["level"].Value));
            Assert.All(rows, m => Assert.Equal("2", m.Groups["runs"].Value));
            // Anchored at both ends, so extra text on the line fails. The two groups hold the win
            // rates of levels 2 and 3.
            var last = Regex.Match(lines[^1], @"^balance levels=2 seeds=2 winrate=(?<r2>[\d.]+),(?<r3>[\d.]+)$");
            Assert.True(last.Success, "last line: " + lines[^1]);

            // The CSV: one row per run, in level and seed order, agreeing with the table.
            var csv = Lines(File.ReadAllText(Path.Combine(dir, BalanceReport.CsvFileName)));
            Assert.Equal(BalanceRun.CsvHeader, csv[0]);
            var cells = csv.Skip(1).Select(r => r.Split(',')).ToArray();
            Assert.Equal(new[] { "2,1", "2,2", "3,1", "3,2" }, cells.Select(c => c[0] + "," + c[1]));
            // Recomputes each table row from the CSV: column 2 is the outcome, 5 the kills and 6
            // the enemies. One win in two runs gives a rate of 0.5, passed through the program's
            // own formatter so that the texts can be compared. Rows are already known to be in
            // level order, so index 0 belongs to r2.
            for (int i = 0; i < rows.Count; i++)
            {
                var levelRuns = cells.Where(c => c[0] == rows[i].Groups["level"].Value).ToArray();
                Assert.Equal(rows[i].Groups["wins"].Value, levelRuns.Count(c => c[2] == "won").ToString(CultureInfo.InvariantCulture));
                Assert.Equal(rows[i].Groups["kills"].Value, levelRuns.Sum(c => int.Parse(c[5], CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture));
                Assert.Equal(rows[i].Groups["enemies"].Value, levelRuns.Sum(c => int.Parse(c[6], CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture));
                double rate = levelRuns.Count(c => c[2] == "won") / 2d;
                Assert.Equal(BalanceLevelSummary.FormatRate(rate), last.Groups[i == 0 ? "r2" : "r3"].Value);
            }

            var png = File.ReadAllBytes(Path.Combine(dir, BalanceReport.ChartFileName));
            Assert.True(png.Length > 5000, "chart of " + png.Length + " bytes");
            // The first four bytes of the PNG signature, so the file is an image by content and
            // not just by its name.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

            // A run repeats from its seed: replayed alone, twice, it gives the CSV's row exactly.
            var first = ResultLineOf(DesktopProcess.Run(BalanceWorker.Arguments(2, 2, 420)));
            var again = ResultLineOf(DesktopProcess.Run(BalanceWorker.Arguments(2, 2, 420)));
            Assert.Equal(first, again);
            // The second CSV row is level 2 with seed 2, the same pair as in the replays above.
            // Its columns are set into the result line's wording, so that each printed value must
            // match as text.
            var row = cells[1];
            Assert.Equal(
                $"result level=2 outcome={row[2]} end={row[3]} time={row[4]} kills={row[5]} enemies={row[6]} hull={row[7]} shots={row[8]} hits={row[9]} taken enemyhits={row[10]}",
                first);
        }
        finally
        {
            // The process may have failed before it created the folder, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Another_seed_plays_another_run()
    {
        string Flight(int seed)
        {
            var result = DesktopProcess.Run(BalanceWorker.Arguments(1, seed, 600));
            // Assert.Single returns the one matching line and fails on none or several. The whole
            // line is compared, so any difference in the printed flight is enough.
            return Assert.Single(Lines(result.Stdout), l => l.StartsWith("PlayerVehicle ", StringComparison.Ordinal));
        }
        Assert.NotEqual(Flight(1), Flight(2));
    }

    /// <summary>
    /// Without options the run covers levels 1 to 21 with 8 seeds and no output folder. A lone
    /// number such as 21 is a range of one level.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--balance" }, 1, 21, 8, null)]
    [InlineData(new[] { "--balance", "--levels", "3-5", "--seeds", "2", "--out", "o" }, 3, 5, 2, "o")]
    [InlineData(new[] { "--balance", "--levels", "21" }, 21, 21, 8, null)]
    public void Balance_options_parse(string[] args, int first, int last, int seeds, string? outDir)
    {
        var o = LaunchOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal((true, first, last, seeds, outDir), (o!.Balance, o.FirstLevel, o.LastBalanceLevel, o.Seeds, o.OutDirectory));
    }

    /// <summary>
    /// Covers a reversed range, levels below 1 and above 21, zero seeds, a seed that is no number,
    /// and the single-level option mixed with a balance run. The message must start with the option
    /// at fault; the space after --seed keeps a message about --seeds from matching.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--balance", "--levels", "5-3" }, "--levels")]
    [InlineData(new[] { "--balance", "--levels", "0-2" }, "--levels")]
    [InlineData(new[] { "--balance", "--levels", "1-22" }, "--levels")]
    [InlineData(new[] { "--balance", "--seeds", "0" }, "--seeds")]
    [InlineData(new[] { "--seed", "x" }, "--seed ")]
    [InlineData(new[] { "--balance", "--level", "2" }, "--balance")]
    public void Bad_balance_options_are_refused(string[] args, string mentioned)
    {
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.StartsWith(mentioned, error);
    }

    [Fact]
    public void The_frames_of_every_level_cover_its_timer_and_the_end_delay()
    {
        for (int i = 0; i < LaunchOptions.LastLevel; i++)
        {
            // Level indices start at 0 here, and frames become seconds at 60 a second. The lower
            // bound leaves half a second after the end delay, the upper one stops runs from being
            // much too long: a 60-second timer would allow at most 70 seconds, or 4200 frames.
            float seconds = BalanceRunner.FramesFor(i) / 60f;
            Assert.InRange(seconds, LevelController.LevelTime(i) + LevelController.EndDelay + 0.5f, LevelController.LevelTime(i) + 10f);
        }
    }
}
