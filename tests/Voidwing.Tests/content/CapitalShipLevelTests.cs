using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// The enemy capital ships in the real level scene: level 7's frigate warps in with its escort, circles the
/// player broadside on and hits it with its turrets; its turrets can be shot off one by one; the level is won only
/// once the frigate too is destroyed. In level 12 the player commands a frigate: the capital-ship controls fly it,
/// the capital-ship camera follows it, and the autopilot wins the level in it.
/// </summary>
[Collection("statics")]
public class CapitalShipLevelTests : IDisposable
{
    public CapitalShipLevelTests() => ShopStaticController.ResetStatics();

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    private static HeadlessHost StartLevel(int number, bool autoplay = false) => LevelHost.Start(before: e =>
    {
        if (autoplay) e.Services.Set(new AutoplaySettings());
        GameSetup.SelectLevel(e, number - 1);
    });

    private static PilotedVehicleSpawn CapitalSpawn(HeadlessHost host)
        => LevelHost.One<LevelWaves>(host).CapitalWave!.spawners[0];

    /// <summary>The player's ship can take any beating (its hull is made very large) and stays where it is (no thrust).</summary>
    private static ShipCombatParts Toughen(HeadlessHost host)
    {
        var ship = LevelHost.PlayerShip(host);
        var engines = ship.GetComponent<VehicleEngines3D>()!;
        engines.maxMovementForces = Vector3.Zero;
        engines.maxBoostForces = Vector3.Zero;
        var parts = ship.GetComponent<ShipCombatParts>()!;
        parts.hull!.healthCapacity = 1e7f;
        parts.hull.SetHealth(1e7f);
        return parts;
    }

    [Theory]
    [InlineData(7, CapitalShipKind.Frigate, 2)]
    [InlineData(14, CapitalShipKind.Frigate, 2)]
    [InlineData(21, CapitalShipKind.Cruiser, 4)]
    public void Levels_7_14_and_21_bring_a_capital_ship_with_its_escort_as_a_wave_of_their_own(int number, CapitalShipKind kind, int escort)
    {
        using var host = StartLevel(number);
        var level = LevelKit.Level(host);
        var definition = LevelDefinitions.All[number - 1];
        var waves = level.Waves!.waveControllers;
        Assert.Equal(definition.Waves.Count + 1, waves.Count);
        Assert.Equal(1 + escort, waves[^1].spawners.Count);
        Assert.Equal(definition.EnemyCount, level.Result.Enemies);
        var ship = CapitalSpawn(host).Vehicle!;
        Assert.Equal(kind, ship.GetComponent<CapitalShip>()!.kind);
        Assert.Equal(LevelController.EnemyTag, ship.SceneObject.Tag);
        Assert.False(ship.SceneObject.ActiveSelf);
        Assert.Equal(CapitalShipTuning.For(kind).Turrets.Length, ship.GetComponent<Weapons>()!.Turrets.Count);
    }

