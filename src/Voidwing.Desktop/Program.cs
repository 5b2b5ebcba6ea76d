/*
 * Takes the program from command line to exit code: 2 for arguments that do not parse, 0 for help,
 * 1 for an exception caught in Main, otherwise the chosen runner's code or the one for a stop
 * signal. Parsing and help come first, before the data directory is looked up. That directory then
 * decides where the log and both stores live, and the options pick the balance, headless or window
 * runner.
 */
using Voidwing.Platform;

namespace Voidwing.Desktop;

public static class Program
{
    /// <summary>The environment variable that moves the data directory (progress, settings, log).</summary>
    public const string DataDirectoryVariable = "VOIDWING_DATA_DIR";

    /// <summary>The data directory's folder name (lower case on Linux and FreeBSD).</summary>
    public const string ProductName = "Voidwing";

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        if (options == null)
        {
            // One line: what is wrong and where to look.
            Console.Error.WriteLine(error + " See --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText());
            return 0;
        }
        // The log file first: whatever fails after this point is written to it as well.
        string? dataDir = ResolveDataDirectory();
        // Declared outside the try block, so the sink is disposed only after the catch below has
        // logged its error; a null path stands for a missing data directory.
        using var logSink = new ConsoleFileLogSink(dataDir == null ? null : Path.Combine(dataDir, "voidwing.log"));
        Log.SetProcessSink(logSink);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("Voidwing stopped: " + e.ExceptionObject);
        try
        {
            using var signals = new StopSignals();
            if (options.Balance)
            {
                int balance = BalanceRunner.Run(options, signals);
                // A received signal wins over the runner's own code, here and after the other
                // runners. This branch returns before either store is opened.
                if (signals.Received is not { } stop) return balance;
                Log.Info(StopSignals.StopLine(stop));
                return StopSignals.ExitCode(stop);
            }
            var preferences = dataDir == null
                ? PreferenceStore.InMemory()
                : PreferenceStore.Open(Path.Combine(dataDir, PreferenceStore.FileName));
            var settings = dataDir == null
                ? PreferenceStore.InMemory()
                : PreferenceStore.Open(Path.Combine(dataDir, GameSettings.FileName), "Settings", "settings are kept in memory only");
            int code = options.Headless
                ? HeadlessRunner.Run(options, preferences, signals, settings)
                : WindowRunner.Run(options, preferences, signals, settings);
            if (signals.Received is not { } signal) return code;
            string stopped = StopSignals.StopLine(signal);
            Log.Info(stopped);
            // The one information line the console shows: why the game ended.
            if (logSink.EchoToConsole) Console.Error.WriteLine(new LogEntry(LogLevel.Info, stopped).ToString());
            return StopSignals.ExitCode(signal);
        }
        catch (Exception e)
        {
            // Covers what is thrown on this thread inside the try; the handler registered above is
            // for exceptions nothing catches, such as those on other threads.
            Log.Error("Voidwing stopped: " + e);
            return 1;
        }
    }

    private static string? ResolveDataDirectory()
    {
        try
        {
            return DataDirectory.Resolve(DataDirectoryVariable, ProductName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or PlatformNotSupportedException or System.Security.SecurityException)
        {
            // Null makes Main pass no log path and use in-memory stores, so these failures do not
            // stop the start.
            Log.Error("The data directory cannot be found (" + e.Message + "); progress is kept in memory only.");
            return null;
        }
    }
}
