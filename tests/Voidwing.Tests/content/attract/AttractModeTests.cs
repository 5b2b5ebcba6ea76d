/*
 * Checks the demo that starts when the menu is left idle: when it begins, what it shows, how one
 * demo level leads to the next, and that input returns to an unchanged menu. The constructor
 * builds a menu host on a preference store in its own temporary folder, so the tests can compare
 * the file's bytes and write time as well as its values. Time passes only when a test steps the
 * host, so idle periods are exact and need no waiting. Static shop and menu values are reset
 * before and after each test.
 */
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content.Attract;

[Collection("statics")]
public class AttractModeTests : IDisposable
{
    /// <summary>
    /// Long idle periods are stepped in tenths of a second to keep the frame count low: 29 seconds
    /// take about 290 frames, against 1740 at 60 frames a second.
    /// </summary>
    private const float MenuFrame = 0.1f;
    /// <summary>
    /// The random part gives each test instance its own folder, so no run meets another's
    /// preference file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "voidwing-attract-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly string storePath;

    public AttractModeTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
        // The folder must exist before the store is opened in it, and the services and game setup
        // are put in place before the menu scene loads.
        Directory.CreateDirectory(dir);
        storePath = Path.Combine(dir, PreferenceStore.FileName);
        host = new HeadlessHost(PreferenceStore.Open(storePath));
        host.Engine.ScreenSize = new System.Numerics.Vector2(1280f, 720f);
        host.Engine.Physics.Deterministic = true;
        LocalAdService.Install(host.Engine, seed: 1);
        GameSetup.Configure(host.Engine);
        host.LoadScene(GameSetup.MenuSceneIndex);
        host.StepFrame();
    }

    public void Dispose()
    {
        // The host goes first, so that nothing it does on closing needs the folder that is deleted
        // at the end.
        host.Dispose();
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
        Directory.Delete(dir, recursive: true);
    }

    private string SceneName => host.Engine.Scenes.ActiveScene!.Name;

    /// <summary>
    /// Snapshot of the stored values. Each key is read as integer, float and text, joined by bars,
    /// so a change shows up whichever type the key was saved as.
    /// </summary>
    private Dictionary<string, string> Progress()
    {
        var store = host.Preferences;
        return store.Keys.ToDictionary(k => k, k => store.GetInt(k) + "|" + store.GetFloat(k) + "|" + store.GetString(k));
    }

    /// <summary>
    /// The key is down for one frame and then released; the two further frames give a scene change
    /// time to finish.
    /// </summary>
    private void Press(KeyCode key)
    {
        host.Engine.Input.SetKey(key, true);
        host.StepFrame();
        host.Engine.Input.SetKey(key, false);
        host.StepFrames(2);
    }

    [Fact]
    public void After_thirty_idle_seconds_a_demo_level_plays_under_the_title_pays_nothing_and_any_key_brings_the_menu_back()
    {
        var progress = Progress();
        var file = File.ReadAllBytes(storePath);
        var written = File.GetLastWriteTimeUtc(storePath);
        // Marker values that differ from the reset state, at least chooseLevel, which the
        // constructor sets to 0. Finding 7 and -1 again at the end shows that the demo restored
        // them.
        ShopStaticController.lastActiveLevel = 7;
        MenuController.chooseLevel = -1;

        host.StepSeconds(AttractIdleWatcher.DefaultIdleSeconds - 1f, MenuFrame);
        Assert.Equal("Menu", SceneName);
        // One second was left, so 1.5 seconds pass the limit by half a second, and one more frame
        // lets the level load.
        host.StepSeconds(1.5f, MenuFrame);
        host.StepFrame();
        Assert.Equal("Level", SceneName);

        // The demo: the computer pilot flies the player's ship, the level's canvases are hidden under the title.
        var session = host.Engine.Services.Get<AttractSession>()!;
        Assert.True(session.Active);
        var level = LevelHost.One<LevelController>(host);
        Assert.True(level.attractMode);
        Assert.Equal(session.DemoLevel, level.activeLevel);
        Assert.NotNull(host.Engine.Services.Get<AutoplaySettings>());
        var pilot = host.Engine.Scenes.Find(LevelScene.PlayerName)!;
        Assert.NotNull(pilot.GetComponentInChildren<BehaviourSelector>(includeInactive: true));
        var ship = LevelHost.PlayerShip(host);
        var start = ship.Transform.Position;
        host.StepSeconds(3f);
        Assert.True((ship.Transform.Position - start).Length() > 1f, "the demo ship does not fly");
        var canvases = UIEventSystem.Of(host.Engine).Canvases;
        // The level's own canvases; what lives beside the scenes (the storage notice) is left as it is.
        var levelScene = host.Engine.Scenes.ActiveScene;
        // Comparing with the active scene leaves out canvases that outlive scene changes. Of the
        // rest, the title overlay must be the only one enabled.
        var shown = canvases.Where(c => c.IsActiveAndEnabled && ReferenceEquals(c.SceneObject.Scene, levelScene))
            .Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(new[] { AttractOverlay.CanvasName }, shown);
        var title = host.Engine.Scenes.Find(AttractOverlay.CanvasName)!.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(MenuScene.TitleText, title.Value);

        // A won demo pays and unlocks nothing, shows no advert, and the next demo level follows.
        int firstDemo = session.DemoLevel;
        level.LevelMenu();
        host.StepFrames(3);
        Assert.False(host.Engine.Services.Get<LocalAdService>()!.IsShowing);
        Assert.Equal("Level", SceneName);
        Assert.Equal(firstDemo + 1, session.DemoLevel);
        // The controller is looked up again, because level still refers to the one of the demo
        // that has ended.
        Assert.Equal(session.DemoLevel, LevelHost.One<LevelController>(host).activeLevel);
        // Ending a level must not leave the game clock slowed or stopped for the next demo.
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // A lost demo shows no lose screen or advert either; the demo goes on with the level after it.
        LevelHost.One<LevelController>(host).OnPlayerDestroyed();
        host.StepFrames(3);
        Assert.False(host.Engine.Services.Get<LocalAdService>()!.IsShowing);
        Assert.Equal(firstDemo + 2, session.DemoLevel);
        // The new level's controller must be running, so the loss was not carried over.
        Assert.Equal(LevelOutcome.Running, LevelHost.One<LevelController>(host).Result.Outcome);

        // Any key: the menu again, the autoplay setting and the level choice as they were.
        Press(KeyCode.Space);
        Assert.Equal("Menu", SceneName);
        Assert.False(session.Active);
        Assert.Null(host.Engine.Services.Get<AutoplaySettings>());
        Assert.Equal((7, -1), (ShopStaticController.lastActiveLevel, MenuController.chooseLevel));
        Assert.Equal(progress, Progress());
        Assert.Equal(file, File.ReadAllBytes(storePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(storePath));

        // The menu waits its idle time again before the next demo.
        host.StepSeconds(AttractIdleWatcher.DefaultIdleSeconds - 1f, MenuFrame);
        // Still the menu one second before the limit: the idle count began again at the return, or
        // a demo would have started by now.
        Assert.Equal("Menu", SceneName);
    }

    /// <summary>
    /// Three rounds of 0.6 idle times add up to 1.8. If an activity did not restart the count, the
    /// second round would reach 1.2 and start the demo; with 30 seconds that is 36 seconds, while a
    /// restarted count stays near 18.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    [InlineData("touch")]
    [InlineData("panel")]
    public void Input_or_another_panel_on_the_menu_keeps_the_demo_away(string activity)
    {
        var input = host.Engine.Input;
        for (int i = 0; i < 3; i++)
        {
            host.StepSeconds(AttractIdleWatcher.DefaultIdleSeconds * 0.6f, MenuFrame);
            switch (activity)
            {
                case "key": input.SetKey(KeyCode.A, true); host.StepFrame(MenuFrame); input.SetKey(KeyCode.A, false); break;
                // The position differs in each round (x = 100, 120, 140), because setting the same
                // point again would be no movement.
                case "mouse": input.SetMousePosition(new System.Numerics.Vector2(100f + i * 20f, 300f)); break;
                case "touch":
                    input.SetTouches(new[] { new Touch(1, new System.Numerics.Vector2(5f, 5f), TouchPhase.Began) });
                    host.StepFrame(MenuFrame);
                    input.SetTouches(ReadOnlySpan<Touch>.Empty);
                    break;
                // No input is sent here: the opened sound panel alone has to hold the demo back.
                case "panel": LevelHost.One<MainMenuButtonController>(host).SelectMenu(MenuScene.SoundPanel); break;
            }
            host.StepFrame(MenuFrame);
        }
        Assert.Equal("Menu", SceneName);
        // Stronger than an inactive session, which is what remains after a demo has been played
        // and left: here none may be registered.
        Assert.Null(host.Engine.Services.Get<AttractSession>());
    }
}
