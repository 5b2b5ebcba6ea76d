using Voidwing.Platform;

namespace Voidwing.Desktop;

public static class Program
{
    /// <summary>The environment variable that moves the data directory (preferences, log).</summary>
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
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        string dataDir = DataDirectory.Resolve(DataDirectoryVariable, ProductName);
        using var logSink = new ConsoleFileLogSink(Path.Combine(dataDir, "voidwing.log"));
        Log.SetProcessSink(logSink);
        var preferences = PreferenceStore.Open(Path.Combine(dataDir, PreferenceStore.FileName));
        try
        {
            if (options.Headless) return HeadlessRunner.Run(options, preferences);
            return WindowRunner.Run(options, preferences);
        }
        catch (Exception e)
        {
            Log.Error("Voidwing stopped: " + e);
            return 1;
        }
    }
}
