/*
 * Runs a battle to a steady state, then counts the runtime's allocation events by type name while
 * further frames are stepped. Run owns the order: warm up first, create the listener, set
 * recording, step, clear recording, print. The runtime reaches the two overrides by itself, one to
 * subscribe and one for each event.
 */
using System.Diagnostics.Tracing;

namespace Voidwing.Bench;

/// <summary>
/// <c>alloc-ticks N FRAMES</c>: runs an N-ship battle past its warm-up and counts the runtime's allocation samples
/// (one per ~100 KB) by type, to name what a steady-state frame still allocates.
/// </summary>
public sealed class AllocationTickProbe : EventListener
{
    private readonly Dictionary<string, int> counts = new();
    /// <summary>
    /// Gates OnEventWritten, so that events raised while the listener is being set up or the
    /// results are printed are not counted.
    /// </summary>
    private bool recording;

    public static void Run(string[] args)
    {
        int ships = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 6000;
        using var battle = new BattleScene(ships);
        battle.Step(1200);
        if (args.Length > 2) battle.PrintAllocationWindows(int.Parse(args[2]));
        using var probe = new AllocationTickProbe();
        long before = GC.GetAllocatedBytesForCurrentThread();
        probe.recording = true;
        battle.Step(frames);
        probe.recording = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{ships} ships, {frames} frames: {bytes / (double)frames:0.0} B/frame");
        foreach (var pair in probe.counts.OrderByDescending(p => p.Value))
            Console.WriteLine($"{pair.Value,6}  {pair.Key}");
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int index = e.PayloadNames!.IndexOf("TypeName");
        string type = index >= 0 ? e.Payload[index]?.ToString() ?? "?" : "?";
        // Events can arrive from any allocating thread, hence the lock; the byte total in Run
        // covers the calling thread alone.
        lock (counts) counts[type] = counts.TryGetValue(type, out int c) ? c + 1 : 1;
    }
}
