using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The attract mode: a demo level flown by the computer pilot behind the menu's title. Kept as an engine service
/// across the scene loads; while it is active the level scene carries an <see cref="AttractOverlay"/> and its level
/// controller is in attract mode (no advert, reward or unlock). Starting it keeps the scene-to-scene level choice
/// and the autoplay setting, and stopping it puts them back and loads the menu.
/// </summary>
public sealed class AttractSession
{
    public const string OverlayName = "Attract";

    private readonly Action<Scene> sceneLoaded;
    private Engine? engine;
    private AutoplaySettings? previousAutoplay;
    private int savedChoice;
    private int savedLastActive;

    private AttractSession()
    {
        sceneLoaded = OnSceneLoaded;
    }

    /// <summary>The session of the engine, made on first use.</summary>
    public static AttractSession Of(Engine engine)
    {
        var session = engine.Services.Get<AttractSession>();
        if (session != null) return session;
        session = new AttractSession { engine = engine };
        engine.Services.Set(session);
        return session;
    }

    public bool Active { get; private set; }

    /// <summary>0-based index of the level playing (or played last).</summary>
    public int DemoLevel { get; private set; } = -1;

    /// <summary>Demo levels played since the engine started.</summary>
    public int DemosStarted { get; private set; }

    /// <summary>Levels the demo cycles through, from the first.</summary>
    public const int DemoLevelCount = 5;

    /// <summary>Leaves the menu for the next demo level.</summary>
    public void Start()
    {
        if (Active || engine == null) return;
        Active = true;
        savedChoice = MenuController.chooseLevel;
        savedLastActive = ShopStaticController.lastActiveLevel;
        previousAutoplay = engine.Services.Get<AutoplaySettings>();
        engine.Services.Set(new AutoplaySettings());
        engine.Scenes.onSceneLoaded.AddListener(sceneLoaded);
        Log.Info("Attract mode: a demo level plays behind the menu.");
        NextDemo();
    }

    /// <summary>Loads the next demo level (the current one has ended).</summary>
    public void NextDemo()
    {
        if (!Active || engine == null) return;
        DemoLevel = (DemoLevel + 1) % Math.Min(DemoLevelCount, LevelDefinitions.Count);
        DemosStarted++;
        MenuController.chooseLevel = DemoLevel;
        engine.Scenes.LoadScene(GameSetup.LevelSceneIndex);
    }

    /// <summary>Ends the demo: the level choice and autoplay setting as they were, and the menu again.</summary>
    public void Stop() => Stop(loadMenu: true);

    private void Stop(bool loadMenu)
    {
        if (!Active || engine == null) return;
        Active = false;
        engine.Scenes.onSceneLoaded.RemoveListener(sceneLoaded);
        MenuController.chooseLevel = savedChoice;
        ShopStaticController.lastActiveLevel = savedLastActive;
        if (previousAutoplay != null) engine.Services.Set(previousAutoplay);
        else engine.Services.Remove<AutoplaySettings>();
        previousAutoplay = null;
        engine.Time.TimeScale = 1f;
        Log.Info("Attract mode ended.");
        if (loadMenu) engine.Scenes.LoadScene(GameSetup.MenuSceneIndex);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!Active) return;
        if (scene.BuildIndex != GameSetup.LevelSceneIndex)
        {
            // Another scene was loaded over the demo: the demo is over.
            Stop(loadMenu: scene.BuildIndex != GameSetup.MenuSceneIndex);
            return;
        }
        var level = scene.Engine.Scenes.FindComponent<LevelController>(includeInactive: true);
        if (level != null) level.attractMode = true;
        var overlay = new SceneObject(OverlayName);
        overlay.AddComponent<AttractOverlay>().session = this;
        scene.Add(overlay);
    }
}
