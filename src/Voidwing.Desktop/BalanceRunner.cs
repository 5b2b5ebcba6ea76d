/*
 * Run lists the level and seed pairs, hands them to RunAll and turns the returned runs into the
 * table, the optional files and the last line. RunAll starts one task per pair and lets a
 * semaphore decide how many may have a worker process at once. Each task writes only its own slot
 * of the results array, while the calling thread watches for finished tasks and reports them. The
 * workers' data sits in a scratch directory that is deleted after RunAll, even if that throws.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>
/// --balance: plays every chosen level once per seed (1 to --seeds) with the computer pilot, each run in a worker
/// process of its own, as many at once as the machine has cores; shows progress, then the table per level and the
/// last line; with --out also the CSV of runs and the chart.
/// </summary>
public static class BalanceRunner
{
    /// <summary>Game seconds a run may go on past its level's timer: the end delay and a little more.</summary>
    public const float TimerMargin = LevelController.EndDelay + 2f;

    /// <summary>Frames a level index needs to end by its timer at 60 frames per second.</summary>
    public static int FramesFor(int levelIndex) => (int)MathF.Ceiling((LevelController.LevelTime(levelIndex) + TimerMargin) * 60f);

    /// <summary>
    /// Returns the exit code: 0 when all runs gave a result or the user stopped them, 1 when any
    /// run failed, 2 when the output directory cannot be made. A lost level is a valid result and
    /// does not raise the code.
    /// </summary>
    public static int Run(LaunchOptions options, StopSignals? signals = null)
    {
        var jobs = new List<(int Level, int Seed)>();
        // Both ends are included: levels 2 to 3 with two seeds give (2,1), (2,2), (3,1) and (3,2).
        for (int level = options.FirstLevel; level <= options.LastBalanceLevel; level++)
            for (int seed = 1; seed <= options.Seeds; seed++) jobs.Add((level, seed));

        string? outDir = options.OutDirectory;
        if (outDir != null)
        {
            try
            {
                // Made before any run starts, so a bad path is reported at once and not after all
                // the playing.
                Directory.CreateDirectory(outDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine("--out directory " + outDir + " cannot be made: " + e.Message);
                return 2;
            }
        }

        // The process id and random digits keep balance runs that are active at the same time out
        // of each other's data.
        string scratch = Path.Combine(Path.GetTempPath(), "voidwing-balance-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(scratch);
        var console = CreateConsole();
        var clock = Stopwatch.StartNew();
        BalanceRun[] runs;
        try
        {
            runs = RunAll(jobs, options, scratch, console, signals);
        }
        finally
        {
            TryDelete(scratch);
        }
        // After a stop some slots may still be null, so this return has to come before anything
        // reads the runs.
        if (signals?.StopRequested == true) return 0;

        var levels = runs.GroupBy(r => r.Level).OrderBy(g => g.Key)
            .Select(g => new BalanceLevelSummary(g.Key, g.OrderBy(r => r.Seed).ToList())).ToList();
        console.Write(BalanceReport.Table(levels));
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Length} runs on {Workers(jobs.Count)} workers in {clock.Elapsed.TotalSeconds:0.0} s"));
        if (outDir != null)
        {
            string csv = Path.Combine(outDir, BalanceReport.CsvFileName);
            string png = Path.Combine(outDir, BalanceReport.ChartFileName);
            BalanceReport.WriteCsv(csv, runs.OrderBy(r => r.Level).ThenBy(r => r.Seed));
            BalanceReport.WriteChart(png, levels, options.Seeds);
            console.WriteLine("wrote " + csv + " and " + png);
        }
        System.Console.Out.Flush();
        // Written directly to standard output, because the Spectre console would wrap a long list
        // of win rates at its width.
        System.Console.WriteLine(BalanceReport.LastLine(levels, options.Seeds));
        return runs.Any(r => r.Outcome == "failed") ? 1 : 0;
    }

    /// <summary>
    /// With 8 cores, 3 jobs get 3 workers and 100 jobs get 8; the lower bound keeps the semaphore
    /// usable with no jobs.
    /// </summary>
    private static int Workers(int jobs) => Math.Max(1, Math.Min(Environment.ProcessorCount, jobs));

    /// <summary>
    /// Gives one run per job, in job order whatever order they finish in. After a stop request,
    /// slots of cancelled jobs are null.
    /// </summary>
    private static BalanceRun[] RunAll(List<(int Level, int Seed)> jobs, LaunchOptions options, string scratch, IAnsiConsole console, StopSignals? signals)
    {
        var results = new BalanceRun[jobs.Count];
        using var cancel = new CancellationTokenSource();
        using var slots = new SemaphoreSlim(Workers(jobs.Count));
        var tasks = new Task[jobs.Count];
        for (int i = 0; i < jobs.Count; i++)
        {
            // The lambda needs its own copy: it runs later, when the loop variable has moved on,
            // and would then write to the wrong slot.
            int index = i;
            var (level, seed) = jobs[i];
            // A frame count from the options replaces the computed one. Jobs count levels from 1
            // but FramesFor takes an index from 0, so level 1 asks for index 0.
            int frames = options.Frames ?? FramesFor(level - 1);
            tasks[i] = Task.Run(async () =>
            {
                // Stays outside the try: a wait that is cancelled took no slot, and the finally
                // would then release one too many.
                await slots.WaitAsync(cancel.Token).ConfigureAwait(false);
                try
                {
                    results[index] = await BalanceWorker.RunAsync(level, seed, frames, scratch, cancel.Token).ConfigureAwait(false);
                }
                finally
                {
                    slots.Release();
                }
            });
        }

        // Runs on the calling thread and calls finished once per task with the number done so far,
        // so the callbacks need no locking.
        void Wait(Action<int, BalanceRun> finished)
        {
            var reported = new bool[tasks.Length];
            int done = 0;
            while (done < tasks.Length)
            {
                if (signals?.StopRequested == true)
                {
                    cancel.Cancel();
                    // Waits for the cancelled tasks to end, as they still use the semaphore and
                    // the scratch directory, which go away after the return. The swallowed
                    // exception is how their cancellation shows up.
                    try { Task.WaitAll(tasks); } catch (AggregateException) { }
                    return;
                }
                // The 100 ms limit lets the loop notice a stop request even while no run finishes.
                Task.WaitAny(tasks, 100);
                for (int i = 0; i < tasks.Length; i++)
                {
                    // Looks at all tasks, since several may have finished since the last pass, and
                    // skips those already counted.
                    if (reported[i] || !tasks[i].IsCompleted) continue;
                    reported[i] = true;
                    done++;
                    // A task that threw left its slot null; it becomes a failed run with no wall
                    // time, so one broken worker start does not end the whole balance run.
                    results[i] ??= BalanceRun.Failed(jobs[i].Level, jobs[i].Seed, 0);
                    finished(done, results[i]);
                }
            }
        }

        // A live bar redraws itself and needs a real terminal; otherwise each finished run gets a
        // line of its own, which reads well in a log.
        if (console.Profile.Capabilities.Interactive && console.Profile.Capabilities.Ansi)
        {
            console.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var bar = ctx.AddTask(string.Create(CultureInfo.InvariantCulture, $"{jobs.Count} runs"), maxValue: jobs.Count);
                    Wait((_, _) => bar.Increment(1));
                });
        }
        else
        {
            Wait((done, r) => console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {done}/{jobs.Count}: level {r.Level} seed {r.Seed} {r.Outcome} time={r.Seconds:0.00} ({r.WallMilliseconds / 1000d:0.0} s)")));
        }
        return results;
    }

    /// <summary>The console of the table and progress; on a pipe or file it is plain text, wide enough for the table.</summary>
    private static IAnsiConsole CreateConsole()
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.Detect,
            ColorSystem = ColorSystemSupport.Detect,
            Interactive = InteractionSupport.Detect,
            Out = new AnsiConsoleOutput(System.Console.Out),
        });
        if (System.Console.IsOutputRedirected) console.Profile.Width = 120;
        return console;
    }

    /// <summary>
    /// Only warns on failure. It is called from a finally block, where a new exception would hide
    /// the one from RunAll or throw away finished results.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The balance run's scratch directory " + dir + " could not be removed: " + e.Message);
        }
    }
}
