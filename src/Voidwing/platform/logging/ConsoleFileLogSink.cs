namespace Voidwing.Platform;

/// <summary>
/// Appends log lines to a file when a path is given, and writes those of <see cref="ConsoleLevel"/> and above
/// (warnings and errors unless set) to standard error. A path that is a symbolic link or not a regular file is
/// refused with one line on standard error.
/// </summary>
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
            // Never follow a link or open a FIFO or device: only a missing path or a regular file is appended to.
            var kind = FileProbe.KindOf(filePath, out _);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                Console.Error.WriteLine("[warning] Log file " + filePath + " is not used: "
                    + (kind == FileKind.SymbolicLink ? "it is a symbolic link." : "it is not a regular file."));
                return;
            }
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (FileProbe.KindOf(filePath, out _) != FileKind.Regular)
            {
                stream.Dispose();
                Console.Error.WriteLine("[warning] Log file " + filePath + " is not used: it was replaced while being opened.");
                return;
            }
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("[warning] Log file " + filePath + " cannot be opened: " + e.Message);
        }
    }

    public bool EchoToConsole { get; set; } = true;

    /// <summary>The lowest level shown on standard error; lines below it go to the file only.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        string line = entry.ToString();
        lock (gate)
        {
            if (EchoToConsole && entry.Level >= ConsoleLevel) Console.Error.WriteLine(line);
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
