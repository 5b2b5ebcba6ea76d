/*
 * Starts the program with good and bad settings and checks its exit code, its console lines and
 * its log. The cases cover log routing, screenshot paths, missing displays and an unwritable data
 * directory. A temp folder holds the blocking files, directories and sockets that set up each
 * case. Only the check for folders still to be made calls LaunchOptions directly, without a
 * process.
 */
using System.Net.Sockets;
using Voidwing.Desktop;

namespace Voidwing.Tests.Desktop;

/// <summary>What the built program checks and prints at start, run as a process.</summary>
public sealed class StartChecksTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, every theory row
    /// included, gets an empty folder of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-start-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Drops empty lines and a trailing carriage return, so the counts and exact comparisons below
    /// don't depend on the platform's line ending.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void The_console_shows_warnings_and_errors_and_the_information_lines_go_to_the_log_file_only()
    {
        var result = DesktopProcess.Run(new[] { "--headless", "--frames", "90" });

        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[info]", result.Stderr);
        // Passes on an empty stderr too; it only demands that whatever is printed carries a
        // warning or error tag.
        Assert.All(Lines(result.Stderr), l => Assert.Matches(@"^\[(warning|error)\] ", l));
        Assert.Contains("[info] rewardAds: False", result.LogFile);
        Assert.Contains("[info] HandleRewardedAdLoaded event received", result.LogFile);
    }

    public static TheoryData<string, string> BadScreenshotPaths => new()
    {
        { "file/shot.png", "/file is a file, not a folder." },
        { "file/deeper/shot.png", "/file is a file, not a folder." },
        { "folder", "it is a folder, not a file." },
    };

    [Theory]
    [MemberData(nameof(BadScreenshotPaths))]
    public void A_screenshot_path_that_cannot_be_written_is_refused_at_start_with_one_line_and_exit_code_2(string relative, string reason)
    {
        // A plain file where the path needs a folder makes both "file/..." rows fail. For
        // "file/deeper/shot.png" the message must name "file", the part that blocks, and not
        // "deeper".
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        string path = Path.Combine(dir, relative);

        // The refusal must be the same with and without a window, and since it comes before a
        // window is needed, the second mode runs without a display.
        foreach (var mode in new[] { new[] { "--headless" }, new[] { "--level", "1" } })
        {
            // The large frame count makes a program that starts playing despite the bad path stand
            // out from one that refuses at once.
            var result = DesktopProcess.Run(mode.Concat(new[] { "--frames", "100000", "--screenshot", path }));
            Assert.Equal(2, result.ExitCode);
            Assert.Equal("", result.Stdout);
            string line = Assert.Single(Lines(result.Stderr));
            Assert.StartsWith("--screenshot " + path + ": ", line);
            Assert.EndsWith(reason + " See --help.", line);
        }
    }

    [Fact]
    public void A_screenshot_into_folders_still_to_be_made_is_accepted()
    {
        Assert.Null(LaunchOptions.ScreenshotPathProblem(Path.Combine(dir, "new", "folders", "shot.png")));
    }

    [Fact]
    public void A_wayland_display_without_a_socket_and_no_x_display_ends_with_one_line_and_exit_code_3()
    {
        var result = DesktopProcess.Run(new[] { "--level", "1", "--frames", "5" }, env =>
        {
            // With DISPLAY left in place the program could fall back to an X server and open a
            // window.
            env.Remove("DISPLAY");
            env["WAYLAND_DISPLAY"] = "wayland-voidwing-missing";
            // A relative WAYLAND_DISPLAY is resolved against this folder, which is why the
            // expected message shows the two joined. The folder is empty, so no socket is found.
            env["XDG_RUNTIME_DIR"] = dir;
        });

        Assert.Equal(WindowRunner.ExitNoDisplay, result.ExitCode);
        string line = Assert.Single(Lines(result.Stderr));
        Assert.Equal("[error] Voidwing cannot connect to the Wayland display \"wayland-voidwing-missing\" ("
            + Path.Combine(dir, "wayland-voidwing-missing") + "). Check WAYLAND_DISPLAY, or run with --headless.", line);
        Assert.Equal("", result.Stdout);
        Assert.Contains(line, result.LogFile);
    }

    [Fact]
    public void A_live_wayland_display_without_an_x_display_asks_for_xwayland_and_exits_with_code_3()
    {
        string socketPath = Path.Combine(dir, "wayland-7");
        using var compositor = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        compositor.Bind(new UnixDomainSocketEndPoint(socketPath));
        // Listening is enough for a client to connect, as the connection waits in the backlog; the
        // test never accepts it or speaks the Wayland protocol.
        compositor.Listen(4);

        var result = DesktopProcess.Run(new[] { "--showcase", "--frames", "5" }, env =>
        {
            env.Remove("DISPLAY");
            // An absolute path is used as the socket itself, so XDG_RUNTIME_DIR doesn't matter
            // here.
            env["WAYLAND_DISPLAY"] = socketPath;
        });

        Assert.Equal(WindowRunner.ExitNoDisplay, result.ExitCode);
        string line = Assert.Single(Lines(result.Stderr));
        Assert.Contains("DISPLAY is not set", line);
        Assert.Contains("XWayland", line);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_is_reported_and_the_run_goes_on()
    {
        // The data directory is placed beneath a plain file, so it can't be created even by a user
        // with full rights.
        string file = Path.Combine(dir, "blocked");
        File.WriteAllText(file, "x");
        string data = Path.Combine(file, "voidwing");

        var result = DesktopProcess.Run(new[] { "--headless", "--frames", "30" }, env => env[Program.DataDirectoryVariable] = data);

        Assert.Equal(0, result.ExitCode);
        Assert.Matches(@"^frames=30 ", result.Stdout);
        // Looks for exactly one such warning while allowing other lines on stderr.
        Assert.Single(Lines(result.Stderr), l => l == "[warning] Progress cannot be saved: the folder " + data
            + " cannot be written. What changes now is lost when the game closes.");
    }
}
