/*
 * Runs the program in a real window and checks its size, its picture and its mouse input. The
 * resize test compares screenshots pixel by pixel, and the size test chains runs over one shared
 * data directory. The click test sends input through the X server's XTest extension, so it needs
 * an X display with libX11 and libXtst. Run is for programs that end by themselves; the click test
 * uses DesktopProcess.Start to act on a live one.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Voidwing.Desktop;
using Xunit.Abstractions;

namespace Voidwing.Tests.Desktop;

/// <summary>The window as a player handles it: resized while running, kept for the next start, clicked quickly.</summary>
public sealed partial class WindowResizeTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("voidwing-window-").FullName;

    public WindowResizeTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Without a data directory each run gets a new one from DesktopProcess, so nothing is
    /// remembered between runs. Passing one lets later runs find what earlier ones saved.
    /// </summary>
    private DesktopProcess.Result Run(string[] args, string? dataDirectory = null)
    {
        var result = DesktopProcess.Run(args, dataDirectory == null ? null : env => env[Program.DataDirectoryVariable] = dataDirectory);
        output.WriteLine(string.Join(' ', args) + "\n" + result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        return result;
    }

    /// <summary>Pixels whose colour differs between two images of the same size.</summary>
    private static unsafe int DifferingPixels(string a, string b)
    {
        Image first = Raylib.LoadImage(a), second = Raylib.LoadImage(b);
        try
        {
            // Sizes must match first, because the loop below indexes both pixel arrays with the
            // count of the first image.
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            Color* p = Raylib.LoadImageColors(first), q = Raylib.LoadImageColors(second);
            int n = first.Width * first.Height, differing = 0;
            // Alpha is left out; a pixel counts once however many of its channels differ.
            for (int i = 0; i < n; i++)
                if (p[i].R != q[i].R || p[i].G != q[i].G || p[i].B != q[i].B) differing++;
            Raylib.UnloadImageColors(p);
            Raylib.UnloadImageColors(q);
            return differing;
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }

    [WindowFact]
    public void A_window_resized_while_running_draws_the_level_and_the_menu_as_one_opened_at_that_size()
    {
        foreach (var scene in new[] { new[] { "--level", "1", "--fixed-step", "--frames", "150" }, new[] { "--fixed-step", "--frames", "60" } })
        {
            string resized = Path.Combine(dir, "resized.png"), opened = Path.Combine(dir, "opened.png");
            // The window changes to 900x700 at frame 30, well before the last frame, while the
            // second run has that size from the start.
            Run(scene.Concat(new[] { "--resize-at", "30:900x700", "--screenshot", resized }).ToArray());
            Run(scene.Concat(new[] { "--size", "900x700", "--screenshot", opened }).ToArray());

            var stats = ScreenshotWriter.Analyze(resized)!;
            Assert.Equal((900, 700), (stats.Width, stats.Height));
            // Two blank pictures would also be equal, so the frame has to show real content before
            // the comparison means anything.
            Assert.True(stats.DistinctColors > 100, "a blank frame: " + stats);
            // Same layout, same projection: the runs replay each other frame for frame, so the pictures match.
            Assert.Equal(0, DifferingPixels(resized, opened));
        }
    }

    [WindowFact]
    public void The_window_opens_at_the_size_the_player_left_it_unless_the_size_is_given()
    {
        string data = Path.Combine(dir, "data");
        // The first run changes the size at frame 10 and ends by itself, leaving 900x700 in the
        // shared data directory.
        Run(new[] { "--frames", "40", "--resize-at", "10:900x700" }, data);
        string shot = Path.Combine(dir, "kept.png");
        // No size is given, so the picture's dimensions show what the window took from the saved
        // data.
        Run(new[] { "--frames", "5", "--screenshot", shot }, data);
        Assert.Equal((900, 700), (ScreenshotWriter.Analyze(shot)!.Width, ScreenshotWriter.Analyze(shot)!.Height));

        // Overwrites the same screenshot file; the different size expected next shows that the
        // picture is from this run.
        Run(new[] { "--frames", "5", "--size", "1000x600", "--screenshot", shot }, data);
        Assert.Equal((1000, 600), (ScreenshotWriter.Analyze(shot)!.Width, ScreenshotWriter.Analyze(shot)!.Height));
        // An explicit size is for that run: the kept one stays.
        Run(new[] { "--frames", "5", "--screenshot", shot }, data);
        Assert.Equal((900, 700), (ScreenshotWriter.Analyze(shot)!.Width, ScreenshotWriter.Analyze(shot)!.Height));
    }

    [WindowFact]
    public void A_click_pressed_and_released_between_two_frames_works_the_menu()
    {
        // Far more frames than fit into the 30-second wait below, so an exit in time with code 0
        // has to come from the click.
        using var running = DesktopProcess.Start(new[] { "--frames", "100000" });
        running.WaitForLogLine();
        // The first log line can come before the menu takes input, so the click waits a little
        // longer.
        Thread.Sleep(1500);
        // The Quit button of the main menu, pressed and released in one go.
        TapAt(640, 630);
        var result = running.WaitForExit(30);
        output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
    }

    /// <summary>Moves the pointer and sends a press and its release to the X server in one flush.</summary>
    private static void TapAt(int x, int y)
    {
        // A null name makes Xlib use the DISPLAY variable, the same display the program inherits
        // from the test.
        nint display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            // Screen -1 stands for the screen the pointer is on; the coordinates are absolute on
            // it, not relative to the window.
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            // Gives the program time to see the pointer over the button before it is pressed.
            Thread.Sleep(300);
            // Press and release stay in Xlib's buffer until the flush below and go out together,
            // so both can arrive within one frame. A flush or pause between them would defeat the
            // test.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Display pointers are passed as nint and never dereferenced here; zero means that the
    /// connection failed.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    /// <summary>
    /// The delay is a C unsigned long in milliseconds, hence nuint, which has the same width on
    /// Linux. Zero means without delay.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
