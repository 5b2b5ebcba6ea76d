/*
 * Turns the command line into one LaunchOptions object, which the launcher and the runners read.
 * Setters are private, so Parse alone fills it: it walks the arguments once, checks each value as
 * it is read, and checks combinations after the loop, so the order of options on the command line
 * does not matter. A bad argument ends parsing at once with null and an error text, never a
 * half-filled object. When a value option is repeated, the last one wins.
 */
using System.Globalization;
using Voidwing.Content;

namespace Voidwing.Desktop;

/// <summary>Command-line options of the program.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// The level range, the 8 seeds and 1280x720 are typed into this text by hand, while Parse
    /// works from LastLevel, DefaultSeeds and the property defaults; a change there needs one here
    /// too. --resize-at and --reload-soak are parsed but left out on purpose, as hidden options.
    /// </summary>
    public const string Usage =
        "Usage: Voidwing.Desktop [options]\n" +
        "  --headless          run without a window (manual clock, 60 frames per second)\n" +
        "  --frames N          quit after N frames\n" +
        "  --level N           start straight into level N, 1 to 21 as the menu counts (skips the menu);\n" +
        "                      with --headless the run ends with one line (after \"taken enemyhits=N\"):\n" +
        "                      result level=N outcome=won|lost|running end=cleared|destroyed|timeout|none\n" +
        "                      time=S kills=N enemies=N hull=0..1 shots=N hits=N\n" +
        "  --autoplay          the computer pilot the enemies use flies and fights the player's ship\n" +
        "  --seed S            seed of every random source of a --headless run (the same seed repeats the run)\n" +
        "  --balance           play the levels with --autoplay in parallel worker processes, several seeds each,\n" +
        "                      and print a table per level; the last line is\n" +
        "                      balance levels=N seeds=K winrate=R1,R2,...\n" +
        "  --seeds K           runs per level of --balance, seeds 1 to K (default 8)\n" +
        "  --levels A-B        levels of --balance, 1 to 21 as the menu counts (default all; one number for one level)\n" +
        "  --out DIR           --balance also writes DIR/balance.csv (one row per run) and DIR/balance.png\n" +
        "  --autofly           the player's ship flies itself (stick held, throttle full, boost held)\n" +
        "  --screenshot FILE   write a PNG of the last frame\n" +
        "  --fixed-step        in the window, advance the game 1/60 s per drawn frame with the headless seed,\n" +
        "                      so a window run replays the headless run of the same options frame for frame\n" +
        "  --screenshot-at F,G write the --screenshot PNG also at these frames (FILE-F.png, FILE-G.png)\n" +
        "  --size WxH          window size in pixels (default: the size the window was last left at, else 1280x720)\n" +
        "  --bench-render      print frame-time percentiles of the render benchmark scene\n" +
        "  --showcase          show the rendering showcase scene\n" +
        "  --battle            show the battle of 200 ships (with --bench-render: benchmark it)\n" +
        "  --help              print this text";

    /// <summary>The --help text: the options, then the controls list read from the game's bindings.</summary>
    public static string HelpText() => Usage + "\n\nControls (desktop scheme; F2 switches to the touch controls):\n" + ControlsReference.Text();

    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --frames is absent, so that each reader can choose its own default; HeadlessRunner
    /// takes DefaultFrames.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Kept 1-based as typed. LevelIndex subtracts one, so --level 1 gives index 0, and null stays
    /// null, which GameLauncher takes as "open the menu".
    /// </summary>
    public int? Level { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Holds 1280 also when --size is absent; only SizeGiven tells that from an explicit --size
    /// 1280x720.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Seeing --help does not stop Parse, so a bad argument after it still gives an error instead
    /// of an object with this set.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>--size was given: the window opens at that size whatever the settings keep.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Hidden test option --resize-at F:WxH: the window is resized to W x H before frame F, as a player would.</summary>
    public (int Frame, int Width, int Height)? ResizeAt { get; private set; }
    /// <summary>
    /// GameLauncher tests Battle first, then this, then Showcase. With --battle --bench-render both
    /// flags are set and the battle scene is the one loaded.
    /// </summary>
    public bool BenchRender { get; private set; }
    public bool Showcase { get; private set; }
    public bool Battle { get; private set; }
    /// <summary>
    /// GameLauncher reads this and AutoPlay only after the three scene flags, so they have no
    /// effect there when a showcase, battle or benchmark scene was chosen.
    /// </summary>
    public bool AutoFly { get; private set; }
    public bool AutoPlay { get; private set; }
    public bool FixedStep { get; private set; }

    /// <summary>Frames at which --screenshot-at writes extra screenshots, in ascending order.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; private set; } = Array.Empty<int>();

    /// <summary>Seed of a headless run's random sources (--seed).</summary>
    public int? Seed { get; private set; }

    public bool Balance { get; private set; }

    /// <summary>Runs per level of --balance.</summary>
    public int Seeds { get; private set; } = DefaultSeeds;

    public const int DefaultSeeds = 8;

    /// <summary>First and last level number of --balance (1-based, inclusive).</summary>
    public int FirstLevel { get; private set; } = 1;

    /// <summary>
    /// Inclusive, and independent of Level: --levels 5 sets FirstLevel and this both to 5.
    /// </summary>
    public int LastBalanceLevel { get; private set; } = LastLevel;

    /// <summary>Directory of the balance run's CSV and chart, if any.</summary>
    public string? OutDirectory { get; private set; }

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
            // Takes the value after the current option and moves the loop's own i past it, so the
            // value is not read as an option. For "--frames 10" at i = 0 it returns "10" with i =
            // 1, and the loop goes on at 2. At the end of the list it returns null, which each
            // caller turns into its own error. A value is taken whatever it looks like: "--out
            // --battle" names a directory "--battle".
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            // Options match by exact, case-sensitive text, with the value as a separate argument;
            // "--level=3" falls through to the unknown option error.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--bench-render": o.BenchRender = true; break;
                case "--showcase": o.Showcase = true; break;
                case "--battle": o.Battle = true; break;
                case "--autofly": o.AutoFly = true; break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--balance": o.Balance = true; break;
                case "--seed":
                    // A leading sign is allowed because any int is a valid seed, negative ones
                    // included. Null, other text and numbers outside int all fail here.
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = "--seed needs a whole number."; return null; }
                    o.Seed = seed;
                    break;
                case "--seeds":
                    // NumberStyles.None takes digits only, so a sign or a space already fails to
                    // parse; the lower bound is there to catch 0.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int seeds) || seeds < 1 || seeds > MaxSeeds)
                    { error = "--seeds needs a whole number from 1 to " + MaxSeeds + "."; return null; }
                    o.Seeds = seeds;
                    break;
                case "--levels":
                    if (!TryParseLevels(Next(), out int first, out int last))
                    { error = "--levels needs A-B with level numbers from 1 to " + LastLevel + " and A <= B."; return null; }
                    o.FirstLevel = first;
                    o.LastBalanceLevel = last;
                    break;
                case "--out":
                    string? dir = Next();
                    // Only a blank name is refused here; unlike the screenshot path, the directory
                    // is not looked up on disk.
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--out needs a directory."; return null; }
                    o.OutDirectory = dir;
                    break;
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
                    // "-3" parses here and is then refused by the range check, with the same
                    // error; "+3" counts as 3.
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
                    // A missing value becomes an empty string, which yields no parts and so ends
                    // in the empty-list error below. Empty parts are dropped: "60,,120" gives 60
                    // and 120.
                    foreach (string part in (Next() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at < 1)
                        { error = "--screenshot-at needs frame numbers of at least 1, separated by commas."; return null; }
                        frameList.Add(at);
                    }
                    if (frameList.Count == 0) { error = "--screenshot-at needs frame numbers of at least 1, separated by commas."; return null; }
                    // Keeps the ascending order that ScreenshotFrames promises, however the frames
                    // were typed; duplicates stay in the list.
                    frameList.Sort();
                    o.ScreenshotFrames = frameList;
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out int w, out int h))
                    { error = "--size needs WIDTHxHEIGHT between 320x240 and 7680x4320."; return null; }
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                case "--resize-at":
                    var resize = (Next() ?? "").Split(':');
                    // The length test must come first, since it guards both indexes: "90:800x600"
                    // gives frame 90 and 800 by 600, while a missing value splits into one empty
                    // part and fails.
                    if (resize.Length != 2 || !int.TryParse(resize[0], NumberStyles.None, CultureInfo.InvariantCulture, out int resizeFrame)
                        || resizeFrame < 1 || !TryParseSize(resize[1], out int rw, out int rh))
                    { error = "--resize-at needs FRAME:WIDTHxHEIGHT."; return null; }
                    o.ResizeAt = (resizeFrame, rw, rh);
                    break;
                default:
                    error = "Unknown option " + a + ".";
                    return null;
            }
        }
        // These checks wait until all arguments are read, because either option of a clashing pair
        // may come first.
        if (o.Balance && (o.Level != null || o.Screenshot != null || o.AutoFly || o.ReloadSoak != null || o.Showcase || o.BenchRender))
        {
            error = "--balance chooses its own levels and runs; it takes only --seeds, --levels, --out and --frames.";
            return null;
        }
        if (o.ScreenshotFrames.Count > 0 && o.Screenshot == null)
        {
            error = "--screenshot-at needs --screenshot FILE to name the files.";
            return null;
        }
        // Last of the checks, as it is the one that looks at the disk. A null result means no
        // problem and does not match the string pattern.
        if (o.Screenshot != null && ScreenshotPathProblem(o.Screenshot) is string problem)
        {
            error = "--screenshot " + o.Screenshot + ": " + problem;
            return null;
        }
        return o;
    }

    /// <summary>Highest --seeds.</summary>
    public const int MaxSeeds = 1000;

    /// <summary>"A-B" or "A", level numbers within 1..<see cref="LastLevel"/>, A &lt;= B.</summary>
    private static bool TryParseLevels(string? text, out int first, out int last)
    {
        first = last = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Splits at the first dash. "3-7" gives 3 and 7, and "5" serves as both ends. "-5" and
        // "3-" leave one side empty, and "1-2-3" leaves "2-3"; all of these fail the digits-only
        // parse.
        int dash = text.IndexOf('-');
        string a = dash < 0 ? text : text[..dash];
        string b = dash < 0 ? text : text[(dash + 1)..];
        // Bounding first from below, last from above and first by last keeps both within the
        // range. The out values mean something only when this returns true.
        return int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out last)
            && first >= 1 && last <= LastLevel && first <= last;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x', 'X');
        // The pattern also fails on null, so missing text returns false before any index is used.
        // "800x600x2" has three parts and fails. Limits apply to width and height separately:
        // 320x240 passes, 240x320 does not.
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 320 && height >= 240 && width <= 7680 && height <= 4320;
    }

    /// <summary>
    /// Why the screenshot cannot be written there, found before the run rather than after it: the path is a
    /// folder, or a part of the way to it is a file. Null when it can be (missing folders are made).
    /// </summary>
    public static string? ScreenshotPathProblem(string path)
    {
        string full;
        try
        {
            // Makes a relative path absolute against the current directory, so that the walk below
            // can climb through real parents up to the root.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path (" + e.Message + ").";
        }
        if (Directory.Exists(full)) return "it is a folder, not a file.";
        // Climbs from the parent folder towards the root, and the nearest entry that exists
        // decides. For out/a/b.png with only out present, a is skipped as missing and out, a
        // folder, gives null; were out a file, its path would be reported.
        for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir + " is a file, not a folder.";
        }
        return null;
    }
}
