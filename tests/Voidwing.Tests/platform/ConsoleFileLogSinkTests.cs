/*
 * Checks which paths ConsoleFileLogSink will write to: a regular file is appended to, while a
 * symbolic link or a named pipe is refused. WriteLine opens and disposes a sink for each message,
 * so every call goes through the opening step again and the file can be read straight afterwards.
 */
using System.Diagnostics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public sealed class ConsoleFileLogSinkTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-log-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static void WriteLine(string path, string message)
    {
        using var sink = new ConsoleFileLogSink(path) { EchoToConsole = false };
        sink.Write(new LogEntry(LogLevel.Warning, message));
    }

    [Fact]
    public void A_regular_log_file_is_appended_to()
    {
        string path = Path.Combine(dir, "voidwing.log");
        File.WriteAllText(path, "old\n");
        WriteLine(path, "first");
        WriteLine(path, "second");
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("old", lines[0]);
        // Only the end is compared because the sink puts a prefix before the level.
        Assert.EndsWith("[warning] first", lines[1]);
        Assert.EndsWith("[warning] second", lines[2]);
    }

    [Fact]
    public async Task A_linked_or_special_log_path_is_refused_and_its_target_left_alone()
    {
        // The test needs the mkfifo command, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(dir, "important.txt");
        File.WriteAllText(target, "keep");
        string link = Path.Combine(dir, "voidwing.log");
        File.CreateSymbolicLink(link, target);
        string fifo = Path.Combine(dir, "fifo.log");
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", fifo) { UseShellExecute = false })!) p.WaitForExit();

        WriteLine(link, "into the link");
        // Opening a pipe for writing normally blocks until someone reads it, and nobody does here.
        // The task and timeout turn such a hang into a failure.
        await Task.Run(() => WriteLine(fifo, "into the fifo")).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("keep", File.ReadAllText(target));
        // The link must also survive as a link, not be replaced by a new file.
        Assert.NotNull(new FileInfo(link).LinkTarget);
    }
}
