using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP into a request to stop after the current frame, so the runners can finish it,
/// release the scenes (their writes land) and exit with the conventional code. A second signal while stopping
/// ends the process at once, as it would without this handler.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // This platform does not deliver the signal; its default stays.
            }
        }
    }

    /// <summary>The first stop signal received, if any.</summary>
    public PosixSignal? Received
    {
        get
        {
            int r = Volatile.Read(ref received);
            return r == 0 ? null : (PosixSignal)r;
        }
    }

    public bool StopRequested => Volatile.Read(ref received) != 0;

    /// <summary>128 plus the signal number: 130 for SIGINT, 143 for SIGTERM, 129 for SIGHUP.</summary>
    public static int ExitCode(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => 1,
    };

    /// <summary>The one log line written when a signal stopped the game.</summary>
    public static string StopLine(PosixSignal signal) => "Voidwing stopped by " + signal + " (exit code " + ExitCode(signal) + ").";

    private void OnSignal(PosixSignalContext context)
    {
        // Only the first signal is handled gently; a repeat gets the default action.
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
