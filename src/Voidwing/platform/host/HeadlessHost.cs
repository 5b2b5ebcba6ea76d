using System.Diagnostics;

namespace Voidwing.Platform;

/// <summary>
/// Runs an engine with a manual clock and no window: step frames of a chosen length, step until a condition,
/// with input scripted per frame. Used by tests and by the program's --headless mode.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Stopwatch wall = new();

    /// <summary>Seed of the engine's random source, so headless runs repeat exactly.</summary>
    public const int DefaultRandomSeed = 20261223;

    public HeadlessHost(PreferenceStore? preferences = null, int randomSeed = DefaultRandomSeed)
    {
        Engine = new Engine();
        Engine.Random.SetSeed(randomSeed);
        Preferences = preferences ?? PreferenceStore.InMemory();
        Engine.Services.Set(Preferences);
    }

    public Engine Engine { get; }

    public PreferenceStore Preferences { get; }

    /// <summary>Length of one stepped frame in seconds.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public InputScript Script { get; set; } = new();

    public int FramesStepped { get; private set; }

    public TimeSpan WallTime => wall.Elapsed;

    public Scene LoadScene(int buildIndex) => Engine.LoadSceneNow(buildIndex);

    public void StepFrame(float? frameTime = null)
    {
        wall.Start();
        try
        {
            FramesStepped++;
            Script.Apply(FramesStepped, Engine.Input);
            Engine.Step(frameTime ?? FrameTime);
        }
        finally
        {
            wall.Stop();
        }
    }

    public void StepFrames(int count, float? frameTime = null)
    {
        for (int i = 0; i < count && !Engine.QuitRequested; i++) StepFrame(frameTime);
    }

    /// <summary>Steps frames covering the given real seconds.</summary>
    public void StepSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        StepFrames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);
    }

    /// <summary>Steps until the condition holds (tested after each frame); false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float? frameTime = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrame(frameTime);
        }
        return condition();
    }

    /// <summary>Number of objects in the loaded scenes.</summary>
    public int CountObjects()
    {
        int n = 0;
        void Count(SceneObject o)
        {
            n++;
            foreach (var c in o.Transform.Children) Count(c.SceneObject);
        }
        if (Engine.Scenes.ActiveScene != null) foreach (var r in Engine.Scenes.ActiveScene.RootObjects) Count(r);
        foreach (var r in Engine.Scenes.Persistent.RootObjects) Count(r);
        return n;
    }

    public string Summary()
        => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frames={FramesStepped} gameTime={Engine.Time.Time:0.000}s objects={CountObjects()} wall={WallTime.TotalMilliseconds:0.0}ms");

    public void Dispose() => Engine.Dispose();
}
