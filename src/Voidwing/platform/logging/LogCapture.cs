/*
 * Stores the lines that Log.Write routes to this thread's capture and keeps the sink that was
 * active before it, so captures can nest. Dispose hands that sink back through Log, which restores
 * it only while this capture is the thread's current one. Dispose therefore belongs on the opening
 * thread, innermost capture first.
 */
namespace Voidwing.Platform;

/// <summary>Collects log lines written on the current thread while it is open; used by tests.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly ILogSink? previous;
    private bool disposed;

    internal LogCapture(ILogSink? previous)
    {
        this.previous = previous;
    }

    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>
    /// Evaluated lazily over the live list, so enumerating again includes lines written since.
    /// </summary>
    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<string> Warnings => entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public IEnumerable<string> Errors => entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public bool Contains(string message) => entries.Any(e => e.Message == message);

    public int Count(string message) => entries.Count(e => e.Message == message);

    public void Clear() => entries.Clear();

    public void Write(in LogEntry entry) => entries.Add(entry);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.RestoreThreadSink(this, previous);
    }
}
