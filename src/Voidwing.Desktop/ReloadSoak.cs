using System.Globalization;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>
/// The hidden --reload-soak option: reloads the active scene a number of times, a few frames apart, and prints after
/// the <see cref="BaselineReload"/>th reload and after the last how many loaded scenes a full collection left alive,
/// the managed heap and the sizes of the backend's caches.
/// </summary>
internal sealed class ReloadSoak
{
    public const int FramesPerReload = 8;

    /// <summary>Reload after which the first line is printed: caches and pools have grown to their size by then.</summary>
    public const int BaselineReload = 10;

    private readonly int reloads;
    private readonly Func<string>? caches;
    private readonly List<WeakReference<Scene>> scenes = new();
    private int done;
    private int frames;

    public ReloadSoak(Engine engine, int reloads, Func<string>? caches = null)
    {
        this.reloads = reloads;
        this.caches = caches;
        engine.Scenes.onSceneLoaded.AddListener(s => scenes.Add(new WeakReference<Scene>(s)));
        if (engine.Scenes.ActiveScene is Scene active) scenes.Add(new WeakReference<Scene>(active));
    }

    public bool Finished => done >= reloads && frames >= FramesPerReload;

    /// <summary>Call after each frame (after it was drawn): every few frames asks for the next reload.</summary>
    public void AfterFrame(Engine engine)
    {
        if (++frames < FramesPerReload || done >= reloads) return;
        if (done == BaselineReload) Console.WriteLine(Report());
        frames = 0;
        done++;
        engine.Scenes.ReloadActiveScene();
    }

    /// <summary>One line: reloads so far, loaded scenes still reachable (the active one included), heap in MB, caches.</summary>
    public string Report()
    {
        long heap = CollectedHeap();
        int live = 0;
        foreach (var w in scenes) if (w.TryGetTarget(out _)) live++;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"reload-soak reloads={done} live-scenes={live} heap={heap / 1048576.0:0.0}MB");
        return caches == null ? line : line + " " + caches();
    }

    private static long CollectedHeap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
