/*
 * Plays whole levels headless, frame by frame, and checks the capital ships through the state of
 * the scene. Tests against the enemy frigate start the level, usually make the player's ship
 * sturdy and still with Toughen, and call BringInFrigate before they look at the arrived ship.
 * From there StepAlone takes the place of a plain frame step where the second wave's fighters must
 * be kept out of the fight. The level 12 tests wait in Command until the player is aboard. Level
 * choice and shop state are static, so they are reset around the tests.
 */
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
    /// <summary>
    /// xUnit builds a new instance for each test case, so this and Dispose bracket each one, theory
    /// rows included.
    /// </summary>
    public CapitalShipLevelTests() => ShopStaticController.ResetStatics();

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Takes the level number as the player counts it, from 1, while SelectLevel wants an index
    /// from 0: level 7 is passed on as 6. Both settings go in through the before hook.
    /// </summary>
    private static HeadlessHost StartLevel(int number, bool autoplay = false) => LevelHost.Start(before: e =>
    {
        if (autoplay) e.Services.Set(new AutoplaySettings());
        GameSetup.SelectLevel(e, number - 1);
    });

    /// <summary>
    /// Spawner 0 of the capital wave is the big ship itself; its escorts follow from index 1, which
    /// Escorts relies on.
    /// </summary>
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
        // Capacity is raised before health, so the new health never stands above the maximum. The
        // parts are returned so that a test can listen to the hull and shield.
        parts.hull!.healthCapacity = 1e7f;
        parts.hull.SetHealth(1e7f);
        return parts;
    }

    [Theory]
    [InlineData(7, CapitalShipKind.Frigate, 2)]
    [InlineData(14, CapitalShipKind.Frigate, 2)]
    [InlineData(21, CapitalShipKind.Cruiser, 2)]
    public void Levels_7_14_and_21_bring_a_capital_ship_with_its_escort_as_a_wave_of_their_own(int number, CapitalShipKind kind, int escort)
    {
        using var host = StartLevel(number);
        var level = LevelKit.Level(host);
        var definition = LevelDefinitions.All[number - 1];
        var waves = level.Waves!.waveControllers;
        // The capital ship's wave is added to those the definition lists and comes last, which is
        // why the next check reads waves[^1]. With an escort of two it holds three spawners.
        Assert.Equal(definition.Waves.Count + 1, waves.Count);
        Assert.Equal(1 + escort, waves[^1].spawners.Count);
        Assert.Equal(definition.EnemyCount, level.Result.Enemies);
        var ship = CapitalSpawn(host).Vehicle!;
        Assert.Equal(kind, ship.GetComponent<CapitalShip>()!.kind);
        Assert.Equal(LevelController.EnemyTag, ship.SceneObject.Tag);
        // The ship is already built when the level starts, but stays inactive until its wave is
        // due. That is why its kind, tag and turrets can be read here without stepping to its
        // arrival.
        Assert.False(ship.SceneObject.ActiveSelf);
        Assert.Equal(CapitalShipTuning.For(kind).Turrets.Length, ship.GetComponent<Weapons>()!.Turrets.Count);
    }

    /// <summary>Level 7's frigate comes with the second wave, not while the first is up: the first wave is shot down as it arrives.</summary>
    private static void BringInFrigate(HeadlessHost host, LevelController level, PilotedVehicleSpawn frigate)
    {
        var first = level.Waves!.waveControllers[0].spawners;
        Assert.True(host.StepUntil(() => first.All(LevelKit.Arrived), 60 * 8), "the first wave did not arrive");
        // Three seconds with the first wave still up must not bring the frigate, which shows that
        // it waits for more than the first wave's arrival.
        host.StepSeconds(3f);
        Assert.False(frigate.Spawned);
        bool arrived = false;
        // Allows 720 frames, twelve seconds, and checks for first-wave ships on each of them. It
        // stops on the frame the frigate has arrived, so callers start from a fresh arrival.
        for (int i = 0; i < 60 * 12 && !arrived; i++)
        {
            host.StepFrame();
            foreach (var s in first)
                if (LevelKit.Arrived(s)) LevelKit.DestroyShip(s.Vehicle!);
            arrived = LevelKit.Arrived(frigate);
        }
        Assert.True(arrived, "the frigate did not arrive");
    }

    [Fact]
    public void Level_7s_frigate_circles_the_player_and_its_turrets_hit_it_and_the_level_is_won_only_once_it_is_destroyed()
    {
        using var host = StartLevel(7);
        var level = LevelKit.Level(host);
        var parts = Toughen(host);
        var player = LevelHost.PlayerShip(host);
        var spawn = CapitalSpawn(host);
        BringInFrigate(host, level, spawn);
        // The last wave is the frigate's own, so index 1 is the ordinary second wave, which must
        // be up together with it.
        Assert.True(level.Waves!.waveControllers[1].spawners.All(s => s.Spawned));
        var frigate = spawn.Vehicle!;
        var capital = frigate.GetComponent<CapitalShip>()!;
        var behaviour = CapitalShipPilotTemplate.Combat(spawn.Pilot!.SceneObject)!;
        Assert.Equal(VehicleBehaviourState.Started, behaviour.State);
        Assert.Same(player.GetComponent<Trackable>(), frigate.GetComponent<Weapons>()!.WeaponsTargetSelector!.SelectedTarget);

        // Damage the player takes from the frigate's bolts (hull and shield).
        float fromFrigate = 0f;
        Action<float, Vector3, HealthModifierType?, Transform?> hit = (damage, _, _, source) =>
        {
            // Damage is counted only if its source is the frigate's own transform, so hits by
            // fighters or escorts cannot satisfy the check. Hull and shield share this listener,
            // and their damage adds up in one sum.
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
            // The first 900 frames give the frigate time to close in and settle on its circle.
            // Distances are taken only from the last 900, or the approach would spoil the farthest
            // value.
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
        // The damage is far more than the armour can take, so one call removes the turret. Armour
        // and turret share an index: turretArmour[0] guards turrets[0].
        capital.turretArmour[0].Damage(1e4f, capital.turretArmour[0].Transform.Position, null, null);
        Assert.Equal(turrets - 1, weapons.Turrets.Count);
        Assert.Equal(turrets - 1, capital.LiveTurrets);
        Assert.False(capital.turrets[0].SceneObject.ActiveInHierarchy);
        // Two more seconds show that losing a turret does not count as losing the ship.
        host.StepSeconds(2f);
        Assert.Equal(LevelOutcome.Running, level.Result.Outcome);

        LevelKit.DestroyShip(frigate);
        Assert.True(host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, 60 * 8));
        Assert.Equal((LevelOutcome.Won, LevelEndReason.Cleared), (level.Result.Outcome, level.Result.End));
        // Ships destroyed through LevelKit count as kills, so the total must match the enemy
        // count, frigate and escorts included.
        Assert.Equal(level.Result.Enemies, level.Result.Kills);
    }

    private static EscortFormationBehaviour[] Escorts(HeadlessHost host)
        => LevelHost.One<LevelWaves>(host).CapitalWave!.spawners.Skip(1)
            .Select(s => s.Pilot!.SceneObject.GetComponentInChildren<EscortFormationBehaviour>()!).ToArray();

    /// <summary>
    /// The offset is in the leader's local space, so the slot moves and turns with the frigate.
    /// With an unrotated, unscaled leader at (100, 0, 0) and an offset of (30, 0, 0), the slot is
    /// (130, 0, 0); an escort at (130, 0, 12) is 12 off, within the 15 the tests allow.
    /// </summary>
    private static float SlotError(EscortFormationBehaviour escort)
        => Vector3.Distance(escort.vehicle!.Transform.Position, escort.Leader!.Transform.TransformPoint(escort.formationOffset));

    /// <summary>Shoots down the second wave's fighters as they arrive: only the frigate and its escort fight.</summary>
    private static void StepAlone(HeadlessHost host, LevelController level)
    {
        // The step comes first, so a fighter that arrives during this frame is removed before the
        // caller looks at the scene.
        host.StepFrame();
        foreach (var s in level.Waves!.waveControllers[1].spawners)
            if (LevelKit.Arrived(s)) LevelKit.DestroyShip(s.Vehicle!);
    }

    /// <summary>Settling time after the frigate's arrival: the escorts warp in and slip into their slots.</summary>
    private const float SettleSeconds = 5f;

    [Fact]
    public void Level_7s_escorts_hold_their_slots_on_the_frigate_until_the_player_is_within_reach_then_fight_and_rejoin_when_it_draws_off()
    {
        using var host = StartLevel(7);
        var level = LevelKit.Level(host);
        Toughen(host);
        var player = LevelHost.PlayerShip(host);
        var spawn = CapitalSpawn(host);
        var escorts = Escorts(host);
        Assert.Equal(2, escorts.Length);
        for (int i = 0; i < escorts.Length; i++)
        {
            // Leader and slot are set when the level is built, so they can be checked before any
            // of these ships has arrived.
            Assert.Same(spawn.Vehicle, escorts[i].Leader);
            Assert.Equal(LevelTemplates.EscortSlot(i, CapitalShipKind.Frigate), escorts[i].formationOffset);
        }
        BringInFrigate(host, level, spawn);
        var frigate = spawn.Vehicle!;

        // The idle player waits where it is; the frigate closes in, its escort alongside.
        int n = escorts.Length;
        var held = new int[n];
        var worst = new float[n];
        var reachAtEngage = new float[n];
        var closest = Enumerable.Repeat(float.MaxValue, n).ToArray();
        var shotsAtEngage = new int[n];
        var engageFrame = Enumerable.Repeat(-1, n).ToArray();
        // Runs for at most 2400 frames. While an entry is still -1 some escort has not engaged;
        // after that the loop goes on for 600 frames past the last one. If they engage at 500 and
        // 620, it ends at 1220, which leaves both time to close in and fire.
        for (int f = 0; f < 40 * 60 && (engageFrame.Contains(-1) || f < engageFrame.Max() + 10 * 60); f++)
        {
            StepAlone(host, level);
            for (int i = 0; i < n; i++)
            {
                var e = escorts[i];
                var ship = e.vehicle!;
                // Reach is the smaller of the player's distances to the escort and to the frigate,
                // since nearness to either one may set the escort off.
                float reach = MathF.Min(Vector3.Distance(player.Transform.Position, ship.Transform.Position),
                    Vector3.Distance(player.Transform.Position, frigate.Transform.Position));
                if (!e.engaged)
                {
                    // An escort that has engaged must not fall back into formation while the
                    // player stays near: once its frame is recorded, this branch fails the test.
                    Assert.Equal(-1, engageFrame[i]);
                    // Frames in the settling time, or with the formation behaviour not running,
                    // count neither as held nor as strayed. The warp-in would otherwise dominate
                    // the worst error.
                    if (f < SettleSeconds * 60 || e.State != VehicleBehaviourState.Started) continue;
                    held[i]++;
                    worst[i] = MathF.Max(worst[i], SlotError(e));
                    continue;
                }
                if (engageFrame[i] < 0)
                {
                    engageFrame[i] = f;
                    reachAtEngage[i] = reach;
                    // The shot counter runs from the start of the ship's life, so the value at
                    // this moment is the baseline for shots fired after breaking off.
                    shotsAtEngage[i] = Shots(ship);
                }
                closest[i] = MathF.Min(closest[i], Vector3.Distance(player.Transform.Position, ship.Transform.Position));
            }
        }
        for (int i = 0; i < n; i++)
        {
            // A second and more on the slot before engaging, never far off it.
            Assert.True(held[i] >= 60, $"escort {i} held its slot {held[i]} frames");
            Assert.True(worst[i] < 15f, $"escort {i} strayed {worst[i]:F1} from its slot in formation");
            // It broke off for the player coming within reach, then went for it, guns firing.
            Assert.True(engageFrame[i] >= 0, $"escort {i} never engaged");
            // The five units of slack are for movement: the distance is read after the frame in
            // which the escort engaged, not at the moment it decided.
            Assert.True(reachAtEngage[i] < escorts[i].engageDistance + 5f, $"escort {i} engaged at {reachAtEngage[i]:F0}");
            Assert.True(closest[i] < 150f, $"escort {i} came no nearer than {closest[i]:F0}");
            Assert.True(Shots(escorts[i].vehicle!) > shotsAtEngage[i], $"escort {i} did not fire");
        }

        // The player jumps far off (the combat area would pull it back): the escorts break off and rejoin.
        LevelHost.One<CombatArea>(host).Enabled = false;
        // The new place lies on the line from the frigate through the player, 3000 units out. With
        // the frigate at the origin and the player at (0, 0, 200), it is (0, 0, 3000).
        var away = frigate.Transform.Position + Vector3.Normalize(player.Transform.Position - frigate.Transform.Position) * 3000f;
        player.Transform.Position = away;
        var back = new int[n];
        for (int f = 0; f < 15 * 60; f++)
        {
            StepAlone(host, level);
            // Keeps the first frame on which the escort is back on its slot. Zero means not yet,
            // so a match on frame 0 is simply taken from a later frame.
            for (int i = 0; i < n; i++)
                if (!escorts[i].engaged && back[i] == 0 && SlotError(escorts[i]) < 15f) back[i] = f;
        }
        // Confirms the premise after fifteen seconds of pursuit: the frigate has not closed the
        // gap to within the range at which escorts would keep fighting.
        Assert.True(Vector3.Distance(player.Transform.Position, frigate.Transform.Position) > escorts[0].disengageDistance);
        for (int i = 0; i < n; i++)
        {
            Assert.False(escorts[i].engaged, $"escort {i} is still fighting");
            Assert.True(back[i] > 0, $"escort {i} did not rejoin its slot");
            Assert.True(SlotError(escorts[i]) < 15f, $"escort {i} is {SlotError(escorts[i]):F1} off its slot");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_at_an_escort_breaks_its_formation_a_shot_at_the_frigate_breaks_all_and_the_frigates_loss_ends_it(bool shootFrigate)
    {
        using var host = StartLevel(7);
        var level = LevelKit.Level(host);
        Toughen(host);
        var player = LevelHost.PlayerShip(host);
        var spawn = CapitalSpawn(host);
        var escorts = Escorts(host);
        // Only shots break formation here, never the player's nearness.
        foreach (var e in escorts) e.engageDistance = 0f;
        BringInFrigate(host, level, spawn);
        for (int f = 0; f < SettleSeconds * 60; f++) StepAlone(host, level);
        // The starting point for both cases: the escorts are in formation and not engaged, so a
        // change below can only follow from the damage dealt.
        Assert.All(escorts, e => Assert.Equal((false, VehicleBehaviourState.Started), (e.engaged, e.State)));

        // A bump (no source) is no reason to fight.
        var hull = escorts[0].vehicle!.GetComponent<ShipCombatParts>()!.hull!;
        hull.Damage(1f, hull.Transform.Position, null, null);
        StepAlone(host, level);
        Assert.False(escorts[0].engaged);

        // Both cases deal one point of damage with the player as source; only the ship that is
        // struck differs.
        var struck = shootFrigate ? spawn.Vehicle!.GetComponent<ShipCombatParts>()!.hull! : hull;
        struck.Damage(1f, struck.Transform.Position, null, player.Transform);
        for (int f = 0; f < 60; f++) StepAlone(host, level);
        for (int i = 0; i < escorts.Length; i++)
        {
            // A hit on the frigate is expected to engage both escorts, a hit on escort 0 only that
            // one. With shootFrigate false, i = 0 gives true and i = 1 gives false, so escort 1
            // must still be in formation.
            bool hit = shootFrigate || i == 0;
            Assert.Equal(hit, escorts[i].engaged);
            Assert.Equal(hit ? VehicleBehaviourState.Stopped : VehicleBehaviourState.Started, escorts[i].State);
        }

        // Without the frigate there is no formation to keep: every escort fights.
        LevelKit.DestroyShip(spawn.Vehicle!);
        for (int f = 0; f < 30; f++) StepAlone(host, level);
        Assert.All(escorts, e => Assert.Equal(VehicleBehaviourState.Stopped, e.State));
        // Calling the update directly shows that the behaviour itself declines to run once its
        // leader is gone, whatever the pilot would choose.
        Assert.All(escorts, e => Assert.False(e.BehaviourUpdate()));
    }

    [Fact]
    public void The_frigates_turrets_are_subsystems_on_the_players_radar_each_boxed_with_its_own_armour_until_shot_off()
    {
        using var host = StartLevel(7);
        var level = LevelKit.Level(host);
        Toughen(host);
        var player = LevelHost.PlayerShip(host);
        var spawn = CapitalSpawn(host);
        BringInFrigate(host, level, spawn);
        var frigate = spawn.Vehicle!;
        var combat = host.Engine.Services.Get<LevelAssets>()!.Combat;
        var capital = frigate.GetComponent<CapitalShip>()!;
        var ship = frigate.GetComponent<Trackable>()!;

        // One child trackable per turret, in the frigate's tree: its root, its team, one level down, registered.
        var turrets = capital.turrets.Select(t => t.GetComponent<Trackable>()!).ToArray();
        // The comparison is by sequence, so the child trackables must come in the same order as
        // the turrets. Later checks use this to pair turrets[1] with turretArmour[1].
        Assert.Equal(turrets, ship.ChildTrackables);
        Assert.All(turrets, t =>
        {
            Assert.Same(combat.SubsystemType, t.TrackableType);
            Assert.Same(frigate.Transform, t.RootTransform);
            Assert.Same(combat.EnemyTeam, t.Team);
            Assert.Equal(1, t.Depth);
            Assert.True(t.IsRegistered);
        });
        var tracker = player.GetComponent<ShipCombatParts>()!.tracker!;
        StepAlone(host, level);
        Assert.Contains(ship, tracker.Targets);
        Assert.All(turrets, t => Assert.Contains(t, tracker.Targets));
        // The player's guns still pick ships, never a turret.
        Assert.All(turrets, t => Assert.False(player.GetComponent<ShipCombatParts>()!.targetSelector!.IsSelectable(t)));

        // Every turret gets a box of the subsystem kind; the frigate keeps its ship box.
        var boxes = LevelHost.One<LevelHudBinder>(host).targetBoxes!;
        // Single also requires that exactly one override container handles the subsystem type.
        var container = boxes.targetBoxOverrides.Single(c => c.trackableTypes.Contains(combat.SubsystemType));
        var boxed = new Dictionary<Trackable, HUDTargetBox>();
        foreach (var c in container.cachedComponents!)
        {
            var box = c.component!;
            // The map is filled by the boxes' own update events, so it is empty until a frame has
            // been stepped. Each entry names the box that last showed that trackable.
            box.onTargetBoxUpdated.AddListener(t => boxed[t] = box);
        }
        var shipBoxes = new HashSet<Trackable>();
        foreach (var c in boxes.defaultTargetBoxContainer!.cachedComponents!)
            c.component!.onTargetBoxUpdated.AddListener(t => shipBoxes.Add(t));
        StepAlone(host, level);
        // Both sides are sorted by id because the order in which boxes report is not part of the
        // rule.
        Assert.Equal(turrets.OrderBy(t => t.TrackableID), boxed.Keys.OrderBy(t => t.TrackableID));
        Assert.Contains(ship, shipBoxes);
        Assert.DoesNotContain(shipBoxes, t => turrets.Contains(t));

        // A turret's box shows its own armour, not the frigate's hull.
        var armour = capital.turretArmour[1];
        // Taking 60 percent of the capacity leaves 0.4 of the bar, while the untouched neighbour
        // must stay at 1.
        armour.Damage(armour.healthCapacity * 0.6f, armour.Transform.Position, null, player.Transform);
        StepAlone(host, level);
        float Bar(Trackable t) => boxed[t].GetComponent<TargetBoxHullBar>()!.bar!.FillAmount;
        Assert.Equal(0.4f, Bar(turrets[1]), 2);
        Assert.Equal(1f, Bar(turrets[0]), 2);

        // Shot off, it leaves the radar and its box goes.
        capital.turretArmour[1].Damage(1e4f, armour.Transform.Position, null, player.Transform);
        // Entries from earlier frames would keep the lost turret in the map. Once cleared, it is
        // refilled by the next two frames with only the boxes still being updated.
        boxed.Clear();
        StepAlone(host, level);
        StepAlone(host, level);
        Assert.DoesNotContain(turrets[1], tracker.Targets);
        // Boxes are kept and switched off rather than removed, so only the active ones are
        // counted.
        Assert.Equal(turrets.Length - 1, container.cachedComponents!.Count(c => c.sceneObject.ActiveSelf));
        Assert.DoesNotContain(turrets[1], boxed.Keys);
    }

    /// <summary>
    /// Sums the running totals of the ship's gun units. It tells nothing about when shots were
    /// fired, so callers compare two readings.
    /// </summary>
    private static int Shots(Vehicle ship)
    {
        var units = ship.GetComponent<ShipCombatParts>()!.gunUnits;
        int n = 0;
        for (int i = 0; i < units.Count; i++) n += units[i].ShotsFired;
        return n;
    }

    private static CapitalShipCommand Command(HeadlessHost host)
    {
        var command = LevelHost.One<CapitalShipCommand>(host);
        // The player boards some frames after the level starts, so Ship is null at first. Waiting
        // here, with one more frame after boarding, lets callers use Ship and Controls at once.
        Assert.True(host.StepUntil(() => command.Ship != null, 60), "the player never went aboard");
        host.StepFrame();
        return command;
    }

    [Fact]
    public void In_level_12_the_player_commands_a_frigate_with_the_capital_ship_controls_and_camera()
    {
        Assert.Equal(CapitalShipKind.Frigate, LevelDefinitions.All[LevelDefinitions.CapitalCommandLevel - 1].PlayerCapitalShip);
        ShopStaticController.ResetStatics();
        // StartLevel has no way to pass a control scheme, so the level is started directly here
        // with the desktop one.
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
        // Inactive objects are searched as well, so a hidden control scheme that had taken hold of
        // the frigate would also be found.
        Assert.All(pilot.GetComponentsInChildren<VehicleInput>(true).Where(i => i is MobileSpacefighterControls or PlayerSpaceVehicleFlightControls),
            i => Assert.False(i.Initialized, i.GetType().Name + " flies the frigate"));

        // The rig follows it with the capital-ship camera, not the fighter chase camera.
        var rig = LevelHost.One<VehicleCamera>(host);
        Assert.Same(ship, rig.TargetVehicle);
        var capitalCamera = rig.CameraControllers.OfType<CapitalShipCameraController>().Single();
        Assert.True(capitalCamera.Initialized);
        Assert.False(rig.CameraControllers.OfType<Kelm.Corvane.Space.SpaceFighterCameraController>().Single().Initialized);
        host.StepSeconds(2f);
        // The chase offset is local to the ship, so the expected camera place is found by
        // transforming it to world space. Twenty units are allowed for the camera trailing behind
        // its goal.
        var view = ship.Transform.TransformPoint(CapitalShipTemplate.ChaseOffset(CapitalShipTuning.For(CapitalShipKind.Frigate)));
        Assert.True(Vector3.Distance(rig.Transform.Position, view) < 20f, $"camera {rig.Transform.Position}, view {view}");

        // Throttle up and turn with the keys; the ship stays level.
        var engines = ship.GetComponent<VehicleEngines3D>()!;
        float heading = ship.Transform.EulerAngles.Y;
        int now = host.FramesStepped;
        // The keys are held for two and four seconds of the 4.5 stepped. Both are up again before
        // the checks, so the throttle has to stay where it was put.
        host.Script.HoldKey(KeyCode.Z, now + 1, now + 120);
        host.Script.HoldKey(KeyCode.E, now + 1, now + 240);
        host.StepSeconds(4.5f);
        Assert.True(engines.MovementInputs.Z > 0.9f, "throttle " + engines.MovementInputs.Z);
        // Headings wrap at 360, so a plain subtraction would read a turn from 350 to 15 as 335
        // degrees.
        float turned = MathF.Abs(Mathx.DeltaAngle(heading, ship.Transform.EulerAngles.Y));
        Assert.True(turned > 20f, $"turned {turned} degrees");
        Assert.True(MathF.Abs(Maneuvring.GetRollAngleFromHorizon(ship.Transform)) < 8f, "banks " + Maneuvring.GetRollAngleFromHorizon(ship.Transform));
        // A forward Y of 0.1 is a nose angle of just under six degrees, up or down.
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
        // The player is aboard just as in manual play, but with autoplay the capital-ship controls
        // must not take hold of the ship.
        Assert.False(command.Controls!.Initialized);
        // The frame budget follows the level's own timer plus one second: a timer of 120 gives 121
        // * 60 = 7260 frames.
        Assert.True(host.StepUntil(() => level.Result.Outcome != LevelOutcome.Running, (int)((level.timer + 1f) * 60f)), "still running");
        var result = level.Result;
        Assert.Equal((LevelOutcome.Won, LevelEndReason.Cleared), (result.Outcome, result.End));
        Assert.Equal(result.Enemies, result.Kills);
        Assert.True(capital.TurretShotsFired > 50, $"the turrets fired {capital.TurretShotsFired} bolts");
        // The focus must still be on the frigate at the end, so the win was not completed from
        // another ship.
        Assert.Same(command.Ship, GameAgentManager.Instance!.FocusedGameAgent!.Vehicle);
    }
}