    [Fact]
    public void Level_7s_frigate_circles_the_player_and_its_turrets_hit_it_and_the_level_is_won_only_once_it_is_destroyed()
    {
        using var host = StartLevel(7);
        var level = LevelKit.Level(host);
        var parts = Toughen(host);
        var player = LevelHost.PlayerShip(host);
        var spawn = CapitalSpawn(host);
        // It comes with the second wave: not while the first is up.
        var first = level.Waves!.waveControllers[0].spawners;
        Assert.True(host.StepUntil(() => first.All(LevelKit.Arrived), 60 * 8), "the first wave did not arrive");
        host.StepSeconds(3f);
        Assert.False(spawn.Spawned);
        bool arrived = false;
        for (int i = 0; i < 60 * 12 && !arrived; i++)
        {
            host.StepFrame();
            foreach (var s in first)
                if (LevelKit.Arrived(s)) LevelKit.DestroyShip(s.Vehicle!);
            arrived = LevelKit.Arrived(spawn);
        }
        Assert.True(arrived, "the frigate did not arrive");
        Assert.True(level.Waves.waveControllers[1].spawners.All(s => s.Spawned));
        var frigate = spawn.Vehicle!;
        var capital = frigate.GetComponent<CapitalShip>()!;
        var behaviour = CapitalShipPilotTemplate.Combat(spawn.Pilot!.SceneObject)!;
        Assert.Equal(VehicleBehaviourState.Started, behaviour.State);
        Assert.Same(player.GetComponent<Trackable>(), frigate.GetComponent<Weapons>()!.WeaponsTargetSelector!.SelectedTarget);

        // Damage the player takes from the frigate's bolts (hull and shield).
        float fromFrigate = 0f;
        Action<float, Vector3, HealthModifierType?, Transform?> hit = (damage, _, _, source) =>
        {
            if (source == frigate.Transform) fromFrigate += damage;
        };
        parts.hull!.onDamaged.AddListener(hit);
        parts.shield!.onDamaged.AddListener(hit);

        // The other enemies leave; the frigate fights the idle player alone for 30 s.
        float closest = float.MaxValue, farthest = 0f;
        for (int i = 0; i < 30 * 60; i++)
        {
            host.StepFrame();
            foreach (var s in LevelKit.Spawns(level))
                if (s != spawn && LevelKit.Arrived(s)) LevelKit.DestroyShip(s.Vehicle!);
            if (i < 15 * 60) continue;
            float d = Vector3.Distance(frigate.Transform.Position, player.Transform.Position);
            closest = MathF.Min(closest, d);
            farthest = MathF.Max(farthest, d);
        }
        Assert.True(capital.TurretShotsFired > 30, $"the turrets fired {capital.TurretShotsFired} bolts");
        Assert.True(fromFrigate > 0f, "no frigate bolt hit the player");
        Assert.True(farthest < behaviour.minMaxEngageDistance.Y, $"the frigate kept {closest:F0}..{farthest:F0} from the player");
        Assert.True(closest > 60f, $"the frigate came within {closest:F0}");

        // Every other ship is gone, yet the level goes on while the frigate lives.
        Assert.All(LevelKit.Spawns(level).Where(s => s != spawn), s => Assert.True(s.Destroyed, s.Name + " still up"));
        Assert.False(level.Cleared);
        Assert.Equal(LevelOutcome.Running, level.Result.Outcome);

        // Shooting off a turret takes it out of the fight.
        var weapons = frigate.GetComponent<Weapons>()!;
        int turrets = weapons.Turrets.Count;
        capital.turretArmour[0].Damage(1e4f, capital.turretArmour[0].Transform.Position, null, null);
        Assert.Equal(turrets - 1, weapons.Turrets.Count);
        Assert.Equal(turrets - 1, capital.LiveTurrets);
        Assert.False(capital.turrets[0].SceneObject.ActiveInHierarchy);
        host.StepSeconds(2f);
        Assert.Equal(LevelOutcome.Running, level.Result.Outcome);

        LevelKit.DestroyShip(frigate);
        Assert.True(host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, 60 * 8));
        Assert.Equal((LevelOutcome.Won, LevelEndReason.Cleared), (level.Result.Outcome, level.Result.End));
        Assert.Equal(level.Result.Enemies, level.Result.Kills);
    }

    private static CapitalShipCommand Command(HeadlessHost host)
    {
        var command = LevelHost.One<CapitalShipCommand>(host);
        Assert.True(host.StepUntil(() => command.Ship != null, 60), "the player never went aboard");
        host.StepFrame();
        return command;
    }

    [Fact]
    public void In_level_12_the_player_commands_a_frigate_with_the_capital_ship_controls_and_camera()
    {
        Assert.Equal(CapitalShipKind.Frigate, LevelDefinitions.All[LevelDefinitions.CapitalCommandLevel - 1].PlayerCapitalShip);
        ShopStaticController.ResetStatics();
        using var host = LevelHost.Start(scheme: ControlScheme.Desktop, before: e => GameSetup.SelectLevel(e, LevelDefinitions.CapitalCommandLevel - 1));
        var command = Command(host);
        var fighter = command.Fighter!;
        var ship = command.Ship!;
        var agents = GameAgentManager.Instance!;
        Assert.Same(ship, agents.FocusedGameAgent!.Vehicle);
        Assert.Same(host.Engine.Services.Get<LevelAssets>()!.Combat.CapitalShipClass, ship.VehicleClass);
        Assert.NotSame(fighter, ship);
        Assert.False(fighter.SceneObject.ActiveInHierarchy);
        Assert.Same(host.Engine.Services.Get<LevelAssets>()!.Combat.PlayerTeam, ship.GetComponent<Trackable>()!.Team);

        // Only the capital-ship controls fly it; the fighter's flight inputs refuse it.
        var pilot = agents.FocusedGameAgent.SceneObject;
        Assert.True(command.Controls!.Initialized);
        Assert.All(pilot.GetComponentsInChildren<VehicleInput>(true).Where(i => i is MobileSpacefighterControls or PlayerSpaceVehicleFlightControls),
            i => Assert.False(i.Initialized, i.GetType().Name + " flies the frigate"));

        // The rig follows it with the capital-ship camera, not the fighter chase camera.
        var rig = LevelHost.One<VehicleCamera>(host);
        Assert.Same(ship, rig.TargetVehicle);
        var capitalCamera = rig.CameraControllers.OfType<CapitalShipCameraController>().Single();
        Assert.True(capitalCamera.Initialized);
        Assert.False(rig.CameraControllers.OfType<Kelm.Corvane.Space.SpaceFighterCameraController>().Single().Initialized);
        host.StepSeconds(2f);
        var view = ship.Transform.TransformPoint(CapitalShipTemplate.ChaseOffset(CapitalShipTuning.For(CapitalShipKind.Frigate)));
        Assert.True(Vector3.Distance(rig.Transform.Position, view) < 20f, $"camera {rig.Transform.Position}, view {view}");

        // Throttle up and turn with the keys; the ship stays level.
        var engines = ship.GetComponent<VehicleEngines3D>()!;
        float heading = ship.Transform.EulerAngles.Y;
        int now = host.FramesStepped;
        host.Script.HoldKey(KeyCode.Z, now + 1, now + 120);
        host.Script.HoldKey(KeyCode.E, now + 1, now + 240);
        host.StepSeconds(4.5f);
        Assert.True(engines.MovementInputs.Z > 0.9f, "throttle " + engines.MovementInputs.Z);
        float turned = MathF.Abs(Mathx.DeltaAngle(heading, ship.Transform.EulerAngles.Y));
        Assert.True(turned > 20f, $"turned {turned} degrees");
        Assert.True(MathF.Abs(Maneuvring.GetRollAngleFromHorizon(ship.Transform)) < 8f, "banks " + Maneuvring.GetRollAngleFromHorizon(ship.Transform));
        Assert.True(MathF.Abs(ship.Transform.Forward.Y) < 0.1f, "pitched " + ship.Transform.Forward);
        ShopStaticController.ResetStatics();
    }

    [Fact]
    public void The_autopilot_wins_level_12_in_command_of_the_frigate_its_turrets_doing_the_shooting()
    {
        using var host = StartLevel(LevelDefinitions.CapitalCommandLevel, autoplay: true);
        var level = LevelKit.Level(host);
        var command = Command(host);
        var capital = command.Ship!.GetComponent<CapitalShip>()!;
        Assert.False(command.Controls!.Initialized);
        Assert.True(host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, (int)((level.timer + 1f) * 60f)), "still running");
        var result = level.Result;
        Assert.Equal((LevelOutcome.Won, LevelEndReason.Cleared), (result.Outcome, result.End));
        Assert.Equal(result.Enemies, result.Kills);
        Assert.True(capital.TurretShotsFired > 50, $"the turrets fired {capital.TurretShotsFired} bolts");
        Assert.Same(command.Ship, GameAgentManager.Instance!.FocusedGameAgent!.Vehicle);
    }
}
