using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// A headless two-scene game (menu 0, level 1) with a level controller on "Level", its screens, and level
/// templates holding a chosen number of enemies. Frames are 0.1 s; the advert stand-in loads in 0.5 s.
/// </summary>
internal sealed class LevelFlowRig : IDisposable
{
    public const float Frame = 0.1f;

    private LevelFlowRig(HeadlessHost host, LocalAdService ads)
    {
        Host = host;
        Ads = ads;
    }

    public HeadlessHost Host { get; }

    public LocalAdService Ads { get; }

    public PreferenceStore Store => Host.Preferences;

    public Engine Engine => Host.Engine;

    /// <summary>
    /// Looked up on each read, so after a scene change it yields the controller of the current
    /// scene. The level object must exist: with load set to false, or in the menu, the read throws.
    /// </summary>
    public LevelController Level => Engine.Scenes.Find(LevelController.LevelObjectName)!.GetComponent<LevelController>()!;

    public ButtonController Buttons => Engine.Scenes.FindComponent<ButtonController>()!;

    /// <summary>Starts in the level scene with the given templates (enemy counts; null for a missing entry).</summary>
    /// <param name="withWaves">Each level also holds an empty "Waves" controller, destroyed only when a test says so.</param>
    public static LevelFlowRig Start(int?[] enemiesPerLevel, bool withAdverts = true, bool load = true, bool withWaves = false)
    {
        var host = new HeadlessHost { FrameTime = Frame };
        var ads = LocalAdService.Install(host.Engine, new AdSettings("test/interstitial", "test/rewarded"), seed: 3);
        var templates = new List<Template?>();
        for (int i = 0; i < enemiesPerLevel.Length; i++)
        {
            int? count = enemiesPerLevel[i];
            int index = i;
            // A null count adds a null entry instead of being skipped, so later levels keep their
            // position. Names count from one: entry 0 becomes "Level1".
            templates.Add(count is int n ? new Template("Level" + (index + 1), () => BuildLevel(n, withWaves)) : null);
        }
        // The order of registration gives the build index: the menu is 0 and the level 1, which
        // LoadScene(1) below depends on.
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Menu", scene =>
        {
            if (withAdverts) scene.CreateObject("AdsController").AddComponent<AdsController>();
            scene.CreateObject("Chooser").AddComponent<MenuController>();
        }));
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Level", scene => BuildLevelScene(scene, templates, withAdverts)));
        var rig = new LevelFlowRig(host, ads);
        if (load)
        {
            host.LoadScene(1);
            host.StepFrame();
        }
        return rig;
    }

    private static SceneObject BuildLevel(int enemies, bool withWaves)
    {
        var level = new SceneObject("LevelRoot");
        if (withWaves) level.CreateChild("Waves").AddComponent<WavesController>();
        var group = level.CreateChild("Enemies");
        // Only these children carry the enemy tag, so the root and the scenery are not counted as
        // enemies. A count of 0 leaves the group empty.
        for (int i = 0; i < enemies; i++) group.CreateChild("Enemy" + i).Tag = LevelController.EnemyTag;
        level.CreateChild("Scenery").CreateChild("Rock");
        return level;
    }

    private static void BuildLevelScene(Scene scene, List<Template?> templates, bool withAdverts)
    {
        // A controller already registered, for instance by the menu scene, is kept. Starting
        // straight in the level finds none, so one is created here.
        if (withAdverts && scene.Engine.Singletons.Get<AdsController>() == null)
            scene.CreateObject("AdsController").AddComponent<AdsController>();
        var level = scene.CreateObject(LevelController.LevelObjectName).AddComponent<LevelController>();
        level.levels = templates;
        var ui = scene.CreateObject("UI");
        level.timerBar = ui.CreateChild("Timer").AddComponent<Image>();
        level.MobileUI = ui.CreateChild("Touch");
        var win = ui.CreateChild("Win");
        level.levelMoney = win.CreateChild("Money").AddComponent<Text>();
        // Both result panels start inactive, so WinShown and LoseShown turn true only once
        // something activates them.
        win.SetActive(false);
        level.LevelMenuCanvas = win;
        var lose = ui.CreateChild("Lose");
        lose.SetActive(false);
        level.losePanel = lose;
        var buttons = ui.AddComponent<ButtonController>();
        var pause = ui.CreateChild("Pause");
        pause.SetActive(false);
        buttons.PauseMenu = pause;
    }

    public List<SceneObject> Enemies() => Engine.Scenes.FindWithTag(LevelController.EnemyTag);

    public void KillAllEnemies()
    {
        // Enemies are switched off, not destroyed, so the objects remain in the level tree.
        foreach (var e in Enemies()) e.SetActive(false);
    }

    public bool WinShown => Level.LevelMenuCanvas!.ActiveSelf;

    public bool LoseShown => Level.losePanel!.ActiveSelf;

    public void Dispose() => Host.Dispose();
}
