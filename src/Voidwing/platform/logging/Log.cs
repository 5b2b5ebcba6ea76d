namespace Voidwing.Platform;

/// <summary>
/// The game's one log. Lines go to the thread's capture when a test opened one,
/// otherwise to the process sink (console and log file).
/// </summary>
public static class Log
{
    [ThreadStatic] private static ILogSink? threadSink;
    private static ILogSink processSink = new ConsoleFileLogSink(null);

    /// <summary>Replaces the process-wide sink (the desktop program points it at the log file).</summary>
    public static void SetProcessSink(ILogSink sink) => processSink = sink;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        (threadSink ?? processSink).Write(entry);
    }

    /// <summary>Starts capturing the lines written on this thread until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(threadSink);
        threadSink = capture;
        return capture;
    }

    internal static void RestoreThreadSink(ILogSink current, ILogSink? previous)
    {
        if (ReferenceEquals(threadSink, current)) threadSink = previous;
    }
}
