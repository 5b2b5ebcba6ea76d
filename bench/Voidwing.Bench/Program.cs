/*
 * Chooses what the bench program does from the first argument. A known word starts one
 * hand-written run, which gets the arguments after that word, and then returns; the words are
 * matched exactly, case included.
 */
using BenchmarkDotNet.Running;

namespace Voidwing.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "battle")
        {
            BattleQuickRun.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "battle-split")
        {
            BattleSplitRun.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "alloc-ticks")
        {
            AllocationTickProbe.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "alloc-frames")
        {
            FrameAllocationProbe.Frames(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "alloc-sites")
        {
            FrameAllocationProbe.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "battle-probe")
        {
            BattleAllocationProbe.Run();
            JitterAllocationProbe.Run();
            return;
        }
        // No word matched, so the full argument list goes to BenchmarkDotNet, whose own options
        // such as a filter still work.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
