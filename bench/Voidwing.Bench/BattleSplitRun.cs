using System.Diagnostics;

namespace Voidwing.Bench;

/// <summary>
/// <c>battle-split K N [--warmup F] [--frames F]</c>: K separate battles of N ships each, stepped in turn, so the
/// ships and objects in memory match one battle of K·N ships while every per-battle cost stays at N. Comparing
/// its row with <c>battle K·N</c> separates what grows with the battle's size from what grows with memory.
/// </summary>
public static class BattleSplitRun
{
    public static void Run(string[] args)
    {
        int warmup = 1200, frames = 600;
        var numbers = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i]);
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) numbers.Add(n);
        }
        if (numbers.Count != 2 || numbers[0] < 1 || numbers[1] < 1)
        {
            Console.WriteLine("usage: battle-split K N [--warmup F] [--frames F]");
            return;
        }
        int k = numbers[0], ships = numbers[1];

        using (var jit = new BattleScene(50)) jit.Step(300);
        var battles = new BattleScene[k];
        for (int i = 0; i < k; i++) battles[i] = new BattleScene(ships, seed: 1 + i);
        try
        {
            StepAll(battles, warmup);
            long shots = TotalShots(battles);
            GC.Collect();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            StepAll(battles, frames);
            var elapsed = Stopwatch.GetElapsedTime(start);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            float seconds = frames * BattleScene.FrameTime;
            Console.WriteLine($"{k} x {ships} ships: {elapsed.TotalMilliseconds / frames:0.000} ms per frame of all battles, " +
                $"{allocated / (double)frames:0.0} B/frame, {(TotalShots(battles) - shots) / seconds:0.0} shots/s");
        }
        finally
        {
            foreach (var battle in battles) battle.Dispose();
        }
    }

    private static void StepAll(BattleScene[] battles, int frames)
    {
        for (int f = 0; f < frames; f++)
            foreach (var battle in battles) battle.Step(1);
    }

    private static long TotalShots(BattleScene[] battles)
    {
        long shots = 0;
        foreach (var battle in battles) shots += battle.Shots;
        return shots;
    }
}
