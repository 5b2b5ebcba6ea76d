/*
 * Turns finished balance runs into what the user reads. The table, the last line and the chart
 * work from one summary per level, while the CSV lists single runs; rows keep the order the caller
 * passes in. Nothing is stored between calls. Numbers are written with the invariant culture, so
 * the text is the same on every machine. A level without a win has NaN as its median time, which
 * the table shows as a dash and the chart leaves out.
 */
using System.Globalization;
using Spectre.Console;

namespace Voidwing.Desktop;

/// <summary>The balance run's outputs: the console table, the last line, the CSV of runs and the chart.</summary>
public static class BalanceReport
{
    public const string CsvFileName = "balance.csv";
    public const string ChartFileName = "balance.png";

    public static Table Table(IReadOnlyList<BalanceLevelSummary> levels)
    {
        var c = CultureInfo.InvariantCulture;
        var table = new Table().Border(TableBorder.Rounded).Title("Balance");
        table.AddColumn("level");
        table.AddColumn(new TableColumn("wins/runs").RightAligned());
        table.AddColumn(new TableColumn("median win s").RightAligned());
        table.AddColumn(new TableColumn("median hull").RightAligned());
        table.AddColumn(new TableColumn("kills/enemies").RightAligned());
        table.AddColumn(new TableColumn("hit rate").RightAligned());
        table.AddColumn(new TableColumn("enemy hits/run").RightAligned());
        foreach (var l in levels)
        {
            // Only the win time and the hit rate are tested for NaN, as a level can lack wins or
            // shots; the hull median is a number as soon as the level has one run. The percent
            // format multiplies by 100, so 3 hits from 8 shots print as 37.5%.
            table.AddRow(
                l.Level.ToString(c),
                string.Create(c, $"{l.Wins}/{l.Runs}"),
                double.IsNaN(l.MedianWinSeconds) ? "-" : l.MedianWinSeconds.ToString("0.0", c),
                l.MedianHull.ToString("0.00", c),
                string.Create(c, $"{l.Kills}/{l.Enemies}"),
                double.IsNaN(l.HitRate) ? "-" : l.HitRate.ToString("0.0%", c),
                l.EnemyHitsPerRun.ToString("0.0", c));
        }
        return table;
    }

    /// <summary>The last line of the balance run.</summary>
    public static string LastLine(IReadOnlyList<BalanceLevelSummary> levels, int seeds)
        => string.Create(CultureInfo.InvariantCulture,
            $"balance levels={levels.Count} seeds={seeds} winrate={string.Join(',', levels.Select(l => BalanceLevelSummary.FormatRate(l.WinRate)))}");

    public static void WriteCsv(string path, IEnumerable<BalanceRun> runs)
    {
        // Replaces an existing file and writes UTF-8 without a byte order mark, so the first
        // column name starts at the first byte.
        using var writer = new StreamWriter(path, false, new System.Text.UTF8Encoding(false));
        writer.WriteLine(BalanceRun.CsvHeader);
        foreach (var r in runs) writer.WriteLine(r.CsvRow());
    }

    /// <summary>Win rate (bars, left axis) and median time to win (line, right axis) against the level.</summary>
    public static void WriteChart(string path, IReadOnlyList<BalanceLevelSummary> levels, int seeds)
    {
        var plot = new ScottPlot.Plot();
        // Must not be empty, because Min and Max below throw without a level.
        double[] x = levels.Select(l => (double)l.Level).ToArray();
        var bars = plot.Add.Bars(x, levels.Select(l => l.WinRate).ToArray());
        bars.LegendText = "win rate";
        bars.Color = ScottPlot.Color.FromHex("#4C8DD6");
        // Drops levels that have no win time. If level 2 of 1 to 3 was never won, the line runs
        // straight from 1 to 3, while level 2 keeps its bar of height 0.
        var won = levels.Where(l => !double.IsNaN(l.MedianWinSeconds)).ToArray();
        if (won.Length > 0)
        {
            var times = plot.Add.Scatter(won.Select(l => (double)l.Level).ToArray(), won.Select(l => l.MedianWinSeconds).ToArray());
            times.LegendText = "median time to win (s)";
            times.Color = ScottPlot.Color.FromHex("#E0702A");
            times.LineWidth = 2;
            times.MarkerSize = 8;
            // Seconds need an axis of their own; on the left one, which ends at 1.15, the line
            // would be out of view.
            times.Axes.YAxis = plot.Axes.Right;
            double top = won.Max(l => l.MedianWinSeconds);
            // Leaves headroom over the highest point: a top of 40 s gives a limit of 47. The added
            // 1 keeps the range open when the top is close to 0.
            plot.Axes.SetLimitsY(0, top * 1.15 + 1, plot.Axes.Right);
        }
        else
        {
            var note = plot.Add.Annotation("no run won: no time to win to show", ScottPlot.Alignment.UpperRight);
            note.LabelFontSize = 14;
        }
        // A win rate ends at 1, so the rest is space above a full bar.
        plot.Axes.SetLimitsY(0, 1.15, plot.Axes.Left);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(0.1);
        // Keeps the outer bars whole: levels 1 to 5 give an axis from 0.3 to 5.7.
        plot.Axes.SetLimitsX(x.Min() - 0.7, x.Max() + 0.7);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.Title(string.Create(CultureInfo.InvariantCulture, $"Autoplay balance, {seeds} seeds per level"));
        plot.XLabel("level");
        plot.YLabel("win rate");
        plot.Axes.Right.Label.Text = "median time to win (s)";
        plot.Legend.IsVisible = true;
        plot.Legend.Alignment = ScottPlot.Alignment.UpperLeft;
        plot.SavePng(path, 1100, 600);
    }
}
