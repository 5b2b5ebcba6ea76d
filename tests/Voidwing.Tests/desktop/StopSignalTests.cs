/*
 * Stops running programs with INT, TERM and HUP and checks that each ends in order with the
 * matching exit code. StopWith starts the program, waits for its first log line, sends the signal
 * and collects the result. AssertStoppedOnce then checks the code and the single stop line in the
 * log and on stderr. Headless and window runs share both helpers.
 */
using Voidwing.Desktop;
using Xunit.Abstractions;

namespace Voidwing.Tests.Desktop;

public class StopSignalTests
{
    private readonly ITestOutputHelper output;

    public StopSignalTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// The codes are 128 plus the signal number: INT is 2, TERM 15 and HUP 1.
    /// </summary>
    public static TheoryData<string, int> Signals => new()
    {
        { "INT", 130 },
        { "TERM", 143 },
        { "HUP", 129 },
    };

    private DesktopProcess.Result StopWith(string signal, params string[] args)
    {
        using var running = DesktopProcess.Start(args);
        // Wait before signalling: a signal sent too early could end the process by the system's
        // default action, with no log line.
        running.WaitForLogLine();
        running.Signal(signal);
        var result = running.WaitForExit(60);
        output.WriteLine(result.Stdout + result.Stderr);
        return result;
    }

    private static void AssertStoppedOnce(DesktopProcess.Result result, string signal, int code)
    {
        Assert.Equal(code, result.ExitCode);
        string line = "[info] Voidwing stopped by SIG" + signal + " (exit code " + code + ").";
        // The log line is matched by its ending, so text may stand before it; the stderr line
        // below must match whole.
        Assert.Single(result.LogFile.Split('\n'), l => l.EndsWith(line, StringComparison.Ordinal));
        Assert.Single(result.Stderr.Split('\n'), l => l.TrimEnd('\r') == line);
        Assert.DoesNotContain("[error]", result.LogFile);
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_stop_signal_ends_a_headless_run_after_the_frame_with_one_log_line_and_the_conventional_code(string signal, int code)
    {
        // So many frames that the run can't finish by itself before the signal arrives.
        var result = StopWith(signal, "--headless", "--frames", "100000000");

        AssertStoppedOnce(result, signal, code);
        // The run left its loop normally: the summary of the frames stepped is printed.
        Assert.Matches(@"^frames=\d+ ", result.Stdout);
    }

    [Fact]
    public void The_exit_codes_are_128_plus_the_signal_number()
    {
        Assert.Equal((130, 143, 129), (StopSignals.ExitCode(System.Runtime.InteropServices.PosixSignal.SIGINT),
            StopSignals.ExitCode(System.Runtime.InteropServices.PosixSignal.SIGTERM),
            StopSignals.ExitCode(System.Runtime.InteropServices.PosixSignal.SIGHUP)));
    }

    [WindowFact]
    public void A_stop_signal_closes_the_window_after_the_frame_with_one_log_line_and_the_conventional_code()
    {
        // WindowFact marks a plain fact, which takes no data rows, so the signals are looped over
        // here.
        foreach (var row in Signals)
        {
            string signal = (string)row[0];
            int code = (int)row[1];
            AssertStoppedOnce(StopWith(signal, "--level", "1"), signal, code);
        }
    }
}
