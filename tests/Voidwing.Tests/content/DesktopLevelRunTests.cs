/*
 * Checks the desktop program from its command line inwards. The parsing tests call LaunchOptions
 * and WindowRunner directly, while the others start the program as a separate process and judge it
 * by its exit code, its output or a screenshot. Level runs end in a result line, which
 * LastLineResult finds and splits into named groups. Game time advances by a sixtieth of a second
 * per frame in the headless runs, so frame counts stand for seconds.
 */
using System.Text.RegularExpressions;
using Voidwing.Content;
using Voidwing.Desktop;
using Voidwing.Tests.Desktop;
using Xunit.Abstractions;

namespace Voidwing.Tests.Content;

public class DesktopLevelRunTests
{
    /// <summary>
    /// The child process's output is copied here before the assertions, so a failed run can be read
    /// in the test report.
    /// </summary>
    private readonly ITestOutputHelper output;

    public DesktopLevelRunTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Theory]
    [InlineData(new[] { "--level", "1", "--autofly" }, 1, true, false)]
    [InlineData(new[] { "--autofly", "--headless" }, null, true, false)]
    [InlineData(new[] { "--level", "21", "--autoplay" }, 21, false, true)]
    public void The_level_and_flight_options_parse_with_levels_counted_from_one(string[] args, int? level, bool autofly, bool autoplay)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        Assert.Null(error);
        // Levels are counted from one and indexes from zero, so 21 must give 20. When no level is
        // given, null minus one is null in C#, so the same expression also expects a missing
        // index.
        Assert.Equal((level, level - 1, autofly, autoplay), (options!.Level, options.LevelIndex, options.AutoFly, options.AutoPlay));
    }

    [Theory]
    [InlineData(new[] { "--level", "1", "--fixed-step" }, true)]
    [InlineData(new[] { "--level", "1" }, false)]
    public void Fixed_step_is_off_unless_asked_for(string[] args, bool fixedStep)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal(fixedStep, options!.FixedStep);
    }

    [Theory]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at", "30,10" }, "10,30", null)]
    [InlineData(new[] { "--screenshot-at", "10" }, "", "--screenshot-at needs --screenshot FILE to name the files.")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at", "0,5" }, "", "--screenshot-at needs frame numbers of at least 1, separated by commas.")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at" }, "", "--screenshot-at needs frame numbers of at least 1, separated by commas.")]
    public void Screenshot_frames_are_sorted_and_need_a_file(string[] args, string frames, string? expectedError)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        Assert.Equal(expectedError, error);
        // The frames are compared as joined text, which also checks their order: 30,10 must come
        // back as 10,30. Rows that expect an error stop at the message.
        if (expectedError == null) Assert.Equal(frames, string.Join(",", options!.ScreenshotFrames));
    }

    /// <summary>
    /// The frame number goes before the extension, and a path without one gets .png.
    /// </summary>
    [Theory]
    [InlineData("/tmp/shot.png", 12, "/tmp/shot-12.png")]
    [InlineData("shot", 3, "shot-3.png")]
    public void Screenshots_at_frames_are_named_after_the_frame(string path, int frame, string expected)
        => Assert.Equal(expected, WindowRunner.FramePath(path, frame));

    /// <summary>
    /// Covers just below and just above the range of 1 to 21, a negative number, and text that is
    /// no number. All four must get the same message.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("22")]
    [InlineData("-3")]
    [InlineData("two")]
    public void A_level_out_of_range_is_refused_with_one_line_and_exit_code_2(string level)
    {
        var result = DesktopProcess.Run(new[] { "--headless", "--level", level });
        Assert.Equal(2, result.ExitCode);
        Assert.Equal("", result.Stdout);
        // Dropping empty entries removes the piece after the final line break. Assert.Single then
        // demands exactly one line and returns it, and the trim takes off the carriage return that
        // Windows adds.
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("--level needs a level number from 1 to 21. See --help.", Assert.Single(lines).TrimEnd('\r'));
    }

    /// <summary>
    /// The pattern is anchored at both ends, so a field added, dropped or reordered in the printed
    /// line fails the match. Time and hull need exactly two decimals with a point, as in 2.00 and
    /// 1.00.
    /// </summary>
    private static readonly Regex ResultLine = new(
        @"^result level=(?<level>\d+) outcome=(?<outcome>won|lost|running) end=(?<end>cleared|destroyed|timeout|none) " +
        @"time=(?<time>\d+\.\d\d) kills=(?<kills>\d+) enemies=(?<enemies>\d+) hull=(?<hull>[01]\.\d\d) shots=(?<shots>\d+) hits=(?<hits>\d+)$");

    /// <summary>
    /// Takes the last non-empty line, because other output may come before the result. A mismatch
    /// fails with the line itself in the message.
    /// </summary>
    private static Match LastLineResult(DesktopProcess.Result result)
    {
        var lines = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        var match = ResultLine.Match(lines[^1]);
        Assert.True(match.Success, "last line is not a result line: " + lines[^1]);
        return match;
    }

    [Fact]
    public void A_headless_level_run_ends_with_the_result_line()
    {
        var result = DesktopProcess.Run(new[] { "--headless", "--level", "3", "--frames", "120" });
        output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        var m = LastLineResult(result);
        Assert.Equal(("3", "running", "none", "0"), (m.Groups["level"].Value, m.Groups["outcome"].Value, m.Groups["end"].Value, m.Groups["kills"].Value));
        // Level 3 is entry 2 of the zero-based list, so the expected count comes from the
        // definitions and follows any change to them.
        Assert.Equal(LevelDefinitions.All[2].EnemyCount.ToString(), m.Groups["enemies"].Value);
        // 120 frames make 2 seconds. The lower bound allows the level clock a few frames less, and
        // the invariant culture reads the decimal point on any machine.
        Assert.InRange(float.Parse(m.Groups["time"].Value, System.Globalization.CultureInfo.InvariantCulture), 1.9f, 2.01f);
        Assert.Equal("1.00", m.Groups["hull"].Value);
    }

    [Fact]
    public void Autoplay_wins_the_first_level_headless()
    {
        // 12000 frames allow 200 seconds of game time to clear the level. The timeout of 300
        // seconds is for the process itself.
        var result = DesktopProcess.Run(new[] { "--headless", "--level", "1", "--autoplay", "--frames", "12000" }, timeoutSeconds: 300);
        output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        var m = LastLineResult(result);
        Assert.Equal(("won", "cleared"), (m.Groups["outcome"].Value, m.Groups["end"].Value));
        int kills = int.Parse(m.Groups["kills"].Value);
        // Rules out a win with nothing to shoot, where the equality of kills and enemies below
        // would hold as 0 = 0.
        Assert.True(kills > 0);
        Assert.Equal(m.Groups["enemies"].Value, m.Groups["kills"].Value);
        Assert.True(int.Parse(m.Groups["hits"].Value) > 0);
    }

    [Fact]
    public void A_headless_level_run_with_scripted_flight_prints_its_summary_and_the_ship_line()
    {
        var result = DesktopProcess.Run(new[] { "--headless", "--level", "1", "--frames", "180", "--autofly" });
        output.WriteLine(result.Stdout + result.Stderr);

        Assert.Equal(0, result.ExitCode);
        // 180 frames at 60 a second must be exactly 3 seconds of game time.
        Assert.Contains("frames=180 gameTime=3.000s", result.Stdout);
        Assert.Contains("PlayerVehicle position=", result.Stdout);
        Assert.Contains("throttle=1.00 boost=1.00", result.Stdout);
        Assert.DoesNotContain("[error]", result.Stderr);
        Assert.DoesNotContain(AdsController.MissingServiceWarning, result.Stdout + result.Stderr);
    }

    [WindowFact]
    public void The_level_opens_in_a_window_and_its_screenshot_shows_the_scene_and_the_controls()
    {
        // A fresh GUID in the name keeps runs at the same time from writing to one another's file.
        string png = Path.Combine(Path.GetTempPath(), "voidwing-level-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var result = DesktopProcess.Run(new[] { "--level", "1", "--autofly", "--frames", "90", "--screenshot", png });
            output.WriteLine(result.Stdout + result.Stderr);
            Assert.Equal(0, result.ExitCode);
            var stats = ScreenshotWriter.Analyze(png);
            Assert.NotNull(stats);
            // A blank or single-coloured window would fail both limits: more than 200 colours, and
            // more than a twentieth of the 1280 by 720 pixels, 46080, standing out from the
            // background.
            Assert.True(stats.DistinctColors > 200, "too few colours: " + stats);
            Assert.True(stats.ForegroundPixels > 1280 * 720 / 20, "mostly background: " + stats);
        }
        finally
        {
            // Runs even when an assertion fails. The check is there because a run that stopped
            // early may have written no file.
            if (File.Exists(png)) File.Delete(png);
        }
    }

    [WindowFact]
    public void A_carrier_level_opens_on_foot_in_the_hangar_in_a_window()
    {
        string png = Path.Combine(Path.GetTempPath(), "voidwing-carrier-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The autoplay pilot stands by the fighter, the enter prompt up, at this frame of the fixed-step run.
            var result = DesktopProcess.Run(new[] { "--level", "9", "--autoplay", "--fixed-step", "--frames", "135", "--screenshot", png });
            output.WriteLine(result.Stdout + result.Stderr);
            Assert.Equal(0, result.ExitCode);
            Assert.DoesNotContain("[error]", result.Stdout + result.Stderr);
            var stats = ScreenshotWriter.Analyze(png);
            Assert.NotNull(stats);
            Assert.True(stats.DistinctColors > 200, "too few colours: " + stats);
            // The hangar fills the view: walls, deck and the fighter, not the star backdrop.
            Assert.True(stats.ForegroundPixels > 1280 * 720 / 2, "mostly background: " + stats);
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }
}
