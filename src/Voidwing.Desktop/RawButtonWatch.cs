using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>
/// Sees mouse-button presses that raylib misses. raylib keeps only the button's state at each poll, so a press and
/// its release that reach the window between two frames (a touchpad tap, a quick click) leave no trace. On X11 this
/// watch listens on a connection of its own to the server's raw button events (XInput 2), which it receives
/// alongside the window, and counts the presses of the three main buttons. Without X11 or XInput 2 it stays idle.
/// </summary>
internal sealed unsafe partial class RawButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int EventBytes = 192;
    private const int Buttons = 3;

    private readonly int[] presses = new int[Buttons];
    private readonly bool[] held = new bool[Buttons];
    private nint display;
    private int opcode;

    public RawButtonWatch()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                Close();
                return;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            display = 0;
        }
    }

    /// <summary>Listening to the server's raw events.</summary>
    public bool Active => display != 0;

    /// <summary>
    /// Reads the events that came since the last call. Presses count only while <paramref name="overWindow"/> (the
    /// raw events are the whole screen's).
    /// </summary>
    public void Poll(bool overWindow)
    {
        if (display == 0) return;
        byte* ev = stackalloc byte[EventBytes];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || XGetEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: the button number follows the header, time, device and source.
            int button = data == null ? 0 : *(int*)(data + 56);
            XFreeEventData(display, ev);
            if (button < 1 || button > Buttons) continue;
            int index = RaylibIndex(button);
            if (type == XIRawButtonPress)
            {
                held[index] = true;
                if (overWindow) presses[index]++;
            }
            else if (type == XIRawButtonRelease)
            {
                held[index] = false;
            }
        }
    }

    /// <summary>
    /// True, once, when presses of a button were seen that raylib did not report: the button is up again and raylib
    /// shows no press, hold or release this frame (<paramref name="raylibActive"/> false). Any raylib report of the
    /// button accounts for the presses seen so far.
    /// </summary>
    public bool TakeMissedClick(int raylibButton, bool raylibActive)
    {
        if (raylibButton < 0 || raylibButton >= Buttons) return false;
        if (raylibActive)
        {
            presses[raylibButton] = 0;
            return false;
        }
        if (presses[raylibButton] == 0 || held[raylibButton]) return false;
        presses[raylibButton] = 0;
        return true;
    }

    /// <summary>X numbers the buttons left 1, middle 2, right 3; raylib left 0, right 1, middle 2.</summary>
    private static int RaylibIndex(int xButton) => xButton switch { 1 => 0, 3 => 1, _ => 2 };

    private void Close()
    {
        if (display != 0) XCloseDisplay(display);
        display = 0;
    }

    public void Dispose() => Close();

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
