/*
 * Plays levels in a headless engine and checks how they end: by the clock, by clearing the enemies
 * or by losing the pilot. A test picks its level in the hook that LevelHost runs before the scene
 * loads, steps simulated time, then reads the LevelController and its end panels. Buttons are
 * pressed through simulated clicks, and a replay or next level loads a fresh controller that has
 * to be looked up again. Level indexes are zero-based, while template names count from one.
 */
using System.Numerics;
using Voidwing.Content;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Content;

/// <summary>
/// The shop and menu keep static state that outlives a host. Sharing one collection keeps these
/// tests from running in parallel with others that touch it, and the constructor and Dispose reset
/// it around each test.
/// </summary>
[Collection("statics")]
public class LevelFlowSceneTests : IDisposable
{
    public LevelFlowSceneTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    private static LevelController Level(HeadlessHost host) => host.Engine.Scenes.Find(LevelScene.LevelRootName)!.GetComponent<LevelController>()!;

    /// <summary>
    /// Finds the button as a direct child of the panel and clicks the centre of its rectangle, so
    /// the press goes through the UI input path instead of calling a handler.
    /// </summary>
    private static void Click(HeadlessHost host, SceneObject panel, string buttonName)
    {
        var button = panel.Transform.Find(buttonName)!.SceneObject.GetComponent<RectTransform>()!;
        UiTestHost.Click(host, UiTestHost.CenterOf(button));
    }

