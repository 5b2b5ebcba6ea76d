using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Voidwing.Desktop;

/// <summary>
/// Plays one level run in a worker process of this program (<c>--headless --level N --autoplay --seed S --frames F</c>)
/// with a fresh data directory of its own, so no run shares state, progress or a log with another.
/// </summary>
public static class BalanceWorker
{
    /// <summary>Arguments of a worker run.</summary>
    public static IReadOnlyList<string> Arguments(int level, int seed, int frames)
    {
        var c = CultureInfo.InvariantCulture;
        return new[] { "--headless", "--level", level.ToString(c), "--autoplay", "--seed", seed.ToString(c), "--frames", frames.ToString(c) };
    }

    public static async Task<BalanceRun> RunAsync(int level, int seed, int frames, string scratch, CancellationToken cancel)
    {
        string data = Path.Combine(scratch, string.Create(CultureInfo.InvariantCulture, $"level{level}-seed{seed}"));
        var info = StartInfo(Arguments(level, seed, frames));
        info.Environment[Program.DataDirectoryVariable] = data;
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.Start();
        var stdout = process.StandardOutput.ReadToEndAsync(cancel);
        var stderr = process.StandardError.ReadToEndAsync(cancel);
        try
        {
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            throw;
        }
        string output = await stdout.ConfigureAwait(false);
        string errors = await stderr.ConfigureAwait(false);
        double wall = clock.Elapsed.TotalMilliseconds;
        var run = process.ExitCode == 0 ? BalanceRun.Parse(output, seed, wall) : null;
        if (run == null)
        {
            string last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "no output";
            Voidwing.Platform.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Balance run of level {level} seed {seed} gave no result (exit code {process.ExitCode}): {last.Trim()}"));
            return BalanceRun.Failed(level, seed, wall);
        }
        return run;
    }

    /// <summary>Starts this same program: the app host directly, or the dotnet host with this assembly.</summary>
    private static ProcessStartInfo StartInfo(IReadOnlyList<string> args)
    {
        string? host = Environment.ProcessPath;
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (host == null || string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.FileName = host ?? "dotnet";
            info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        }
        else
        {
            info.FileName = host;
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
