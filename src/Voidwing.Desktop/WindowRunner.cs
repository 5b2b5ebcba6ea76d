using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Voidwing.Platform;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>
/// Runs the game in a window: feeds input, steps the engine with the real frame time, plays audio, draws the world
/// and the UI. The window opens at the size the player last left it (unless --size says otherwise) and in full screen
/// if they left it so; F11 or the settings toggle full screen, and a size the player drags the window to is kept.
/// The close button or an engine quit ends the loop and everything is released. Also runs the render benchmark.
/// </summary>
internal static class WindowRunner
{
    public const int ExitNoDisplay = 3;
    public const int BenchWarmupFrames = 60;
    public const int BenchDefaultFrames = 300;

    /// <summary>The frame time of headless runs, used for the first frame and every frame with --fixed-step.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Run(LaunchOptions options, PreferenceStore preferences, StopSignals signals, PreferenceStore? settingsStore = null)
    {
        string? displayError = DisplayProbe.Check();
        if (displayError != null)
        {
            Log.Error(displayError);
            return ExitNoDisplay;
        }
        using var engine = new Engine();
        if (options.FixedStep) engine.Random.SetSeed(HeadlessHost.DefaultRandomSeed);
        engine.Services.Set(preferences);
        var settings = GameSettings.Install(engine, settingsStore ?? PreferenceStore.InMemory());
        var (width, height) = !options.SizeGiven && settings.WindowSize is { } kept ? kept : (options.Width, options.Height);
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(width, height, "Voidwing");
        if (!IsWindowReady())
        {
            Log.Error("Voidwing could not open its window.");
            return ExitNoDisplay;
        }
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
            if (!options.BenchRender && options.ReloadSoak == null) SetTargetFPS(60);
            Voidwing.Content.HouseAdverts.Install(engine);
            Voidwing.Content.GameSetup.Configure(engine);
            GameLauncher.LoadStartScene(engine, options);
            return Loop(engine, options, signals, new WindowState(settings, width, height));
        }
        finally
        {
            settings.Save();
            CloseWindow();
        }
    }

    /// <summary>Keeps the window in step with the settings: full screen as they say, the windowed size the player chose.</summary>
    private sealed class WindowState
    {
        private readonly GameSettings settings;
        private int lastWidth, lastHeight;

        public WindowState(GameSettings settings, int width, int height)
        {
            this.settings = settings;
            lastWidth = width;
            lastHeight = height;
        }

        public void Update()
        {
            bool fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (IsKeyPressed(KeyboardKey.F11)) settings.Fullscreen = !fullscreen;
            if (settings.Fullscreen != fullscreen)
            {
                ToggleBorderlessWindowed();
                return;
            }
            if (fullscreen) return;
            int w = GetScreenWidth(), h = GetScreenHeight();
            if (w == lastWidth && h == lastHeight) return;
            // A size the window has come to while windowed: the player dragged it (or it came back from full screen).
            lastWidth = w;
            lastHeight = h;
            settings.SetWindowSize(w, h);
        }
    }

    private static int Loop(Engine engine, LaunchOptions options, StopSignals signals, WindowState window)
    {
        using var renderer = new SceneRenderer();
        var ui = new UIRenderer();
        var advertOverlay = new AdvertOverlay();
        var cursor = new CursorApplier();
        using var input = new RaylibInput();
        using var audio = new AudioOutput(engine);
        engine.Scenes.onSceneUnloaded.AddListener(_ =>
        {
            renderer.OnSceneUnloaded();
            ui.OnSceneUnloaded();
        });
        var soak = options.ReloadSoak is int reloads ? new ReloadSoak(engine, reloads, () => renderer.CacheReport() + " " + ui.CacheReport()) : null;
        int frames = 0;
        int limit = options.BenchRender ? BenchWarmupFrames + (options.Frames ?? BenchDefaultFrames) : options.Frames ?? int.MaxValue;
        var times = new FrameTimes(options.BenchRender ? limit : 0);
        var phase = new double[4];
        // Draw calls summed over the measured frames; bytes allocated by the whole frame and by the drawing alone.
        long drawCalls = 0, frameBytes = 0, sceneBytes = 0, uiBytes = 0;
        double cpu = 0, cpuLast = ThreadCpuClock.Milliseconds();
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        while (!WindowShouldClose() && !engine.QuitRequested && frames < limit && soak?.Finished != true && !signals.StopRequested)
        {
            if (options.ResizeAt is { } resize && resize.Frame == frames + 1) SetWindowSize(resize.Width, resize.Height);
            window.Update();
            long t0 = clock.ElapsedTicks;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // The layout and the 3D view follow the window's size of this frame, whoever has the input.
            engine.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());
            if (advertOverlay.HandleInput(engine)) engine.Input.ReleaseAll();
            else input.Feed(engine.Input);
            engine.Step(frames == 0 || options.FixedStep ? HeadlessFrameTime : GetFrameTime());
            cursor.Apply(engine);
            audio.Pump();
            long t1 = clock.ElapsedTicks;
            BeginDrawing();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(engine);
            long t2 = clock.ElapsedTicks;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(engine);
            advertOverlay.Draw(engine);
            long t3 = clock.ElapsedTicks;
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            frames++;
            bool lastFrame = frames >= limit;
            if (lastFrame && options.Screenshot != null) WriteScreenshot(options.Screenshot);
            else if (options.Screenshot != null && IsScreenshotFrame(options.ScreenshotFrames, frames))
                WriteScreenshot(FramePath(options.Screenshot, frames));
            EndDrawing();
            soak?.AfterFrame(engine);
            long t4 = clock.ElapsedTicks;
            if (options.BenchRender && frames > BenchWarmupFrames)
            {
                times.Add((t4 - last) * 1000.0 / Stopwatch.Frequency);
                phase[0] += Ms(t1 - t0);
                phase[1] += Ms(t2 - t1);
                phase[2] += Ms(t3 - t2);
                phase[3] += Ms(t4 - t3);
                drawCalls += renderer.DrawCalls;
                sceneBytes += a2 - a1;
                uiBytes += a3 - a2;
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                double now = ThreadCpuClock.Milliseconds();
                cpu += now - cpuLast;
                cpuLast = now;
            }
            last = t4;
            if (options.BenchRender && frames <= BenchWarmupFrames) cpuLast = ThreadCpuClock.Milliseconds();
        }
        if (options.BenchRender) PrintBench(times, phase, renderer, ui, drawCalls, sceneBytes, uiBytes, frameBytes, cpu);
        if (soak != null) Console.WriteLine(soak.Report());
        return 0;
    }

    private static bool IsScreenshotFrame(IReadOnlyList<int> frames, int frame)
    {
        for (int i = 0; i < frames.Count; i++) if (frames[i] == frame) return true;
        return false;
    }

    /// <summary>"shot.png" at frame 12 is "shot-12.png".</summary>
    public static string FramePath(string path, int frame)
    {
        string extension = Path.GetExtension(path);
        string stem = extension.Length > 0 ? path[..^extension.Length] : path;
        return stem + "-" + frame.ToString(CultureInfo.InvariantCulture) + (extension.Length > 0 ? extension : ".png");
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static void WriteScreenshot(string path)
    {
        var stats = ScreenshotWriter.Write(path);
        if (stats == null) Console.Error.WriteLine("The screenshot " + path + " could not be written.");
        else Console.WriteLine("screenshot " + path + " " + stats);
    }

    private static void PrintBench(FrameTimes times, double[] phase, SceneRenderer renderer, UIRenderer ui, long drawCalls, long sceneBytes, long uiBytes, long frameBytes, double cpu)
    {
        int n = Math.Max(1, times.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-render {GetScreenWidth()}x{GetScreenHeight()} frames={times.Count} {times.Summary()} fps(p50)={1000.0 / Math.Max(1e-6, times.Percentile(0.5)):0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-render phases: step={phase[0] / n:0.00}ms world={phase[1] / n:0.00}ms ui={phase[2] / n:0.00}ms present={phase[3] / n:0.00}ms drawCalls={renderer.DrawCalls} triangles={renderer.Triangles} uiElements={ui.Elements} textMeasures={ui.Measures}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-render per frame: mainThreadCpu={cpu / n:0.00}ms drawCalls={(double)drawCalls / n:0.0} sceneBytes={(double)sceneBytes / n:0.0} uiBytes={(double)uiBytes / n:0.0} frameBytes={(double)frameBytes / n:0.0}"));
    }
}
