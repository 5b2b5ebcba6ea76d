using System.Diagnostics;
namespace Voidwing.Bench;

/// <summary>
/// The battle measured in seconds: <c>battle [N ...] [--warmup F] [--frames F] [--rounds R] [--list-allocating-frames]</c> prints one row per
/// fleet size and round (ms per frame, bytes allocated per frame, shots, hits and kills per game second), the sizes
/// interleaved round by round, then the median of each column per size.
/// </summary>
public static class BattleQuickRun
{
    private readonly record struct Row(double Ms, double Bytes, double Shots, double Hits, double Kills);

    public static void Run(string[] args)
    {
        if (RerunWithPromptTiering(args)) return;
        var sizes = new List<int>();
        int warmup = 1200, frames = 600, rounds = 1;
        listAllocatingFrames = args.Contains("--list-allocating-frames");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i]);
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) sizes.Add(n);
        }
        if (sizes.Count == 0) sizes.AddRange(new[] { 50, 200, 1000 });

        Console.WriteLine($"warm-up {warmup} frames, measured {frames} frames at {BattleScene.FrameTime * 1000f:0.00} ms game time each, {rounds} round(s)");
        Console.WriteLine("| ships | ms/frame | B/frame | shots/s | hits/s | kills/s |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        // One short battle first, so the first row does not pay for the JIT.
        using (var jit = new BattleScene(200)) WarmUp(jit, 1800, pause: 100);
        var rows = new Dictionary<int, List<Row>>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (int n in sizes)
            {
                var row = Measure(n, warmup, frames);
                if (!rows.TryGetValue(n, out var list)) rows[n] = list = new List<Row>();
                list.Add(row);
                Print(n.ToString(), row);
            }
        }
        if (rounds < 2) return;
        Console.WriteLine("medians:");
        foreach (int n in sizes.Distinct())
        {
            var list = rows[n];
            Print(n.ToString(), new Row(Median(list, r => r.Ms), Median(list, r => r.Bytes), Median(list, r => r.Shots),
                Median(list, r => r.Hits), Median(list, r => r.Kills)));
        }
    }

    private static bool listAllocatingFrames;
    private static readonly List<(int frame, long bytes)> found = new(64);

    // The measured frames one by one, printing each frame that allocated and its bytes.
    private static void StepListingAllocations(BattleScene battle, int frames)
    {
        found.Clear();
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            battle.Host.StepFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && found.Count < found.Capacity) found.Add((f, bytes));
        }
        if (found.Count > 0) Console.WriteLine("allocating frames: " + string.Join(", ", found.Select(x => $"{x.frame}:{x.bytes}")));
    }

    private static Row Measure(int n, int warmup, int frames)
    {
        // The previous battle's objects are gone before this one is built, so its objects lie together in memory.
        CompactHeap();
        using var battle = new BattleScene(n);
        WarmUp(battle, warmup);
        if (Environment.GetEnvironmentVariable("BATTLE_DEBUG") == "1") battle.PrintState();
        long shots = battle.Shots, hits = battle.Hits, kills = battle.Kills;
        CompactHeap();
        long start = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (listAllocatingFrames) StepListingAllocations(battle, frames);
        else battle.Step(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var elapsed = Stopwatch.GetElapsedTime(start);
        float seconds = frames * BattleScene.FrameTime;
        return new Row(elapsed.TotalMilliseconds / frames, allocated / (double)frames, (battle.Shots - shots) / seconds,
            (battle.Hits - hits) / seconds, (battle.Kills - kills) / seconds);
    }

    // Pinned to one core, the runtime's background compiler runs only when this thread sleeps: without the pauses
    // the measured frames would still run partly unoptimised code.
    private static void WarmUp(BattleScene battle, int frames, int pause = 50)
    {
        for (int done = 0; done < frames; done += 100)
        {
            battle.Step(Math.Min(100, frames - done));
            Thread.Sleep(pause);
        }
    }

    // The runtime waits for a quiet spell without new compilations before it counts calls and optimises hot
    // methods; a battle is never quiet, so the measured frames would partly run unoptimised code. The run is
    // repeated in a child process with that wait switched off.
    private static bool RerunWithPromptTiering(string[] args)
    {
        const string Knob = "DOTNET_TC_CallCountingDelayMs";
        if (Environment.GetEnvironmentVariable(Knob) != null || Environment.ProcessPath == null) return false;
        var start = new ProcessStartInfo(Environment.ProcessPath) { UseShellExecute = false };
        string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (!string.IsNullOrEmpty(entry) && Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(entry);
        start.ArgumentList.Add("battle");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[Knob] = "0";
        using var child = Process.Start(start);
        if (child == null) return false;
        child.WaitForExit();
        Environment.ExitCode = child.ExitCode;
        return true;
    }

    private static void CompactHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private static double Median(List<Row> rows, Func<Row, double> column)
    {
        var values = rows.Select(column).OrderBy(v => v).ToArray();
        int mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    private static void Print(string label, Row row) =>
        Console.WriteLine($"| {label} | {row.Ms:0.000} | {row.Bytes:0.0} | {row.Shots:0.0} | {row.Hits:0.0} | {row.Kills:0.00} |");
}
