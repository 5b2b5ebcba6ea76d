/*
 * Checks the menu's start on an empty preference store, the Play button, and how a requested level
 * number is kept for the level scene. The choice passes between scenes in the static
 * MenuController.chooseLevel, which the level resets to -1 once it has taken it. That field is
 * therefore set to 0 before and after each test.
 */
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

[Collection("statics")]
public class MenuSceneTests : IDisposable
{
    public MenuSceneTests() => MenuController.chooseLevel = 0;

    public void Dispose() => MenuController.chooseLevel = 0;

    [Fact]
    public void The_menu_writes_first_run_defaults_once_and_Play_starts_the_first_level()
    {
        using var host = LevelHost.Start(GameSetup.MenuSceneIndex);
        var store = host.Preferences;
        Assert.True(TrySceneObject.IsInitialized(store));
        Assert.Equal(1, store.GetInt(PreferenceKeys.Level(1)));

        // A returning player keeps progress: the defaults are not written again.
        store.SetInt(PreferenceKeys.Level(2), 1);
        // The reload runs the menu's start again on the same store, which is now initialised, so
        // an unlocked level 2 must survive it.
        host.Engine.Scenes.ReloadActiveScene();
        host.StepFrames(2);
        Assert.Equal(1, store.GetInt(PreferenceKeys.Level(2)));

        // A leftover choice of 7 is planted so the test can tell that Play replaces it with the
        // stored last level.
        MenuController.chooseLevel = 7;
        var play = host.Engine.Scenes.Find("PlayButton")!.GetComponent<Button>()!;
        UiTestHost.Click(host, UiTestHost.CenterOf(play.RectTransform));
        host.StepFrames(2);
        Assert.Equal("Level", host.Engine.Scenes.ActiveScene!.Name);
        // "Play" continues the stored last level (0 on a fresh store); the level has taken the choice.
        Assert.Equal(-1, MenuController.chooseLevel);
        Assert.Equal(0, LevelHost.One<LevelController>(host).activeLevel);
        Assert.NotNull(host.Engine.Scenes.Find(MobileSpacefighterControls.PlayerVehicleName));
    }

    /// <summary>
    /// Numbers from 0 up are stored unchanged and without a warning; -2 becomes 0 and logs one.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, false)]
    [InlineData(-2, 0, true)]
    public void Selecting_a_level_stores_it_for_the_level_flow(int requested, int stored, bool warns)
    {
        // Capturing starts before the host is made, so the rows that expect no warning also cover
        // its construction.
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        GameSetup.SelectLevel(host.Engine, requested);
        Assert.Equal(stored, MenuController.chooseLevel);
        Assert.Equal(warns, log.Warnings.Any());
    }
}
