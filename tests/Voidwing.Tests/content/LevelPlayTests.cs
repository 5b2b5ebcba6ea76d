using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// Whole levels played out in the level scene with nobody touching the controls: the computer pilot flying the
/// player's ship wins the first level; an idle ship is hunted down and destroyed.
/// </summary>
[Collection("statics")]
public class LevelPlayTests
{
    private static HeadlessHost Level(int index, bool autoplay)
    {
        ShopStaticController.ResetStatics();
        return LevelHost.Start(before: e =>
        {
            if (autoplay) e.Services.Set(new AutoplaySettings());
            GameSetup.SelectLevel(e, index);
        });
    }

    private static bool PlayOut(HeadlessHost host, LevelController level)
        => host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, (int)((level.timer + 1f) * 60f));

    [Fact]
    public void The_autopilot_wins_the_first_level_destroying_every_enemy()
    {
        using var host = Level(0, autoplay: true);
        var store = host.Preferences;
        int money = store.GetInt(PreferenceKeys.Money);
        var level = LevelKit.Level(host);
        var spawns = LevelKit.Spawns(level);
        Assert.Equal(LevelDefinitions.All[0].EnemyCount, spawns.Count);

        Assert.True(PlayOut(host, level), "still running at " + host.Engine.Time.Time);
        var result = level.Result;
        Assert.Equal((LevelOutcome.Won, LevelEndReason.Cleared), (result.Outcome, result.End));
        Assert.Equal(spawns.Count, result.Kills);
        Assert.All(spawns, s => Assert.True(s.Vehicle == null || s.Vehicle.Destroyed, s.Name + " survived"));
        Assert.True(result.Hits > 0 && result.Shots >= result.Hits, $"shots {result.Shots} hits {result.Hits}");
        Assert.True(result.Seconds < level.timer);

        host.StepSeconds(LevelController.EndDelay + 0.2f);
        Assert.True(level.LevelMenuCanvas!.ActiveSelf);
        Assert.Equal($"Enemies destroyed: {spawns.Count} of {spawns.Count}     Time: {(int)result.Seconds} s",
            level.LevelMenuCanvas.Transform.Find(LevelInterfaceLayout.SummaryName)!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(money + LevelController.LevelReward(0), store.GetInt(PreferenceKeys.Money));
        Assert.Equal(1, store.GetInt(PreferenceKeys.LevelForIndex(1)));
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void An_idle_ship_is_found_attacked_and_destroyed_before_the_clock_runs_out_and_the_lose_screen_shows()
    {
        using var host = Level(5, autoplay: false);
        var level = LevelKit.Level(host);
        var parts = LevelHost.PlayerShip(host).GetComponent<ShipCombatParts>()!;
        Assert.True(PlayOut(host, level), "still running at " + host.Engine.Time.Time);

        var result = level.Result;
        Assert.Equal((LevelOutcome.Lost, LevelEndReason.Destroyed), (result.Outcome, result.End));
        Assert.True(result.Seconds < level.timer, "destroyed at " + result.Seconds);
        Assert.Equal((0, 0, 0f), (result.Shots, result.Kills, result.Hull));
        Assert.True(parts.hull!.Destroyed);
        // Bolts did it: the enemies that came fired their guns.
        int enemyShots = LevelKit.Spawns(level).Where(s => s.Vehicle != null)
            .Sum(s => s.Vehicle!.GetComponent<ShipCombatParts>()!.GunShotsFired);
        Assert.True(enemyShots > 0);

        // The death camera circles the wreck first, then the lose screen shows.
        Assert.False(level.losePanel!.ActiveSelf);
        host.StepSeconds(LevelScene.DeathOrbitSeconds + 0.5f);
        Assert.True(level.losePanel!.ActiveSelf);
        // The screen names the cause and the count.
        Assert.Equal(LevelEndSummary.DestroyedTitle, level.losePanel.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal($"Enemies destroyed: 0 of {result.Enemies}     Time: {(int)result.Seconds} s",
            level.losePanel.Transform.Find(LevelInterfaceLayout.SummaryName)!.SceneObject.GetComponent<Text>()!.Value);
        Assert.False(level.LevelMenuCanvas!.ActiveSelf);
        Assert.False(level.MobileUI!.ActiveSelf);
        ShopStaticController.ResetStatics();
    }
}
