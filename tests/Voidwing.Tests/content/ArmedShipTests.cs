/*
 * Exercises armed ships in a running scene, from their wiring to their behaviour in combat. Each
 * test creates its own CombatArena, spawns player and enemy ships through it and gets back an
 * object holding their parts. It then pulls triggers or applies damage, steps the arena's host by
 * frames or seconds, and reads health, ammunition, targets and pooled effects. Nothing advances
 * between steps, so the order of trigger calls, steps and readings matters.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other. These tests read
/// RumbleManager.Instance, which is static state.
/// </summary>
[Collection("statics")]
public class ArmedShipTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_spawned_player_ship_carries_its_combat_parts(int catalogueIndex)
    {
        using var arena = new CombatArena();
        var parts = arena.SpawnPlayer(catalogueIndex);
        var root = parts.SceneObject;
        // Expected numbers come from the design itself, so retuning a ship does not break this
        // test; only a part that ignores its loadout does.
        var design = ShipDesign.Catalogue[catalogueIndex];
        var body = root.GetComponent<Rigidbody>()!;

        Assert.Same(arena.Combat.PlayerTeam, parts.trackable!.Team);
        Assert.Same(arena.Combat.ShipType, parts.trackable.TrackableType);
        Assert.Same(body, parts.trackable.Rigidbody);
        Assert.Equal(new[] { arena.Combat.EnemyTeam }, parts.tracker!.trackableTeams);
        Assert.Same(parts.targetSelector, parts.weapons!.weaponsTargetSelector);
        Assert.Equal(new[] { parts.guns! }, parts.weapons.gunWeapons);
        Assert.Equal(new Weapon[] { parts.missiles! }, parts.weapons.missileWeapons);
        Assert.Contains(parts.missileLocker!, parts.tracker.targetLockers);

        var triggerables = root.GetComponent<TriggerablesManager>()!;
        // The values are sorted first because only the set of triggers matters, not the order in
        // which they were registered.
        Assert.Equal(new[] { 0, 1 }, triggerables.GetTriggerValues(0).OrderBy(i => i));
        Assert.Equal(design.Loadout.Guns.Length, parts.gunUnits.Count);
        Assert.True(parts.guns!.module!.IsActivated && parts.missiles!.module!.IsActivated);

        // The hull collider's receiver feeds the hull; the shield bubble's feeds the shield.
        var hullReceiver = root.GetComponent<DamageReceiver>()!;
        Assert.Same(parts.hull, hullReceiver.damageable);
        Assert.Equal(design.Loadout.Hull, parts.hull!.CurrentHealth);
        Assert.Equal(design.Loadout.Shield, parts.shield!.CurrentHealth);
        Assert.Contains(parts.shield, parts.health!.damageables);
        Assert.Equal(design.Loadout.Missiles, parts.missileCount!.CurrentAmountInteger);
        Assert.NotNull(parts.boost);
        // Presence is compared as a boolean in both directions: a design without a power plant
        // must have neither the power part nor the powered engine type.
        Assert.Equal(design.Loadout.PowerPlant, parts.power != null);
        Assert.Equal(design.Loadout.PowerPlant, root.GetComponent<VehicleEngines3D>() is PoweredVehicleEngines3D);
    }

    [Theory]
    [InlineData(EnemyKind.Interceptor, false, false)]
    [InlineData(EnemyKind.Fighter, true, true)]
    [InlineData(EnemyKind.Gunship, false, true)]
    public void Enemy_kinds_are_armed_for_the_enemy_team(EnemyKind kind, bool missiles, bool shield)
    {
        using var arena = new CombatArena();
        var parts = arena.SpawnEnemy(kind, new Vector3(0f, 0f, 100f));
        Assert.Equal(LevelController.EnemyTag, parts.SceneObject.Tag);
        Assert.Same(arena.Combat.EnemyTeam, parts.trackable!.Team);
        Assert.Same(parts.SceneObject.GetComponent<Rigidbody>(), parts.trackable.Rigidbody);
        Assert.Equal(new[] { arena.Combat.PlayerTeam }, parts.tracker!.trackableTeams);
        Assert.NotNull(parts.guns);
        Assert.Equal(missiles, parts.missiles != null);
        Assert.Equal(shield, parts.shield != null);
        // Weaker guns than the player's standard fighter.
        var player = ShipDesign.Catalogue[0].Loadout;
        var enemy = EnemyTuning.For(kind).Loadout;
        // Damage divided by interval gives damage per second for one gun: 10 damage every 0.2 s
        // would be 50. Comparing the quotient lets an enemy have a harder hit or a faster rate,
        // but not a higher total.
        Assert.True(enemy.GunDamage / enemy.GunInterval < player.GunDamage / player.GunInterval);
        Assert.True(enemy.BoltSpeed < player.BoltSpeed);
    }

    [Fact]
    public void Enemy_kinds_look_and_fly_differently()
    {
        using var arena = new CombatArena();
        var kinds = Enum.GetValues<EnemyKind>();
        // Ships are placed 60 units apart, at x = 0, 60, 120 and so on, to keep them from being
        // spawned inside one another.
        var ships = kinds.Select((k, i) => arena.SpawnEnemy(k, new Vector3(i * 60f, 0f, 100f)).SceneObject).ToArray();
        var meshes = ships.Select(s => s.Transform.Find("Model")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh).ToArray();
        Assert.Equal(kinds.Length, meshes.Distinct().Count());
        var forces = ships.Select(s => s.GetComponent<VehicleEngines3D>()!.maxMovementForces.Z).ToArray();
        Assert.Equal(kinds.Length, forces.Distinct().Count());
        // The array follows Enum.GetValues, which sorts by value, so indexing by the cast enum
        // works only while the kinds are numbered from 0 without gaps.
        Assert.True(forces[(int)EnemyKind.Interceptor] > forces[(int)EnemyKind.Gunship]);
    }

    [Fact]
    public void Holding_trigger_zero_fires_bolts_that_damage_an_enemy_ahead()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var enemy = arena.SpawnEnemy(EnemyKind.Interceptor, new Vector3(0f, 0f, 150f));
        var triggerables = player.triggerables!;

        triggerables.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepSeconds(1.2f);
        // Heat is read while the trigger is still held, before the pause that follows gives it
        // time to fall.
        Assert.True(player.gunHeat!.CurrentAmountFloat > 0f);
        triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        // Firing has stopped, so this wait gives the last bolts time to hit or expire. The check
        // for zero active bolts below depends on it.
        arena.Host.StepSeconds(1.6f);

        Assert.True(player.GunShotsFired >= 10, "shots " + player.GunShotsFired);
        Assert.Equal(0, player.missileRail!.ShotsFired);
        Assert.True(enemy.hull!.CurrentHealth < enemy.hull.HealthCapacity, "hull " + enemy.hull.CurrentHealth);
        Assert.True(arena.PooledCopies(arena.Combat.Effects.HullSpark) > 0);
        // The pooled bolts all went back.
        Assert.Equal(0, arena.ActiveCopies(arena.Combat.Effects.PlayerBolt));
        Assert.Equal(player.hull!.HealthCapacity, player.hull.CurrentHealth);
    }

    [Fact]
    public void A_locked_missile_homes_on_a_moving_enemy_and_hits_it()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var states = new List<LockState>();
        var locker = player.missileLocker!;
        // The listeners are attached before the enemy is spawned, so the first state change cannot
        // be missed.
        locker.onLocking.AddListener(() => states.Add(LockState.Locking));
        locker.onLocked.AddListener(() => states.Add(LockState.Locked));
        var enemy = arena.SpawnEnemy(EnemyKind.Interceptor, new Vector3(0f, 0f, 320f));
        // The enemy slides sideways (its right is the player's left).
        enemy.SceneObject.GetComponent<VehicleEngines3D>()!.SetMovementInputs(new Vector3(0.2f, 0f, 0f));

        Assert.True(arena.Host.StepUntil(() => locker.LockState == LockState.Locked, 300));
        Assert.Same(enemy.trackable, locker.Target);
        // Exact equality means one clean lock: losing and regaining the target on the way would
        // add further entries.
        Assert.Equal(new[] { LockState.Locking, LockState.Locked }, states);

        player.triggerables!.StartTriggeringAtIndex(ArmedShip.MissileTriggerIndex);
        // Start and stop come with no step between them, and the count is checked straight after,
        // so the launch has to happen inside the start call rather than in a later frame.
        player.triggerables.StopTriggeringAtIndex(ArmedShip.MissileTriggerIndex);
        Assert.Equal(player.missileCount!.CapacityInteger - 1, player.missileCount.CurrentAmountInteger);
        var start = enemy.SceneObject.Transform.Position;
        arena.Host.StepFrames(2);
        // The enemy's radar sees the incoming missile (it took the player's team); its weapons still pick ships only.
        Assert.Contains(enemy.tracker!.Targets, t => t.TrackableType == arena.Combat.MissileType);
        Assert.Same(player.trackable, enemy.targetSelector!.SelectedTarget);

        Assert.True(arena.Host.StepUntil(() => enemy.hull!.CurrentHealth < enemy.hull.HealthCapacity, 600), "the missile never hit");
        // Without this check a missile flying straight at the launch-time position could pass; the
        // distance shows that the target had moved away from there.
        Assert.True(Vector3.Distance(start, enemy.SceneObject.Transform.Position) > 5f, "the enemy moved");
        Assert.True(arena.PooledCopies(arena.Combat.Effects.MissileExplosion) > 0);
        float afterBlast = enemy.hull!.CurrentHealth;
        arena.Host.StepSeconds(1f);
        // One blast, not one per frame.
        Assert.Equal(afterBlast, enemy.hull.CurrentHealth);
        Assert.Equal(0, arena.ActiveCopies(arena.Combat.Effects.Missile));
    }

    [Fact]
    public void A_destroyed_enemy_explodes_dies_and_is_deactivated()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var enemy = arena.SpawnEnemy(EnemyKind.Fighter, new Vector3(0f, 0f, 80f));
        // A pilot is put aboard so the test can follow the ship's destruction through to the agent
        // flying it.
        var pilot = arena.Host.Engine.Instantiate(arena.Combat.EnemyPilot(EnemyKind.Fighter), Vector3.Zero, Quaternion.Identity, null).GetComponent<GameAgent>()!;
        pilot.EnterVehicle(enemy.vehicle);
        arena.Host.StepFrame();
        int exploded = 0;
        enemy.destruction!.onExploded.AddListener(() => exploded++);

        // The damage enters through the receiver on the ship's root, the one that feeds the hull,
        // so the Fighter's shield does not soak it up.
        enemy.SceneObject.GetComponent<DamageReceiver>()!.Damage(10000f, enemy.SceneObject.Transform.Position, null, player.SceneObject.Transform);
        arena.Host.StepFrame();

        Assert.Equal(1, exploded);
        Assert.True(enemy.vehicle!.Destroyed);
        Assert.True(pilot.IsDead);
        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(1, arena.ActiveCopies(arena.Combat.Effects.ShipExplosion));
        // The blast reaches the camera's rumble.
        Assert.True(RumbleManager.Instance!.CurrentLevel > 0.1f, "rumble " + RumbleManager.Instance.CurrentLevel);
        // The explosion is a pooled copy; three seconds later it must have been switched off
        // again, or copies would pile up with each kill.
        arena.Host.StepSeconds(3f);
        Assert.Equal(0, arena.ActiveCopies(arena.Combat.Effects.ShipExplosion));
    }

    [Fact]
    public void The_shield_takes_hits_before_the_hull_collapses_and_comes_back()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var enemy = arena.SpawnEnemy(EnemyKind.Fighter, new Vector3(0f, 0f, 60f));
        var shield = enemy.shield!;
        var material = enemy.shieldEffects!.energyShieldMeshRenderer!.Material;
        int hullHitsWhileShielded = 0;
        // Strong enough to outlast the burst still in flight when the trigger is let go.
        shield.healthCapacity = 200f;
        // The capacity is raised before the health, so that 200 lies within the allowed range when
        // it is set.
        shield.SetHealth(200f);
        // This counter runs through the whole test. Hits on the hull count only while the shield
        // stands, so those made after it is broken on purpose leave the final zero intact.
        enemy.hull!.onDamaged.AddListener((_, _, _, _) => { if (!shield.Destroyed) hullHitsWhileShielded++; });

        player.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        Assert.True(arena.Host.StepUntil(() => shield.CurrentHealth < shield.HealthCapacity, 120));
        Assert.Equal(enemy.hull!.HealthCapacity, enemy.hull.CurrentHealth);
        arena.Host.StepFrame();
        // The hit flashes on the shield surface and lights the bubble.
        float flash = 0f;
        // A hit may land in any of the effect colour slots, so the strongest one is taken. One
        // slot that is not all zero is enough to make the flash positive.
        for (int i = 0; i < Material.EffectColorCount; i++) flash = MathF.Max(flash, material.GetColor(Material.EffectColorName(i)).ToVector4().Length());
        Assert.True(flash > 0f);
        Assert.True(material.GetColor(Material.TintColorName).A > 0.2f, "the bubble lights up");
        player.triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        // Let the bolts still in flight land.
        arena.Host.StepSeconds(0.6f);
        Assert.False(shield.Destroyed);
        Assert.Equal(enemy.hull.HealthCapacity, enemy.hull.CurrentHealth);

        // Read only after the last bolts have landed; a later hit would lower the shield and hide
        // the recharge being measured.
        float damaged = shield.CurrentHealth;
        arena.Host.StepSeconds(EnemyTuning.For(EnemyKind.Fighter).Loadout.ShieldRechargeDelay + 2f);
        Assert.True(shield.CurrentHealth > damaged, "recharged to " + shield.CurrentHealth);

        // Broken, the shield lets bolts through to the hull, then comes back after its delay.
        shield.Damage(10000f, enemy.SceneObject.Transform.Position, null, null);
        Assert.True(shield.Destroyed);
        player.triggerables.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        Assert.True(arena.Host.StepUntil(() => enemy.hull.CurrentHealth < enemy.hull.HealthCapacity, 120));
        player.triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepSeconds(EnemyTuning.For(EnemyKind.Fighter).Loadout.ShieldRestoreDelay + 1f);
        Assert.False(shield.Destroyed);
        Assert.True(shield.SceneObject.ActiveInHierarchy);
        // The full capacity here is the 200 set above, not the loadout's figure.
        Assert.Equal(shield.HealthCapacity, shield.CurrentHealth);
        Assert.Equal(0, hullHitsWhileShielded);
    }

    [Fact]
    public void Hits_on_the_player_shake_the_camera()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        player.hull!.Damage(20f, player.SceneObject.Transform.Position, null, null);
        arena.Host.StepFrames(2);
        Assert.True(RumbleManager.Instance!.CurrentLevel > 0.1f);
        arena.Host.StepSeconds(1f);
        // The rumble must end at exactly zero, not merely fade to a small remainder.
        Assert.Equal(0f, RumbleManager.Instance.CurrentLevel);
    }

    [Fact]
    public void Firing_steadily_allocates_nothing_per_frame_after_warm_up()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        arena.SpawnEnemy(EnemyKind.Gunship, new Vector3(300f, 0f, 900f));
        player.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        // The warm-up lets pools and buffers reach their working size, so that the measurement
        // sees only the steady state.
        arena.Host.StepSeconds(3f);
        int before = player.GunShotsFired;
        // MinBytes runs the action three times by default, so 180 frames pass and the lowest round
        // counts. The shot check below makes sure the guns were still working during them.
        long bytes = AllocationMeter.MinBytes(() => arena.Host.StepFrames(60));
        Assert.True(player.GunShotsFired > before + 20, "still firing");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_heavy_ships_power_plant_feeds_its_engines_guns_and_shield()
    {
        using var arena = new CombatArena();
        // Picks the first design with a power plant. The catalogue must hold one, since FindIndex
        // otherwise gives -1 and the lookup below throws.
        int heavy = ShipDesign.Catalogue.ToList().FindIndex(d => d.Loadout.PowerPlant);
        var design = ShipDesign.Catalogue[heavy];
        var parts = arena.SpawnPlayer(heavy);
        var power = parts.power!;
        var engines = (PoweredVehicleEngines3D)parts.SceneObject.GetComponent<VehicleEngines3D>()!;
        arena.Host.StepFrame();
        // At the default share the plant gives the design's engine forces.
        Assert.Equal(design.MovementForces.Z, engines.maxMovementForces.Z, 0);
        Assert.True(parts.gunUnits.TrueForAll(u => u.usePower && u.power == power));

        float weapons = power.GetStoredPower(PoweredSubsystemType.Weapons);
        parts.triggerables!.StartTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        arena.Host.StepFrames(2);
        parts.triggerables.StopTriggeringAtIndex(ArmedShip.GunTriggerIndex);
        Assert.True(power.GetStoredPower(PoweredSubsystemType.Weapons) < weapons);

        // Without plant output and with an empty health store the shield cannot recharge; with output it does.
        parts.shield!.Damage(100f, parts.SceneObject.Transform.Position, null, null);
        float output = power.powerPlant!.output;
        power.powerPlant.output = 0f;
        // Both sources have to be cut, because power left in the store could still feed the
        // recharge after the plant's output is zero.
        power.poweredSubsystems[(int)PoweredSubsystemType.Health].currentStorageValue = 0f;
        // The wait outlasts the recharge delay, which leaves missing power as the only reason for
        // the shield to stay exactly 100 below full.
        arena.Host.StepSeconds(design.Loadout.ShieldRechargeDelay + 1f);
        float starved = parts.shield.CurrentHealth;
        Assert.Equal(design.Loadout.Shield - 100f, starved);
        power.powerPlant.output = output;
        // One second is enough here because the recharge delay has already run out during the
        // starved phase.
        arena.Host.StepSeconds(1f);
        Assert.True(parts.shield.CurrentHealth > starved);
    }

    [Fact]
    public void The_player_selector_moves_to_the_enemy_ahead_when_its_target_leaves_the_nose()
    {
        using var arena = new CombatArena();
        var player = arena.SpawnPlayer();
        var first = arena.SpawnEnemy(EnemyKind.Interceptor, new Vector3(0f, 0f, 200f));
        Assert.Same(first.trackable, player.targetSelector!.SelectedTarget);
        var second = arena.SpawnEnemy(EnemyKind.Gunship, new Vector3(0f, 0f, -200f), yaw: 0f);
        // The first moves off to the side; the player turns to face the second.
        first.SceneObject.Transform.Position = new Vector3(400f, 0f, 0f);
        // Half a turn about Y swings the nose from +Z to -Z, towards the second ship. The first,
        // now at x = 400, lies 90 degrees off it.
        player.SceneObject.Transform.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
        arena.Host.StepSeconds(0.5f);
        Assert.Same(second.trackable, player.targetSelector.SelectedTarget);
        // The missile locker has to follow the selector, or missiles would still go for the old
        // target.
        Assert.Same(second.trackable, player.missileLocker!.Target);
    }
}