    [Fact]
    public void The_chosen_level_runs_out_of_time_and_the_lose_screen_replays_it()
    {
        // Index 2 is the third level, hence Level3(Clone) and LevelDefinitions.All[2] below.
        using var host = LevelHost.Start(before: e => GameSetup.SelectLevel(e, 2));
        var level = Level(host);
        Assert.NotNull(host.Engine.Scenes.Find("PauseButton"));
        Assert.Equal(2, level.activeLevel);
        Assert.Equal(110f, level.timer);
        Assert.Equal("Level3(Clone)", level.newLevel!.Name);
        Assert.Same(host.Engine.Scenes.Find(LevelScene.LevelRootName)!.Transform, level.newLevel.Transform.Parent);
        Assert.Equal(LevelDefinitions.All[2].Waves.Count, level.Waves!.waveControllers.Count);
        Assert.NotNull(level.newLevel.GetComponentInChildren<Kelm.Corvane.MassObjectSpawner>());

        var lose = level.losePanel!;
        Assert.Equal(LevelInterfaceLayout.LosePanelName, lose.Name);
        // The enemies would destroy the idle ship long before the clock runs out.
        LevelHost.PlayerShip(host).GetComponent<ShipCombatParts>()!.hull!.SetDamageable(false);
        // Coarser frames keep the long wait cheap: 110 seconds at 20 frames a second is 2200
        // steps, and the cap of 2300 leaves 5 seconds of slack.
        host.FrameTime = 1f / 20f;
        Assert.True(host.StepUntil(() => level.timerBar!.FillAmount == 0f, 2300));
        Assert.InRange(host.Engine.Time.Time, 109.5f, 110.5f);
        // The two steps bracket the end delay: the panel is still hidden 2.9 seconds after the
        // clock empties and visible at 3.1.
        host.StepSeconds(2.9f);
        Assert.False(lose.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.True(lose.ActiveSelf);
        Assert.Equal(LevelEndSummary.TimeUpTitle, lose.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.False(level.MobileUI!.ActiveSelf);
        Assert.Null(host.Engine.Scenes.Find("PauseButton"));
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        host.FrameTime = 1f / 60f;
        Click(host, lose, "ReplayButton");
        host.StepFrames(2);
        // Replaying builds a new level, so the old controller is stale and must not be used for
        // the checks that follow.
        var replay = Level(host);
        Assert.NotSame(level, replay);
        Assert.Equal(2, replay.activeLevel);
        Assert.False(replay.losePanel!.ActiveSelf);
        Assert.True(replay.MobileUI!.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_enemies_wins_pays_500_from_the_eleventh_level_and_next_level_plays_the_one_after()
    {
        using var host = LevelHost.Start(before: e => GameSetup.SelectLevel(e, 11));
        var store = host.Preferences;
        var ads = host.Engine.Services.Get<LocalAdService>()!;
        var level = Level(host);
        Assert.Equal(155f, level.timer);
        Assert.Equal("Level12(Clone)", level.newLevel!.Name);

        Assert.True(LevelKit.ClearLevel(host, level, 60f));
        host.StepSeconds(2.9f);
        Assert.False(level.LevelMenuCanvas!.ActiveSelf);
        host.StepSeconds(0.2f);
        var win = level.LevelMenuCanvas;
        Assert.True(win.ActiveSelf);
        // Winning freezes game time, unlike the lose screen, where the scale stays at 1. Starting
        // the next level has to bring it back to 1.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.Equal("500", level.levelMoney!.Value);
        Assert.Equal(500, store.GetInt(PreferenceKeys.Money));
        // This key counts levels from one: index 11 is level 12, so the win marks level 13.
        Assert.Equal(1, store.GetInt(PreferenceKeys.Level(13)));
        Assert.Equal(AdFormat.Interstitial, ads.ActiveAdvert?.Format);

        // Adverts run in real time under the frozen level: close the transition advert, watch the rewarded one.
        host.StepSeconds(3f);
        Assert.True(ads.CloseActiveAdvert());
        host.StepFrame();
        Click(host, win, "RewardButton");
        host.StepSeconds(5.3f);
        // The rewarded advert pays the level's 500 a second time, so 500 + 500 gives 1000 in both
        // the store and the label.
        Assert.Equal(1000, store.GetInt(PreferenceKeys.Money));
        Assert.Equal("1000", level.levelMoney.Value);
        Assert.True(ads.CloseActiveAdvert());

        Click(host, win, "NextLevelButton");
        host.StepFrames(2);
        // LastLevel holds the zero-based index, so 12 here is the level whose key above was 13.
        Assert.Equal(12, store.GetInt(PreferenceKeys.LastLevel));
        var next = Level(host);
        Assert.Equal(12, next.activeLevel);
        Assert.Equal(160f, next.timer);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(next.LevelMenuCanvas!.ActiveSelf);
        Assert.NotNull(LevelHost.PlayerShip(host));
    }

    /// <summary>
    /// Covers the first level and both sides of the boundary: Count - 2 still has a successor,
    /// while Count - 1 is the last index and has none.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(LevelDefinitions.Count - 2, true)]
    [InlineData(LevelDefinitions.Count - 1, false)]
    public void The_last_levels_win_screen_says_the_game_is_complete_and_offers_no_next_level(int index, bool next)
    {
        using var host = LevelHost.Start(before: e => GameSetup.SelectLevel(e, index));
        var level = Level(host);
        Assert.Equal(LevelDefinitions.Count, level.levels.Count);
        Assert.True(LevelKit.ClearLevel(host, level, 90f));
        host.StepSeconds(LevelController.EndDelay + 0.2f);
        var win = level.LevelMenuCanvas!;
        Assert.True(win.ActiveSelf);
        Assert.Equal(next, win.Transform.Find("NextLevelButton")!.SceneObject.ActiveSelf);
        Assert.Equal(next ? LevelEndSummary.LevelCompleteTitle : LevelEndSummary.FinalTitle,
            win.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.True(win.Transform.Find("MenuButton")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_player_losing_the_focused_pilot_loses_at_once_and_shows_the_lose_screen_after_the_death_orbit()
    {
        using var host = LevelHost.Start();
        Kelm.Corvane.GameAgentManager.Instance!.OnFocusedGameAgentDied();
        var level = Level(host);
        // The outcome is settled at once, without a frame step; only the panel waits. The steps
        // below stop 0.2 seconds before the death orbit ends and then 0.2 seconds after it.
        Assert.Equal(LevelOutcome.Lost, level.Result.Outcome);
        Assert.False(level.losePanel!.ActiveSelf);
        host.StepSeconds(LevelScene.DeathOrbitSeconds - 0.2f);
        Assert.False(level.losePanel.ActiveSelf);
        host.StepSeconds(0.4f);
        Assert.True(level.losePanel.ActiveSelf);
        Assert.False(level.MobileUI!.ActiveSelf);
    }
}
