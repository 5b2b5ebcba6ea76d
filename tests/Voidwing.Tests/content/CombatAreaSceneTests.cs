using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// The fight stays near the player in the real level scene: a ship flown out past the combat area's limit is
/// warned, then turned back, whether the player or the autopilot flies it; an enemy that tracks nothing comes to
/// the player's ship instead of patrolling the level centre.
/// </summary>
[Collection("statics")]
public class CombatAreaSceneTests
{
    private static HeadlessHost Level(int index, bool autoplay = false)
    {
        ShopStaticController.ResetStatics();
        return LevelHost.Start(before: e =>
        {
            if (autoplay) e.Services.Set(new AutoplaySettings());
            GameSetup.SelectLevel(e, index);
        });
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(1f, false)]
    [InlineData(1f, true)]
    public void Flying_out_past_the_limit_warns_then_turns_the_ship_back(float throttle, bool boost)
    {
        using var host = Level(0);
        var area = LevelHost.One<CombatArea>(host);
        var warning = LevelHost.One<CombatAreaWarning>(host);
        var ship = LevelHost.PlayerShip(host);
        var engines = ship.GetComponent<VehicleEngines3D>()!;
        var controls = LevelHost.One<MobileSpacefighterControls>(host);
        // Past the rocks, nose out, the throttle (and boost) held and no stick.
        ship.Transform.Position = area.centre + new Vector3(0f, 0f, 800f);
        Assert.True(Vector3.Dot(ship.Transform.Forward, Vector3.UnitZ) > 0.99f);
        controls.SetForwardMovementInput(throttle);
        controls.SetForwardBoost(boost ? 1f : 0f);
        host.StepFrame();
        Assert.Equal(CombatAreaState.Inside, area.State);
        Assert.False(warning.Showing);

        bool warned = false, turned = false, back = false;
        float farthest = 0f;
        for (int i = 0; i < 60 * 25 && !back; i++)
        {
            host.StepFrame();
            farthest = MathF.Max(farthest, area.Distance);
            switch (area.State)
            {
                case CombatAreaState.Warning when !turned:
                    Assert.True(warning.Showing);
                    Assert.Equal(CombatAreaWarning.ReturnText, warning.label!.Value);
                    Assert.Equal("Limit in " + (int)MathF.Ceiling(area.DistanceToLimit) + " m", warning.detail!.Value);
                    warned = true;
                    break;
                case CombatAreaState.Outside:
                    Assert.True(warned, "no warning before the limit");
                    Assert.True(warning.Showing);
                    Assert.Equal(CombatAreaWarning.TurningText, warning.detail!.Value);
                    turned = true;
                    break;
                case CombatAreaState.Inside when turned:
                    back = true;
                    break;
            }
        }
        Assert.True(turned, "never passed the limit");
        Assert.True(back, $"not back inside the warning margin; at {area.Distance:0} m");
        Assert.True(farthest < area.radius + 250f, $"went out to {farthest:0} m");
        Assert.False(warning.Showing);
        // Heading back to the centre, on the player's own throttle again.
        Assert.True(Vector3.Dot(ship.Transform.Forward, Vector3.Normalize(area.centre - ship.Transform.Position)) > 0.8f);
        Assert.Equal(throttle, engines.MovementInputs.Z, 3);
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void The_autopilot_chasing_enemies_out_of_the_area_is_held_near_the_limit()
    {
        using var host = Level(0, autoplay: true);
        var area = LevelHost.One<CombatArea>(host);
        var level = LevelKit.Level(host);
        var ship = LevelHost.PlayerShip(host);
        var spawns = LevelKit.Spawns(level);
        Assert.True(host.StepUntil(() => spawns.All(LevelKit.Arrived), 600));
        // The enemies far out beyond the limit: the autopilot goes for them (without the area it flies out past 1,600 m).
        spawns[0].Vehicle!.Transform.Position = area.centre + new Vector3(0f, 0f, 2200f);
        spawns[1].Vehicle!.Transform.Position = area.centre + new Vector3(60f, 0f, 2200f);
        ship.Transform.Position = area.centre + new Vector3(0f, 0f, 900f);

        bool outside = false;
        float farthest = 0f;
        for (int i = 0; i < 60 * 15; i++)
        {
            host.StepFrame();
            outside |= area.State == CombatAreaState.Outside;
            farthest = MathF.Max(farthest, area.Distance);
        }
        Assert.True(outside, "the autopilot never reached the limit");
        Assert.True(farthest < area.radius + 250f, $"went out to {farthest:0} m");
        Assert.True(area.Distance < area.radius + 50f, $"ended at {area.Distance:0} m");
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void An_enemy_that_tracks_nothing_flies_to_the_player_instead_of_patrolling_the_centre()
    {
        using var host = Level(0);
        var level = LevelKit.Level(host);
        var ship = LevelHost.PlayerShip(host);
        var spawns = LevelKit.Spawns(level);
        Assert.True(host.StepUntil(() => spawns.All(LevelKit.Arrived), 600));
        LevelKit.DestroyShip(spawns[0].Vehicle!);
        var enemy = spawns[1].Vehicle!;
        // Its tracker looks for no team: nothing is in range, so its guns have no target.
        enemy.GetComponent<Tracker>()!.trackableTeams.Clear();
        var brain = EnemyPilotTemplate.ComputerPilot(spawns[1].Pilot!.SceneObject)!;
        var selector = enemy.GetComponent<Weapons>()!.WeaponsTargetSelector!;
        // The player parked 800 m out, the enemy 1 km beyond it; the patrol ring circles the centre at 220 m.
        ship.Transform.Position = new Vector3(0f, 0f, 800f);
        enemy.Transform.Position = new Vector3(-1000f, 0f, 800f);
        host.StepSeconds(1f);
        Assert.Null(selector.SelectedTarget);
        Assert.IsType<SeekPlayerBehaviour>(brain.behaviours[brain.currentBehaviourIndex]);

        float Gap() => Vector3.Distance(enemy.Transform.Position, ship.Transform.Position);
        Assert.True(host.StepUntil(() => Gap() < 200f, 60 * 15), $"still {Gap():0} m away");
        float farthest = 0f;
        for (int i = 0; i < 60 * 15; i++)
        {
            host.StepFrame();
            farthest = MathF.Max(farthest, Gap());
        }
        Assert.True(farthest < 400f, $"wandered {farthest:0} m off");
        Assert.Null(selector.SelectedTarget);
        ShopStaticController.ResetStatics();
    }
}
