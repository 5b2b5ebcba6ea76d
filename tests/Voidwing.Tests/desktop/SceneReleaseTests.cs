/*
 * Runs the program with its reload soak option and compares the figures it prints early and late
 * in the run. Soak starts the process, picks out the two "reload-soak" lines and parses them into
 * tables. The headless test checks scenes and heap; the window test adds the renderer's cache
 * sizes and mesh uploads. The option's parsing is checked in-process, without starting the
 * program.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Voidwing.Tests.Desktop;

/// <summary>Reloading a level many times keeps one scene alive and the heap and the backend's caches flat.</summary>
public class SceneReleaseTests
{
    /// <summary>
    /// Must stay above 10: the first soak line comes after 10 reloads, and the growth limits below
    /// cover the reloads between the two lines.
    /// </summary>
    private const int Reloads = 50;

    private readonly ITestOutputHelper output;

    public SceneReleaseTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>The soak's two lines (after the 10th and the last reload) as key/value tables.</summary>
    private (Dictionary<string, double> early, Dictionary<string, double> late) Soak(params string[] args)
    {
        // The timeout is twice the default, because one process performs all the reloads.
        var result = DesktopProcess.Run(args.Concat(new[] { "--level", "1", "--reload-soak", Reloads.ToString(CultureInfo.InvariantCulture) }), timeoutSeconds: 240);
        output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        var lines = result.Stdout.Split('\n').Where(l => l.StartsWith("reload-soak ", StringComparison.Ordinal)).Select(Parse).ToArray();
        Assert.Equal(2, lines.Length);
        // Confirms which reload each line belongs to before they are compared, here 10 and 50.
        Assert.Equal((10.0, (double)Reloads), (lines[0]["reloads"], lines[1]["reloads"]));
        return (lines[0], lines[1]);
    }

    private static Dictionary<string, double> Parse(string line)
    {
        var values = new Dictionary<string, double>();
        // Takes key=number pairs and drops a trailing MB, so "heap=12.5MB" becomes heap 12.5. Keys
        // are lower-case letters and hyphens; other text in the line is skipped.
        foreach (Match m in Regex.Matches(line, @"(?<key>[a-z-]+)=(?<value>\d+(\.\d+)?)(MB)?"))
            values[m.Groups["key"].Value] = double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture);
        return values;
    }

    private static void AssertOneSceneAndFlatHeap(Dictionary<string, double> early, Dictionary<string, double> late)
    {
        // Exactly one: more would mean that an earlier level is still held after its reload.
        Assert.Equal(1, early["live-scenes"]);
        Assert.Equal(1, late["live-scenes"]);
        // A kept level costs megabytes; 40 more reloads may not add more than noise.
        Assert.True(late["heap"] - early["heap"] < 3.0, $"heap grew from {early["heap"]} MB to {late["heap"]} MB");
    }

    [Theory]
    [InlineData("50", 50)]
    [InlineData("0", null)]
    [InlineData("-1", null)]
    [InlineData("many", null)]
    public void The_hidden_soak_option_takes_a_count_of_at_least_one_and_is_not_in_the_help(string count, int? expected)
    {
        var options = Voidwing.Desktop.LaunchOptions.Parse(new[] { "--reload-soak", count }, out string? error);
        // A rejected count gives null here through the null-conditional access, which matches the
        // null in the rows for 0, -1 and "many".
        Assert.Equal(expected, options?.ReloadSoak);
        // The message has to appear for the rejected counts and must be absent for 50.
        Assert.Equal(expected == null, error == "--reload-soak needs a whole number of at least 1.");
        Assert.DoesNotContain("reload-soak", Voidwing.Desktop.LaunchOptions.Usage);
    }

    [Fact]
    public void Headless_reloads_keep_one_scene_and_a_flat_heap()
    {
        var (early, late) = Soak("--headless");
        AssertOneSceneAndFlatHeap(early, late);
    }

    [WindowFact]
    public void Window_reloads_keep_one_scene_a_flat_heap_and_flat_renderer_caches()
    {
        var (early, late) = Soak();
        AssertOneSceneAndFlatHeap(early, late);
        foreach (var cache in new[] { "gpu-meshes", "instance-caches", "star-meshes", "batches", "ui-texts" })
        {
            // Checked first so that a missing key fails with a clear message rather than a
            // KeyNotFoundException.
            Assert.True(late.ContainsKey(cache), "no " + cache + " in the soak line");
            Assert.True(late[cache] <= early[cache], $"{cache} grew from {early[cache]} to {late[cache]}");
        }
        // Only what each load builds anew (the star mesh) is uploaded again; the shared ship and rock meshes stay.
        double uploads = late["gpu-uploads"] - early["gpu-uploads"];
        // Allows two uploads per reload: 80 for the 40 reloads between the two lines.
        Assert.True(uploads <= 2 * (Reloads - 10), $"{uploads} uploads in {Reloads - 10} reloads");
        // With four meshes or fewer, uploading them all again might hide within a small per-reload
        // allowance, so the level has to draw more for the limit to mean anything.
        Assert.True(early["gpu-meshes"] > 2 * 2, "the level draws too few meshes for the check: " + early["gpu-meshes"]);
    }
}
