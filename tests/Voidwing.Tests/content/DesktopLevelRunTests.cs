using Voidwing.Desktop;
using Voidwing.Tests.Desktop;
using Xunit.Abstractions;

namespace Voidwing.Tests.Content;

public class DesktopLevelRunTests
{
    private readonly ITestOutputHelper output;

    public DesktopLevelRunTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Theory]
    [InlineData(new[] { "--level", "0", "--autofly" }, 0, true)]
    [InlineData(new[] { "--autofly", "--headless" }, null, true)]
    [InlineData(new[] { "--level", "2" }, 2, false)]
    public void The_level_and_scripted_flight_options_parse(string[] args, int? level, bool autofly)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal((level, autofly), (options!.Level, options.AutoFly));
    }

    [Fact]
    public void A_headless_level_run_with_scripted_flight_prints_its_summary_and_the_ship_line()
    {
        var result = DesktopProcess.Run(new[] { "--headless", "--level", "0", "--frames", "180", "--autofly" });
        output.WriteLine(result.Stdout + result.Stderr);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("frames=180 gameTime=3.000s", result.Stdout);
        Assert.Contains("PlayerVehicle position=", result.Stdout);
        Assert.Contains("throttle=1.00 boost=1.00", result.Stdout);
        Assert.DoesNotContain("[error]", result.Stderr);
        Assert.DoesNotContain(AdsController.MissingServiceWarning, result.Stdout + result.Stderr);
    }

    [WindowFact]
    public void The_level_opens_in_a_window_and_its_screenshot_shows_the_scene_and_the_controls()
    {
        string png = Path.Combine(Path.GetTempPath(), "voidwing-level-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var result = DesktopProcess.Run(new[] { "--level", "0", "--autofly", "--frames", "90", "--screenshot", png });
            output.WriteLine(result.Stdout + result.Stderr);
            Assert.Equal(0, result.ExitCode);
            var stats = ScreenshotWriter.Analyze(png);
            Assert.NotNull(stats);
            Assert.True(stats.DistinctColors > 200, "too few colours: " + stats);
            Assert.True(stats.ForegroundPixels > 1280 * 720 / 20, "mostly background: " + stats);
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }
}
