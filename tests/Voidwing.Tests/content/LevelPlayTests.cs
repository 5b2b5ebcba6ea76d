using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// Whole levels played out in the level scene with nobody touching the controls: the computer pilot flying the
/// player's ship wins the first level; an idle ship is hunted down and destroyed; an idle turret ship's turrets fight
/// back but win nothing alone.
/// </summary>
[Collection("statics")]
public class LevelPlayTests
{
    private static HeadlessHost Level(int index, bool autoplay, int ship = 0)
    {
        ShopStaticController.ResetStatics();
        return LevelHost.Start(before: e =>
        {
            if (autoplay) e.Services.Set(new AutoplaySettings());
            ShopStaticController.selectedVehicles = e.Services.Get<LevelAssets>()!.Ships[ship].Template;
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

    // Nobody flies the heavy ship: its turrets fire on what comes near and score hits, but they alone do not win a
    // level; the clock runs out or the ship is lost first.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_idle_turret_ship_fights_back_with_its_turrets_but_does_not_win_an_early_level_alone(int levelIndex)
    {
        int heavy = ShipDesign.Catalogue.ToList().FindIndex(d => d.Loadout.Turrets.Length > 0);
        using var host = Level(levelIndex, autoplay: false, ship: heavy);
        var level = LevelKit.Level(host);
        var ship = LevelHost.PlayerShip(host);
        Assert.Equal(ShipDesign.Catalogue[heavy].Name, ship.SourceTemplate!.Name);
        var parts = ship.GetComponent<ShipCombatParts>()!;
        Assert.NotEmpty(parts.turretUnits);
        // A timeout is recorded once the end delay has passed.
        Assert.True(host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, (int)((level.timer + LevelController.EndDelay + 1f) * 60f)),
            "still running at " + host.Engine.Time.Time);

        var result = level.Result;
        int turretShots = parts.turretUnits.Sum(u => u.ShotsFired);
        // Health the enemies lost: with the fixed guns silent, all of it to the turrets.
        float damageDealt = LevelKit.Spawns(level).Where(s => s.Vehicle != null)
            .Sum(s => s.Vehicle!.SceneObject.GetComponentsInChildren<Damageable>().Sum(d => d.StartingHealth - MathF.Max(d.CurrentHealth, 0f)));
        Assert.Equal(LevelOutcome.Lost, result.Outcome);
        Assert.True(result.Kills < result.Enemies, $"{result.Kills} of {result.Enemies} destroyed");
        Assert.Equal(0, parts.GunShotsFired);
        Assert.True(turretShots > 0 && result.Hits > 0, $"turret shots {turretShots}, hits {result.Hits}");
        Assert.True(damageDealt > 0f, "no enemy took a hit");
        ShopStaticController.ResetStatics();
    }
}
