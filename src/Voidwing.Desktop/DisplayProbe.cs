using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>
/// Checks that a window can open before raylib tries (it ends the process when it cannot). On Linux the window opens
/// through X11 only, so an X display named in DISPLAY must accept a connection. Without DISPLAY the Wayland display
/// named in WAYLAND_DISPLAY is probed so that the error line says what is wrong with it: no socket there, or a
/// compositor that needs XWayland's DISPLAY.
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
        if (string.IsNullOrWhiteSpace(x))
        {
            if (string.IsNullOrWhiteSpace(wayland)) return NoDisplayError;
            return WaylandProblem(wayland, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"))
                ?? "Voidwing opens its window through X11 and DISPLAY is not set; the Wayland display \"" + wayland
                + "\" needs XWayland's DISPLAY. Set DISPLAY, or run with --headless.";
        }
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

    /// <summary>
    /// Null when a Wayland compositor answers at the socket WAYLAND_DISPLAY names (a path, or a name in
    /// XDG_RUNTIME_DIR), else the error line.
    /// </summary>
    public static string? WaylandProblem(string wayland, string? runtimeDirectory)
    {
        string socket;
        if (Path.IsPathRooted(wayland)) socket = wayland;
        else if (string.IsNullOrWhiteSpace(runtimeDirectory))
            return "Voidwing cannot find the Wayland display \"" + wayland + "\": XDG_RUNTIME_DIR is not set. Check WAYLAND_DISPLAY, or run with --headless.";
        else socket = Path.Combine(runtimeDirectory, wayland);
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socket));
            return null;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return "Voidwing cannot connect to the Wayland display \"" + wayland + "\" (" + socket + "). Check WAYLAND_DISPLAY, or run with --headless.";
        }
    }
}
