using System.Globalization;

namespace Voidwing.Desktop;

/// <summary>Command-line options of the program.</summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "Usage: Voidwing.Desktop [options]\n" +
        "  --headless          run without a window (manual clock, 60 frames per second)\n" +
        "  --frames N          quit after N frames\n" +
        "  --level N           start straight into level N (skips the menu)\n" +
        "  --autofly           the player's ship flies itself (stick held, throttle full, boost held)\n" +
        "  --screenshot FILE   write a PNG of the last frame\n" +
        "  --size WxH          window size in pixels (default 1280x720)\n" +
        "  --bench-render      print frame-time percentiles of the render benchmark scene\n" +
        "  --showcase          show the rendering showcase scene\n" +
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
    public bool AutoFly { get; private set; }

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
                case "--autofly": o.AutoFly = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    { error = "--frames needs a whole number of at least 1."; return null; }
                    o.Frames = frames;
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                    { error = "--level needs a level index (0 or more)."; return null; }
                    o.Level = level;
                    break;
                case "--screenshot":
                    string? file = Next();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name."; return null; }
                    o.Screenshot = file;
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
        return o;
    }
}
