using System.Globalization;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>
/// Runs the start scene without a window and prints one summary line. The engine's random source takes --seed
/// (the advert stand-in draws its seed from it). In a level the run stops early once the
/// level has ended, and its last line is the level's result (<see cref="ResultLine"/>).
/// </summary>
public static class HeadlessRunner
{
    public const int DefaultFrames = 600;

    public static int Run(LaunchOptions options, PreferenceStore preferences, StopSignals? signals = null, PreferenceStore? settings = null)
    {
        if (options.Screenshot != null) Log.Warning("--screenshot needs the window; it is ignored with --headless.");
        using var host = new HeadlessHost(preferences, options.Seed ?? HeadlessHost.DefaultRandomSeed);
        // Level runs solve physics in a fixed order, so a seed repeats its run exactly.
        if (options.Level != null) host.Engine.Physics.Deterministic = true;
        var gameSettings = GameSettings.Install(host.Engine, settings ?? PreferenceStore.InMemory());
        HouseAdverts.Install(host.Engine);
        GameSetup.Configure(host.Engine);
        GameLauncher.LoadStartScene(host.Engine, options);
        int frames = options.Frames ?? DefaultFrames;
        var soak = options.ReloadSoak is int reloads ? new ReloadSoak(host.Engine, reloads) : null;
        if (soak != null) frames = int.MaxValue;
        LevelController? level = null;
        for (int i = 0; i < frames && signals?.StopRequested != true; i++)
        {
            host.StepFrame();
            if (soak != null)
            {
                soak.AfterFrame(host.Engine);
                if (soak.Finished) break;
                continue;
            }
            if (options.Level == null) continue;
            if (level == null || level.IsDestroyed) level = host.Engine.Scenes.FindComponent<LevelController>();
            if (level != null && level.Result.Outcome != LevelOutcome.Running) break;
        }
        gameSettings.Save();
        if (soak != null) Console.WriteLine(soak.Report());
        Console.WriteLine(host.Summary());
        string? ship = PlayerShipReport.Describe(host.Engine);
        if (ship != null) Console.WriteLine(ship);
        if (options.Level != null)
        {
            level = host.Engine.Scenes.FindComponent<LevelController>();
            if (level != null)
            {
                Console.WriteLine(EnemyHitsLine(level.Result));
                Console.WriteLine(ResultLine(level.activeLevel + 1, level.Result));
            }
        }
        return 0;
    }

    /// <summary>The one-line result of a level run.</summary>
    public static string ResultLine(int levelNumber, LevelResult r)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"result level={levelNumber} outcome={r.Outcome.ToString().ToLowerInvariant()} end={r.End.ToString().ToLowerInvariant()} time={r.Seconds:0.00} kills={r.Kills} enemies={r.Enemies} hull={r.Hull:0.00} shots={r.Shots} hits={r.Hits}");
    }

    /// <summary>The enemies' hits on the player, printed just before the result line (which keeps its fixed form).</summary>
    public static string EnemyHitsLine(LevelResult r)
        => string.Create(CultureInfo.InvariantCulture, $"taken enemyhits={r.EnemyHits}");
}
