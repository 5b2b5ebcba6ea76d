using System.Diagnostics;
namespace Voidwing.Bench;

/// <summary>
/// The battle measured in seconds: <c>battle [N ...] [--warmup F] [--frames F]</c> prints one row per fleet size
/// (ms per frame, bytes allocated per frame, shots, hits and kills per game second).
/// </summary>
public static class BattleQuickRun
{
    public static void Run(string[] args)
    {
        var sizes = new List<int>();
        int warmup = 1200, frames = 600;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i]);
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) sizes.Add(n);
        }
        if (sizes.Count == 0) sizes.AddRange(new[] { 50, 200, 1000 });

        Console.WriteLine($"warm-up {warmup} frames, measured {frames} frames at {BattleScene.FrameTime * 1000f:0.00} ms game time each");
        Console.WriteLine("| ships | ms/frame | B/frame | shots/s | hits/s | kills/s |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        // One short battle first, so the first row does not pay for the JIT.
        using (var jit = new BattleScene(50)) jit.Step(300);
        foreach (int n in sizes)
        {
            using var battle = new BattleScene(n);
            battle.Step(warmup);
            if (Environment.GetEnvironmentVariable("BATTLE_DEBUG") == "1") battle.PrintState();
            long shots = battle.Shots, hits = battle.Hits, kills = battle.Kills;
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            battle.Step(frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var elapsed = Stopwatch.GetElapsedTime(start);
            float seconds = frames * BattleScene.FrameTime;
            Console.WriteLine($"| {n} | {elapsed.TotalMilliseconds / frames:0.000} | {allocated / (double)frames:0.0} | " +
                $"{(battle.Shots - shots) / seconds:0.0} | {(battle.Hits - hits) / seconds:0.0} | {(battle.Kills - kills) / seconds:0.00} |");
        }
    }
}
