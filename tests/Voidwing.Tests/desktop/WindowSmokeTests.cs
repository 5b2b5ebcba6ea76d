/*
 * Starts the desktop program through DesktopProcess and judges it from outside, by its exit code,
 * standard streams, screenshot and log. The two tests that open a window carry WindowFact. The
 * last one takes the display settings out of the environment, so it is a plain Theory.
 */
using Voidwing.Desktop;
using Xunit.Abstractions;

namespace Voidwing.Tests.Desktop;

public class WindowSmokeTests
{
    private readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [WindowFact]
    public void The_showcase_opens_a_window_draws_frames_and_writes_a_screenshot_that_is_not_blank()
    {
        // The GUID gives each run its own file, so a screenshot left by another run can't pass for
        // this one.
        string png = Path.Combine(Path.GetTempPath(), "voidwing-smoke-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var result = DesktopProcess.Run(new[] { "--showcase", "--frames", "30", "--screenshot", png });
            // Written before the asserts, so a failing run still shows what the program printed.
            output.WriteLine(result.Stdout + result.Stderr);

            Assert.Equal(0, result.ExitCode);
            Assert.Contains("screenshot " + png, result.Stdout);
            var stats = ScreenshotWriter.Analyze(png);
            Assert.NotNull(stats);
            Assert.Equal((1280, 720), (stats.Width, stats.Height));
            // The showcase fills a good part of the frame with many colours (lit ships, rocks, UI, stars).
            Assert.True(stats.DistinctColors > 200, "too few colours: " + stats);
            // 1280 * 720 / 20 is 46080, so more than a twentieth of the 921600 pixels must count
            // as foreground.
            Assert.True(stats.ForegroundPixels > 1280 * 720 / 20, "mostly background: " + stats);
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    [WindowFact]
    public void The_battle_render_benchmark_draws_its_200_ships_trails_shots_and_hud_in_a_few_dozen_draw_calls()
    {
        var result = DesktopProcess.Run(new[] { "--bench-render", "--battle", "--fixed-step", "--frames", "30" }, timeoutSeconds: 300);
        output.WriteLine(result.Stdout + result.Stderr);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("bench-render 1280x720 frames=30 p50=", result.Stdout);
        // The dot doesn't match a newline, so the label and the drawCalls figure must stand on the
        // same output line.
        var perFrame = System.Text.RegularExpressions.Regex.Match(result.Stdout, @"per frame: .*?drawCalls=([0-9.]+)");
        Assert.True(perFrame.Success, "no per-frame figures");
        // Drawn one by one, the ships' glows, the trails, bolts and sparks were over a thousand draws a frame.
        double draws = double.Parse(perFrame.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The lower bound catches a run that draws next to nothing, the upper one a loss of
        // batching.
        Assert.InRange(draws, 5, 100);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4242")]
    public void Without_a_display_the_program_prints_one_error_line_logs_it_and_exits_non_zero(string? display)
    {
        var result = DesktopProcess.Run(new[] { "--showcase", "--frames", "5" }, env =>
        {
            env.Remove("WAYLAND_DISPLAY");
            // The null row tests a missing variable, the ":4242" row one that is set but leads to
            // no display.
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        });

        Assert.Equal(WindowRunner.ExitNoDisplay, result.ExitCode);
        string[] lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Dropping empty entries removes the piece after the final newline, so one printed line
        // counts as one.
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", result.Stdout);
        // The same line is in the log file of the data directory.
        Assert.Contains(lines[0].TrimEnd('\r'), result.LogFile);
    }
}
