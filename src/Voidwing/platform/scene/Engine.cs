using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Owns the scenes, the clock, input, physics, routines and services, and runs one frame per <see cref="Step"/>.
/// Frame order: clock and input; pending Start routines; physics steps (FixedUpdate, simulation, contact
/// callbacks, physics-step waits), as many as game time requires up to the cap; Update; frame waits of routines;
/// LateUpdate; deferred destruction; a requested scene load; the frame-end event.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<(SceneObject obj, double at)> timedDestroys = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private bool disposed;

    public Engine()
    {
        Time = new GameTime();
        Input = new InputState();
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineRunner(Time);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        current = this;
    }

    /// <summary>The engine most recently created or stepped on this thread.</summary>
    public static Engine? Current => current;

    public GameTime Time { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public RoutineRunner Routines { get; }

    /// <summary>The engine's uniform random source; tests reseed it for repeatable runs.</summary>
    public RandomSource Random { get; } = new();

    public TemplateRegistry Templates { get; } = new();

    public SingletonRegistry Singletons { get; } = new();

    /// <summary>Further services (preference store, adverts, audio, screen) by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Window or target size in pixels; the desktop backend keeps it current.</summary>
    public Vector2 ScreenSize
    {
        get => Input.ScreenSize;
        set => Input.ScreenSize = value;
    }

    /// <summary>True on touch-first platforms; desktop leaves it false.</summary>
    public bool IsMobilePlatform { get; set; }

    public bool QuitRequested { get; private set; }

    public GameEvent onQuitRequested { get; } = new();

    /// <summary>Raised last in every frame with the unscaled frame time, also while the time scale is 0.</summary>
    public GameEvent<float> onFrameEnd { get; } = new();

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>Components currently enabled in loaded scenes.</summary>
    public int LiveComponentCount => Lifecycle.LiveComponentCount;

    /// <summary>Makes this engine the thread's current one (for static Instance look-ups).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame of the given real duration in seconds.</summary>
    public void Step(float frameSeconds)
    {
        current = this;
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        Time.BeginFrame(frameSeconds);
        Input.BeginFrame(frameSeconds);

        Lifecycle.RunStarts();
        RunFixedSteps();
        Lifecycle.RunStarts();

        Lifecycle.Updates.Run(Lifecycle);
        Routines.RunFrame();
        Lifecycle.LateUpdates.Run(Lifecycle);

        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        onFrameEnd.Invoke(frameSeconds);
    }

    private void RunFixedSteps()
    {
        var t = Time;
        int steps = 0;
        float step = t.FixedDeltaTime;
        while (t.TryBeginFixedStep(ref steps))
        {
            t.InFixedStep = true;
            try
            {
                Lifecycle.FixedUpdates.Run(Lifecycle);
                Physics.Step(step);
                Routines.RunFixed();
            }
            finally
            {
                t.InFixedStep = false;
            }
            Lifecycle.RunStarts();
        }
    }

    /// <summary>Loads a build-list scene now (start-up, tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        current = this;
        return Scenes.LoadNow(buildIndex);
    }

    public SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(this, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(this, position, rotation, parent);

    /// <summary>Destroys an object and its tree at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            timedDestroys.Add((obj, Time.TimeAsDouble + delay));
            return;
        }
        if (obj.IsDestroying) return;
        obj.IsDestroying = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys now; use only outside iteration of the scene.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.Scene == null)
        {
            obj.IsDestroyed = true;
            return;
        }
        Lifecycle.DestroyTree(obj);
    }

    private void ProcessDestroys()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].at <= Time.TimeAsDouble)
            {
                var obj = timedDestroys[i].obj;
                timedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps) Lifecycle.DestroyComponent(c);
            }
            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs)
                {
                    if (o.Scene == null) o.IsDestroyed = true;
                    else Lifecycle.DestroyTree(o);
                }
            }
        }
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        onQuitRequested.Invoke();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = this;
        Scenes.UnloadAll();
        Physics.Dispose();
        foreach (var d in Services.Disposables()) d.Dispose();
        if (current == this) current = null;
    }
}
