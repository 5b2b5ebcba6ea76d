using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>
/// Checks that a window can open before raylib tries (it ends the process when it cannot): on Linux a display must be
/// named in DISPLAY or WAYLAND_DISPLAY, and an X display must accept a connection.
/// </summary>
internal static partial class DisplayProbe
{
    public const string NoDisplayError =
        "Voidwing needs a display: none is set (DISPLAY or WAYLAND_DISPLAY). Run with --headless, or under xvfb-run.";

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a window can open, else the error line to print.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x)) return string.IsNullOrWhiteSpace(wayland) ? NoDisplayError : null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return "Voidwing cannot open the X display \"" + x + "\". Check DISPLAY, or run with --headless.";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Voidwing cannot load the X11 client library (libX11.so.6) to open the display \"" + x + "\".";
        }
    }
}
