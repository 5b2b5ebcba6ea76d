namespace Voidwing.Platform;

/// <summary>Writes log lines to standard error and, when a path is given, appends them to a file.</summary>
public sealed class ConsoleFileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;

    public ConsoleFileLogSink(string? filePath)
    {
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[warning] Log file " + filePath + " cannot be opened: " + e.Message);
        }
    }

    public bool EchoToConsole { get; set; } = true;

    public void Write(in LogEntry entry)
    {
        string line = entry.ToString();
        lock (gate)
        {
            if (EchoToConsole) Console.Error.WriteLine(line);
            try { file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ") + " " + line); }
            catch (IOException) { file = null; }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
