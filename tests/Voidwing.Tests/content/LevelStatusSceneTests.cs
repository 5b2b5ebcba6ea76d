using System.Numerics;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// The level's status lines in the real level scene: level number, objective, seconds, enemies and wave follow the
/// level as it runs, and a running level with the lines counting (and the combat-area warning counting metres)
/// allocates nothing per frame.
/// </summary>
[Collection("statics")]
public class LevelStatusSceneTests
{
    private static HeadlessHost Level(int index)
    {
        ShopStaticController.ResetStatics();
        return LevelHost.Start(before: e => GameSetup.SelectLevel(e, index));
    }

    private static string Seconds(LevelController level) => (int)MathF.Ceiling(level.SecondsLeft) + " s";

    [Fact]
    public void The_lines_show_the_level_and_follow_the_clock_the_kills_and_the_waves()
    {
        // Level 2: a wave of two, then a wave of one.
        using var host = Level(1);
        var level = LevelKit.Level(host);
        var panel = LevelHost.One<LevelStatusPanel>(host);
        Assert.Equal("LEVEL 2", panel.levelText!.Value);
        Assert.Equal(LevelStatusPanel.Objective, panel.objectiveText!.Value);
        Assert.Equal(LevelController.LevelTime(1) + " s", panel.timeText!.Value);
        Assert.Equal("3", panel.enemiesText!.Value);
        Assert.Equal("1/2", panel.waveText!.Value);
        Assert.True(panel.waveRow!.ActiveInHierarchy);

        host.StepSeconds(10f);
        Assert.InRange(level.SecondsLeft, LevelController.LevelTime(1) - 10.1f, LevelController.LevelTime(1) - 9.9f);
        Assert.Equal(Seconds(level), panel.timeText.Value);
        Assert.Equal(panel.timeColor, panel.timeText.Color);

        var spawns = LevelKit.Spawns(level);
        Assert.True(host.StepUntil(() => LevelKit.Arrived(spawns[0]) && LevelKit.Arrived(spawns[1]), 600));
        LevelKit.DestroyShip(spawns[0].Vehicle!);
        host.StepFrame();
        Assert.Equal("2", panel.enemiesText.Value);
        Assert.Equal("1/2", panel.waveText.Value);

        LevelKit.DestroyShip(spawns[1].Vehicle!);
        host.StepFrame();
        Assert.Equal("1", panel.enemiesText.Value);
        Assert.Equal("2/2", panel.waveText.Value);

        Assert.True(host.StepUntil(() => LevelKit.Arrived(spawns[2]), 600));
        LevelKit.DestroyShip(spawns[2].Vehicle!);
        host.StepFrame();
        Assert.Equal("0", panel.enemiesText.Value);
        Assert.Equal("2/2", panel.waveText.Value);
        Assert.Equal(Seconds(level), panel.timeText.Value);
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void The_seconds_turn_to_the_warning_colour_near_the_end_and_stop_at_zero()
    {
        using var host = Level(0);
        var level = LevelKit.Level(host);
        var panel = LevelHost.One<LevelStatusPanel>(host);
        level.timerBar!.FillAmount = (LevelStatusPanel.LowTimeSeconds + 0.5f) / level.timer;
        host.StepFrame();
        Assert.Equal(LevelStatusPanel.LowTimeSeconds + 1 + " s", panel.timeText!.Value);
        Assert.Equal(panel.timeColor, panel.timeText.Color);
        host.StepSeconds(1f);
        Assert.Equal(LevelStatusPanel.LowTimeSeconds + " s", panel.timeText.Value);
        Assert.Equal(panel.lowTimeColor, panel.timeText.Color);
        host.StepSeconds(LevelStatusPanel.LowTimeSeconds + 1f);
        Assert.Equal(0f, level.timerBar.FillAmount);
        Assert.Equal("0 s", panel.timeText.Value);
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void A_running_level_with_counting_lines_and_warning_allocates_nothing_per_frame()
    {
        using var host = Level(1);
        var level = LevelKit.Level(host);
        var panel = LevelHost.One<LevelStatusPanel>(host);
        var warning = LevelHost.One<CombatAreaWarning>(host);
        var area = LevelHost.One<CombatArea>(host);
        // Drifting out slowly (8 m/s) through the warning margin: the metres change every few frames, the seconds
        // every second. The run first passes the first contact with the enemies, whose bolts and sparks fill their
        // pools once.
        var ship = LevelHost.PlayerShip(host);
        LevelHost.One<MobileSpacefighterControls>(host).SetForwardMovementInput(0.06f);
        ship.Transform.Position = area.centre + new Vector3(0f, 0f, area.radius - area.warningMargin + 5f);
        host.StepFrames(360);
        Assert.Equal(CombatAreaState.Warning, area.State);
        Assert.True(warning.Showing);
        string metres = warning.detail!.Value, seconds = panel.timeText!.Value;

        // Six windows: one may hold a pool's first growth when a new pair of ships first touches.
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(70), rounds: 6));
        Assert.NotEqual(metres, warning.detail.Value);
        Assert.NotEqual(seconds, panel.timeText.Value);
        Assert.Equal(Seconds(level), panel.timeText.Value);
        ShopStaticController.ResetStatics();
    }
}
