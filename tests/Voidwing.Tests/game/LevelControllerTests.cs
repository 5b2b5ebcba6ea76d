/*
 * Plays whole levels in a headless scene to check how they are won, lost, paused, replayed and
 * left. LevelFlowRig.Start builds the scene from a list of enemy counts, one per level template,
 * and the level index comes from the static MenuController.chooseLevel, which must be set before
 * that call. Tests then deactivate enemies or shorten the timer and step the clock. Reaching an
 * end only starts a wait of three game seconds, and the screen, reward and unlock follow after it,
 * so most checks step just short of that delay or just past it.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

[Collection("statics")]
public class LevelControllerTests : IDisposable
{
    /// <summary>
    /// The chosen level and the shop values are static and outlive a test. They are reset before
    /// and after each one, so neither an earlier class nor a later one is affected.
    /// </summary>
    public LevelControllerTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// The columns are level index, timer, reward and unlocked level number. The timer is 100 + 5 *
    /// index, so index 3 gives 115. The reward is 300 at index 9 and 500 at index 10. Indexes count
    /// from 0 and level numbers from 1, so index 3 is level 4 and winning it unlocks level 5.
    /// </summary>
    [Theory]
    [InlineData(3, 115f, 300, 5)]
    [InlineData(9, 145f, 300, 11)]
    [InlineData(10, 150f, 500, 12)]
    [InlineData(12, 160f, 500, 14)]
    public void Winning_pays_the_level_reward_once_unlocks_the_next_level_and_freezes_the_game(int index, float seconds, int reward, int unlockedNumber)
    {
        MenuController.chooseLevel = index;
        // Two templates are enough for all these indexes, because an index past the list plays the
        // last one.
        using var rig = LevelFlowRig.Start(new int?[] { 1, 1 });
        rig.Store.SetInt(PreferenceKeys.Money, 1000);
        Assert.Equal(seconds, rig.Level.timer);

        rig.KillAllEnemies();
        // The extra 0.2 s covers the frames between the enemies going and the win test noticing
        // it.
        rig.Host.StepSeconds(LevelController.EndDelay + 0.2f);

        Assert.True(rig.WinShown);
        Assert.False(rig.Level.MobileUI!.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal(reward.ToString(), rig.Level.levelMoney!.Value);
        Assert.Equal(1000 + reward, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, rig.Store.GetInt(PreferenceKeys.Level(unlockedNumber)));
        // Guards against unlocking too much: the level after the next one must stay closed.
        Assert.Equal(0, rig.Store.GetInt(PreferenceKeys.Level(unlockedNumber + 1)));

        // The win test keeps holding under the frozen screen: nothing is paid again and no routines pile up.
        rig.Host.StepFrames(50);
        Assert.Equal(1000 + reward, rig.Store.GetInt(PreferenceKeys.Money));
        // At most one win routine may be waiting, even though the win condition has held in each
        // of the 50 frames.
        Assert.InRange(rig.Engine.Routines.Count, 0, 1);
    }

    [Fact]
    public void A_win_near_the_largest_amount_of_money_stops_at_it_instead_of_wrapping()
    {
        MenuController.chooseLevel = 12;
        using var rig = LevelFlowRig.Start(new int?[] { 1, 1 });
        // Only 100 below the limit, so the reward of 500 would overflow an int and turn the
        // balance negative if it were added plainly.
        rig.Store.SetInt(PreferenceKeys.Money, int.MaxValue - 100);

        rig.KillAllEnemies();
        rig.Host.StepSeconds(LevelController.EndDelay + 0.2f);

        Assert.True(rig.WinShown);
        Assert.Equal(int.MaxValue, rig.Store.GetInt(PreferenceKeys.Money));
    }

    [Fact]
    public void The_win_screen_comes_three_game_seconds_after_the_last_enemy_goes_and_only_if_none_came_back()
    {
        using var rig = LevelFlowRig.Start(new int?[] { 2 });
        var enemies = rig.Enemies();
        enemies[0].SetActive(false);
        // Longer than the whole delay with one of two enemies gone, so a win started too early
        // would already show.
        rig.Host.StepSeconds(5f);
        Assert.False(rig.Level.WinPending);

        enemies[1].SetActive(false);
        rig.Host.StepSeconds(1f);
        Assert.True(rig.Level.WinPending);
        // An enemy arriving during the wait (a wave) cancels this win; the test starts over once it is gone.
        enemies[1].SetActive(true);
        // By now 3.5 s have passed since the last enemy first went, so the cancelled win would
        // have appeared if it were still running.
        rig.Host.StepSeconds(2.5f);
        Assert.False(rig.WinShown);
        Assert.False(rig.Level.WinPending);

        enemies[1].SetActive(false);
        // The wait starts again from zero: nothing after 2.9 s, the screen after 3.2 s.
        rig.Host.StepSeconds(2.9f);
        Assert.False(rig.WinShown);
        rig.Host.StepSeconds(0.3f);
        Assert.True(rig.WinShown);
    }

    [Fact]
    public void An_enemy_tag_below_an_inactive_parent_counts_as_gone_and_a_level_without_enemies_wins_at_once()
    {
        using (var rig = LevelFlowRig.Start(new int?[] { 3 }))
        {
            // Deactivates only the parent. The three enemies keep their own active flags, so the
            // test must look at whether they are active in the hierarchy.
            rig.Engine.Scenes.Find("Enemies")!.SetActive(false);
            rig.Host.StepSeconds(3.2f);
            Assert.True(rig.WinShown);
        }
        using (var rig = LevelFlowRig.Start(new int?[] { 0 }))
        {
            rig.Host.StepSeconds(3.2f);
            Assert.True(rig.WinShown);
        }
    }

    [Fact]
    public void A_level_with_waves_is_won_only_once_every_wave_is_destroyed_and_no_active_enemy_tag_is_left()
    {
        using var rig = LevelFlowRig.Start(new int?[] { 2 }, withWaves: true);
        var level = rig.Level;
        var waves = level.Waves!;
        var enemies = rig.Enemies();

        // Waves still to come: no enemy in sight is not a win.
        foreach (var e in enemies) e.SetActive(false);
        // Waits past the full delay, so a win wrongly started by the empty scene would have had
        // time to show.
        rig.Host.StepSeconds(LevelController.EndDelay + 0.5f);
        Assert.False(rig.WinShown);

        // Every wave destroyed, but a tagged enemy is active again: still no win.
        enemies[0].SetActive(true);
        // Set directly instead of playing the waves, which isolates the second condition: the
        // waves are done, but one enemy is active.
        waves.wavesDestroyed = true;
        rig.Host.StepSeconds(LevelController.EndDelay + 0.5f);
        Assert.False(rig.WinShown);

        enemies[0].SetActive(false);
        rig.Host.StepSeconds(LevelController.EndDelay + 0.2f);
        Assert.True(rig.WinShown);
        // The exact 300 also shows that the two earlier attempts paid nothing.
        Assert.Equal(300, rig.Store.GetInt(PreferenceKeys.Money));
    }

    [Fact]
    public void A_drained_timer_shows_the_lose_screen_three_seconds_later_over_the_running_level_with_one_advert()
    {
        using var rig = LevelFlowRig.Start(new int?[] { 1 });
        rig.Host.StepSeconds(1f);
        var level = rig.Level;
        // Level 0 has a timer of 100 s, so one second takes about 0.01 off a full bar and leaves
        // roughly 0.99.
        Assert.InRange(level.timerBar!.FillAmount, 0.985f, 0.995f);
        Assert.NotNull(rig.Engine.Scenes.Find("LevelRoot(Clone)"));
        Assert.Same(rig.Engine.Scenes.Find(LevelController.LevelObjectName)!.Transform, level.newLevel!.Transform.Parent);

        // 2 s of timer left.
        level.timer = 2f;
        // The timer is the time a full bar takes to drain, so the bar has to be refilled as well;
        // otherwise it would empty a little before 2 s.
        level.timerBar.FillAmount = 1f;
        using var log = Log.Capture();
        rig.Host.StepSeconds(2.1f);
        Assert.Equal(0f, level.timerBar.FillAmount);
        // About 2.9 s after the bar emptied, just short of the delay; the next 0.4 s cross it.
        rig.Host.StepSeconds(2.8f);
        Assert.False(rig.LoseShown);
        rig.Host.StepSeconds(0.4f);
        Assert.True(rig.LoseShown);
        Assert.False(level.MobileUI!.ActiveSelf);
        // Unlike a win, a loss leaves the game running at normal speed behind its screen.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(AdFormat.Interstitial, rig.Ads.ActiveAdvert?.Format);
        rig.Host.StepSeconds(2f);
        // Counted two seconds after the lose screen came, so an advert requested again in later
        // frames would be noticed.
        Assert.Equal(1, log.Count("Interstitial (Short) Ads "));

        // The one-time actions are spent: a win now pays and unlocks nothing.
        rig.KillAllEnemies();
        rig.Host.StepSeconds(3.2f);
        Assert.True(rig.WinShown);
        // The win screen still appears, but the loss has used up the single payout, so the money
        // and level 2 stay at 0.
        Assert.Equal(0, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Equal(0, rig.Store.GetInt(PreferenceKeys.Level(2)));
    }

    /// <summary>
    /// The columns are the menu choice, the last active level before the start, the level played
    /// and the last active level afterwards. A choice of 0 is a real level and wins over the 4;
    /// only -1 falls back to the last active level.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 5)]
    [InlineData(0, 4, 0, 0)]
    [InlineData(-1, 4, 4, 4)]
    public void The_level_takes_any_menu_choice_and_a_consumed_choice_replays_the_last_active_level(int chosen, int lastActive, int expected, int lastActiveAfter)
    {
        MenuController.chooseLevel = chosen;
        ShopStaticController.lastActiveLevel = lastActive;
        using var rig = LevelFlowRig.Start(new int?[] { 1, 1, 1, 1, 1, 1 });
        Assert.Equal(expected, rig.Level.activeLevel);
        Assert.Equal(lastActiveAfter, ShopStaticController.lastActiveLevel);
        // Taking the choice sets it to -1, so loading the scene again without a new one replays
        // the same level.
        Assert.Equal(-1, MenuController.chooseLevel);
        Assert.Equal(LevelController.LevelTime(expected), rig.Level.timer);
    }

    [Fact]
    public void A_level_index_past_the_list_plays_the_last_template_with_the_timer_of_the_index()
    {
        MenuController.chooseLevel = 7;
        using var rig = LevelFlowRig.Start(new int?[] { 1, 3 });
        // Three enemies identify the second template, while the timer still follows the index: 100
        // + 5 * 7 = 135.
        Assert.Equal(3, rig.Enemies().Count);
        Assert.Equal(135f, rig.Level.timer);
    }

    /// <summary>
    /// In the counts, -1 stands for a missing template and is turned into null below, since
    /// attribute arguments can't hold nullable integers.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "LevelController has no level templates; no level is instantiated.")]
    [InlineData(new[] { -1 }, "LevelController level template for level 0 is missing; no level is instantiated.")]
    public void Missing_level_templates_are_reported_and_the_scene_goes_on_without_a_win(int[] counts, string error)
    {
        using var log = Log.Capture();
        using var rig = LevelFlowRig.Start(counts.Select(c => c < 0 ? (int?)null : c).ToArray());
        rig.Host.StepSeconds(4f);
        Assert.Contains(error, log.Errors);
        Assert.Null(rig.Level.newLevel);
        Assert.False(rig.WinShown);
        // The rest of the scene keeps working: the timer bar drains although there is no level
        // object.
        Assert.True(rig.Level.timerBar!.FillAmount < 1f);
    }

    [Fact]
    public void Pausing_freezes_the_timer_and_the_win_delay_and_continuing_resumes_them()
    {
        using var rig = LevelFlowRig.Start(new int?[] { 1 });
        rig.KillAllEnemies();
        rig.Host.StepSeconds(1f);
        rig.Buttons.PauseGame();
        // Read after pausing, so even one more frame of draining would make the later exact
        // comparison fail.
        float fill = rig.Level.timerBar!.FillAmount;
        rig.Host.StepSeconds(10f);
        Assert.True(rig.Buttons.PauseMenu!.ActiveSelf);
        Assert.Equal(fill, rig.Level.timerBar.FillAmount);
        Assert.False(rig.WinShown);

        rig.Buttons.ContinueLevel();
        Assert.False(rig.Buttons.PauseMenu.ActiveSelf);
        // One second of the delay ran before the pause, and 2.2 more bring it to 3.2. The win
        // appears only if the paused ten seconds were not counted and the first second was not
        // lost.
        rig.Host.StepSeconds(2.2f);
        Assert.True(rig.WinShown);
        Assert.True(rig.Level.timerBar.FillAmount < fill);
    }

    [Fact]
    public void Next_level_replay_and_main_menu_store_the_level_and_load_the_right_scene()
    {
        // Index 4 of seven templates leaves room for the next level, so index 5 is an actual entry
        // and not the fallback to the last one.
        MenuController.chooseLevel = 4;
        using var rig = LevelFlowRig.Start(new int?[] { 1, 1, 1, 1, 1, 1, 1 });
        rig.KillAllEnemies();
        rig.Host.StepSeconds(3.2f);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        rig.Buttons.NextLevel();
        rig.Host.StepFrames(2);
        Assert.Equal(5, rig.Store.GetInt(PreferenceKeys.LastLevel));
        Assert.Equal(5, rig.Level.activeLevel);
        // The win froze the game, so the time scale has to be put back to 1 or the new level would
        // stand still.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.WinShown);

        rig.Buttons.Replay();
        rig.Host.StepFrames(2);
        Assert.Equal(5, rig.Level.activeLevel);

        rig.Buttons.PauseGame();
        // Leaves from the pause menu, where time is stopped as well; the menu scene must not
        // inherit that.
        rig.Buttons.MainMenu();
        rig.Host.StepFrame();
        Assert.Equal("Menu", rig.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(5, rig.Store.GetInt(PreferenceKeys.LastLevel));

        // The continue button passes a negative level: the stored last level.
        rig.Store.SetInt(PreferenceKeys.LastLevel, 4);
        // The stored level was changed from 5 to 4 just before, so the 4 below must come from the
        // store and not from the level played last.
        rig.Engine.Scenes.FindComponent<MenuController>()!.SelectedLevel(-1);
        rig.Host.StepFrame();
        Assert.Equal(4, rig.Level.activeLevel);
    }

    [Fact]
    public void Without_an_advert_controller_the_end_screens_still_appear_with_a_warning()
    {
        using var log = Log.Capture();
        using var rig = LevelFlowRig.Start(new int?[] { 1 }, withAdverts: false);
        rig.KillAllEnemies();
        rig.Host.StepSeconds(3.2f);
        Assert.True(rig.WinShown);
        // The reward must not depend on the advert: a missing controller costs only a warning.
        Assert.Equal(300, rig.Store.GetInt(PreferenceKeys.Money));
        Assert.Contains(AdsController.MissingInstanceWarning, log.Warnings);
    }

    [Fact]
    public void An_empty_timer_bar_keeps_one_pending_lose_routine_even_while_the_game_is_frozen()
    {
        using var rig = LevelFlowRig.Start(new int?[] { 1 });
        var level = rig.Level;
        // The number of routines already running, so the checks below count only what the lose
        // handling adds.
        int baseline = rig.Engine.Routines.Count;
        level.timer = 0.5f;
        Assert.True(rig.Host.StepUntil(() => level.timerBar!.FillAmount == 0f, 20));
        // One more frame, since the lose routine is expected by the frame after the bar reaches 0.
        rig.Host.StepFrame();
        Assert.True(level.LosePending);
        Assert.Equal(baseline + 1, rig.Engine.Routines.Count);

        // Frozen (paused) with the bar empty: no lose routine can finish, and none is added.
        rig.Buttons.PauseGame();
        // 200 frames are more than the delay would take in running time. One routine started per
        // frame would show up in the count.
        rig.Host.StepFrames(200);
        Assert.Equal(baseline + 1, rig.Engine.Routines.Count);
        Assert.False(rig.LoseShown);

        rig.Buttons.ContinueLevel();
        rig.Host.StepSeconds(LevelController.EndDelay + 0.2f);
        Assert.True(rig.LoseShown);
        var result = level.Result;
        Assert.Equal((LevelOutcome.Lost, LevelEndReason.Timeout), (result.Outcome, result.End));
        // The end is when the bar emptied, not when the screen came.
        Assert.InRange(result.Seconds, 0.4f, 0.8f);
        // Three further delays with the bar still empty; the number of routines must not creep
        // above the baseline.
        rig.Host.StepSeconds(LevelController.EndDelay * 3f);
        Assert.InRange(rig.Engine.Routines.Count, 0, baseline);
    }

    [Fact]
    public void While_the_bar_stays_empty_the_lose_screen_is_shown_again_every_running_frame_with_one_advert()
    {
        using var log = Log.Capture();
        using var rig = LevelFlowRig.Start(new int?[] { 1 });
        var level = rig.Level;
        level.timer = 0.5f;
        Assert.True(rig.Host.StepUntil(() => level.timerBar!.FillAmount == 0f, 20));
        rig.Host.StepSeconds(LevelController.EndDelay + 0.2f);
        Assert.True(rig.LoseShown);
        // Marks the one-time actions as spent. The lose screen may come back after this, but the
        // advert may not.
        Assert.Equal(1, level.oneMoreTime);

        // Something hides the screen and brings the controls back: the next running frame shows the lose screen again.
        level.losePanel!.SetActive(false);
        level.MobileUI!.SetActive(true);
        rig.Host.StepFrame();
        Assert.True(rig.LoseShown);
        Assert.False(level.MobileUI.ActiveSelf);

        // Frozen, no lose routine finishes, so the screen is not re-shown.
        rig.Buttons.PauseGame();
        level.losePanel.SetActive(false);
        rig.Host.StepFrames(5);
        Assert.False(rig.LoseShown);
        rig.Buttons.ContinueLevel();
        // Once time runs again the screen returns within two frames, without another full delay.
        rig.Host.StepFrames(2);
        Assert.True(rig.LoseShown);
        Assert.Equal(1, log.Count("Interstitial (Short) Ads "));
        Assert.False(rig.WinShown);
    }

    /// <summary>
    /// The two ways to end a level early: clearing all enemies or losing the player's ship. Losing
    /// by the timer is covered by the test of the empty bar.
    /// </summary>
    [Theory]
    [InlineData(true, LevelOutcome.Won, LevelEndReason.Cleared)]
    [InlineData(false, LevelOutcome.Lost, LevelEndReason.Destroyed)]
    public void The_result_reports_the_first_end_and_its_time(bool clear, LevelOutcome outcome, LevelEndReason end)
    {
        using var rig = LevelFlowRig.Start(new int?[] { 2 });
        // Before any end the result must read as still running, so that a caller can't take an
        // unfinished level for a lost one.
        Assert.Equal((LevelOutcome.Running, LevelEndReason.None), (rig.Level.Result.Outcome, rig.Level.Result.End));
        rig.Host.StepSeconds(2f);
        // The time at which the end is caused, not the time its screen appears.
        float at = rig.Engine.Time.Time;
        if (clear) rig.KillAllEnemies();
        else rig.Level.OnPlayerDestroyed();
        rig.Host.StepSeconds(LevelController.EndDelay + 0.5f);
        // A later end changes nothing.
        rig.Level.LosePanel();

        var result = rig.Level.Result;
        Assert.Equal((outcome, end), (result.Outcome, result.End));
        // The tolerance of 0.15 s allows for a few frames of detection but is far below the end
        // delay, so a time taken when the screen appears would fail.
        Assert.InRange(result.Seconds, at - 0.15f, at + 0.15f);
        // The hull stays at 1 in the destroyed case too, because OnPlayerDestroyed is called
        // directly and no damage is dealt.
        Assert.Equal(1f, result.Hull);
    }
}
