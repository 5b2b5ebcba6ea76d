using System.Diagnostics;

namespace Voidwing.Tests.Desktop;

/// <summary>Runs the built desktop program (the copy next to the test assembly) as a child process.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Voidwing.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop program is not built next to the tests: " + dll);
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
        environment?.Invoke(info.Environment);
        try
        {
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the desktop program did not finish within " + timeoutSeconds + " s");
            }
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
