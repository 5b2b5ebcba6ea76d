using System.Globalization;
using Voidwing.Content;

namespace Voidwing.Desktop;

/// <summary>Command-line options of the program.</summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "Usage: Voidwing.Desktop [options]\n" +
        "  --headless          run without a window (manual clock, 60 frames per second)\n" +
        "  --frames N          quit after N frames\n" +
        "  --level N           start straight into level N, 1 to 21 as the menu counts (skips the menu);\n" +
        "                      with --headless the run ends with one line:\n" +
        "                      result level=N outcome=won|lost|running end=cleared|destroyed|timeout|none\n" +
        "                      time=S kills=N enemies=N hull=0..1 shots=N hits=N\n" +
        "  --autoplay          the computer pilot the enemies use flies and fights the player's ship\n" +
        "  --autofly           the player's ship flies itself (stick held, throttle full, boost held)\n" +
        "  --screenshot FILE   write a PNG of the last frame\n" +
        "  --fixed-step        in the window, advance the game 1/60 s per drawn frame with the headless seed,\n" +
        "                      so a window run replays the headless run of the same options frame for frame\n" +
        "  --screenshot-at F,G write the --screenshot PNG also at these frames (FILE-F.png, FILE-G.png)\n" +
        "  --size WxH          window size in pixels (default 1280x720)\n" +
        "  --bench-render      print frame-time percentiles of the render benchmark scene\n" +
        "  --showcase          show the rendering showcase scene\n" +
        "  --battle            show the battle of 200 ships (with --bench-render: benchmark it)\n" +
        "  --help              print this text";

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int? Level { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Help { get; private set; }
    public bool BenchRender { get; private set; }
    public bool Showcase { get; private set; }
    public bool Battle { get; private set; }
    public bool AutoFly { get; private set; }
    public bool AutoPlay { get; private set; }
    public bool FixedStep { get; private set; }

    /// <summary>Frames at which --screenshot-at writes extra screenshots, in ascending order.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; private set; } = Array.Empty<int>();

    /// <summary>Hidden test option --reload-soak N: reload the level N times, then print live scenes and heap.</summary>
    public int? ReloadSoak { get; private set; }

    /// <summary>Highest level number of --level.</summary>
    public const int LastLevel = LevelDefinitions.Count;

    /// <summary>The 0-based level index of --level, if one was given.</summary>
    public int? LevelIndex => Level - 1;

    /// <summary>Parses arguments; on a bad argument returns null and sets the error text.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--bench-render": o.BenchRender = true; break;
                case "--showcase": o.Showcase = true; break;
                case "--battle": o.Battle = true; break;
                case "--autofly": o.AutoFly = true; break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    { error = "--frames needs a whole number of at least 1."; return null; }
                    o.Frames = frames;
                    break;
                case "--reload-soak":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int soak) || soak < 1)
                    { error = "--reload-soak needs a whole number of at least 1."; return null; }
                    o.ReloadSoak = soak;
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level)
                        || level < 1 || level > LastLevel)
                    { error = "--level needs a level number from 1 to " + LastLevel + "."; return null; }
                    o.Level = level;
                    break;
                case "--screenshot":
                    string? file = Next();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name."; return null; }
                    o.Screenshot = file;
                    break;
                case "--screenshot-at":
                    var frameList = new List<int>();
                    foreach (string part in (Next() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at < 1)
                        { error = "--screenshot-at needs frame numbers of at least 1, separated by commas."; return null; }
                        frameList.Add(at);
                    }
                    if (frameList.Count == 0) { error = "--screenshot-at needs frame numbers of at least 1, separated by commas."; return null; }
                    frameList.Sort();
                    o.ScreenshotFrames = frameList;
                    break;
                case "--size":
                    string? size = Next();
                    var parts = size?.Split('x', 'X');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 320 || h < 240 || w > 7680 || h > 4320)
                    { error = "--size needs WIDTHxHEIGHT between 320x240 and 7680x4320."; return null; }
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    error = "Unknown option " + a + ".";
                    return null;
            }
        }
        if (o.ScreenshotFrames.Count > 0 && o.Screenshot == null)
        {
            error = "--screenshot-at needs --screenshot FILE to name the files.";
            return null;
        }
        return o;
    }
}
