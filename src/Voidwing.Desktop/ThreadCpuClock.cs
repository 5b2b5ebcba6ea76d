using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>
/// CPU time used by the calling thread (Linux getrusage), for the render benchmark: unlike wall time it does not
/// grow when other programs share the machine's cores. Elsewhere it reads 0.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int RusageThread = 1;
    private static bool unavailable;

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        public long Rest0, Rest1, Rest2, Rest3, Rest4, Rest5, Rest6, Rest7, Rest8, Rest9, Rest10, Rest11, Rest12, Rest13;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, out RUsage usage);

    /// <summary>The thread's user and system time so far, in milliseconds.</summary>
    public static double Milliseconds()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return 0;
        try
        {
            if (GetRUsage(RusageThread, out var u) != 0) return 0;
            return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicroseconds + u.SystemMicroseconds) / 1000.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0;
        }
    }
}
