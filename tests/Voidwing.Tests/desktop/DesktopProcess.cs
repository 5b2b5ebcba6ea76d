/*
 * Starts the built desktop program under the dotnet host and captures what it leaves behind. Run
 * is Start followed by WaitForExit, for tests that only need the outcome. Start hands back a
 * Running for tests that act on the live process, and those wait for the first log line before
 * sending a signal or a click. Each start gets a new data directory name under the temp folder,
 * which Running reads the log from and deletes on disposal.
 */
using System.Diagnostics;

namespace Voidwing.Tests.Desktop;

/// <summary>Runs the built desktop program (the copy next to the test assembly) as a child process with its own data directory.</summary>
internal static class DesktopProcess
{
    /// <summary>How a run ended; <see cref="LogFile"/> is the data directory's voidwing.log ("" when none was written).</summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr, string LogFile = "");

    /// <summary>
    /// The result stays usable after the using disposes the process and deletes its data directory,
    /// because WaitForExit has already copied the output and the log into strings.
    /// </summary>
    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        using var running = Start(args, environment);
        return running.WaitForExit(timeoutSeconds);
    }

    public static Running Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Voidwing.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop program is not built next to the tests: " + dll);
        // DOTNET_HOST_PATH, when set, names the dotnet executable to use; otherwise "dotnet" is
        // looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        string data = Path.Combine(Path.GetTempPath(), "voidwing-test-" + Guid.NewGuid().ToString("N"));
        info.Environment[Voidwing.Desktop.Program.DataDirectoryVariable] = data;
        // The callback runs after the data directory is set, so it can replace that variable.
        // DataDirectory and LogPath still name the generated folder then, and Result.LogFile is ""
        // if no log was written there.
        environment?.Invoke(info.Environment);
        return new Running(Process.Start(info)!, data);
    }

    /// <summary>A started program; disposing it kills it if it still runs and removes its data directory.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Task<string> stdout;
        private readonly Task<string> stderr;

        internal Running(Process process, string dataDirectory)
        {
            Process = process;
            DataDirectory = dataDirectory;
            // Both pipes are drained from the start. If one were left unread, a child writing a
            // lot would block on the full pipe and never exit.
            stdout = process.StandardOutput.ReadToEndAsync();
            stderr = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        public string DataDirectory { get; }

        public string LogPath => Path.Combine(DataDirectory, "voidwing.log");

        /// <summary>Waits until the log file has a line (the program is past its start), failing after the timeout.</summary>
        public void WaitForLogLine(int timeoutSeconds = 60)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < timeoutSeconds)
            {
                // Checked on each round so an early exit fails at once with its exit code and
                // stderr, instead of using up the timeout.
                if (Process.HasExited) Assert.Fail("the program ended before writing its log: exit code " + Process.ExitCode + "\n" + stderr.Result);
                // A newline proves a whole line was written; the file may exist before that, still
                // empty or with a partial line.
                if (File.Exists(LogPath) && ReadLog().Contains('\n')) return;
                Thread.Sleep(50);
            }
            Assert.Fail("the program wrote no log line within " + timeoutSeconds + " s");
        }

        /// <summary>Sends a signal by name (INT, TERM, HUP) with kill(1).</summary>
        public void Signal(string name)
        {
            using var kill = System.Diagnostics.Process.Start("kill", new[] { "-" + name, Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        public Result WaitForExit(int timeoutSeconds = 120)
        {
            if (!Process.WaitForExit(timeoutSeconds * 1000))
            {
                // Kills child processes too, as they could otherwise keep running and hold the
                // output pipes open.
                Process.Kill(entireProcessTree: true);
                Assert.Fail("the desktop program did not finish within " + timeoutSeconds + " s");
            }
            // The two Result reads block until the streams reach their end, so no trailing output
            // is lost.
            return new Result(Process.ExitCode, stdout.Result, stderr.Result, File.Exists(LogPath) ? ReadLog() : "");
        }

        private string ReadLog()
        {
            // The program may still have its log open for writing; sharing write and delete access
            // lets the test read it meanwhile.
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            Process.Dispose();
            // The program must be gone before its folder is removed. A run that never created the
            // folder is fine.
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
