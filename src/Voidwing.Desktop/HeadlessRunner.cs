using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>Runs the start scene without a window and prints one summary line.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, PreferenceStore preferences)
    {
        if (options.Screenshot != null) Log.Warning("--screenshot needs the window; it is ignored with --headless.");
        using var host = new HeadlessHost(preferences);
        LocalAdService.Install(host.Engine);
        GameSetup.Configure(host.Engine);
        GameLauncher.LoadStartScene(host.Engine, options);
        host.StepFrames(options.Frames ?? 600);
        Console.WriteLine(host.Summary());
        string? ship = PlayerShipReport.Describe(host.Engine);
        if (ship != null) Console.WriteLine(ship);
        return 0;
    }
}
