/*
 * Runs the auto turrets of an enemy gunship and of the player's turret ship in a physics arena,
 * without a trigger pull. Each test spawns a shooter, places a target with its engines off,
 * selects it through the shooter's target selector and steps frames while the turrets aim and fire
 * by themselves. Hits are read as a drop in hull plus shield, and shots from the counters of the
 * turret and gun units. Turrets, turret units and loadout specs are read by one shared index, so
 * their order must agree.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// The named collection keeps xUnit from running this class in parallel with others of that name,
/// which matters because the game keeps state in statics.
/// </summary>
[Collection("statics")]
public class ShipTurretTests
{
    /// <summary>
    /// Picks the ship both in SpawnPlayer and in ShipDesign.Catalogue; the crossing test needs this
    /// design to carry exactly two turrets.
    /// </summary>
    private const int RaptorIndex = 1;

    /// <summary>
    /// Both shooters come back as ShipCombatParts, so one test body serves the gunship and the
    /// player's ship.
    /// </summary>
    private static ShipCombatParts SpawnShooter(CombatArena arena, bool player)
    {
        if (!player) return arena.SpawnEnemy(EnemyKind.Gunship, Vector3.Zero, 0f);
        var raptor = arena.SpawnPlayer(RaptorIndex);
        // The player's nose-cone reselection would drop a target on the beam; the turrets take whatever is selected.
        raptor.SceneObject.GetComponent<TargetReselector>()!.Enabled = false;
        return raptor;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turret_ships_carry_auto_turrets_outside_the_ships_trigger_indices(bool player)
    {
        using var arena = new CombatArena();
        var parts = SpawnShooter(arena, player);
        var turretSpecs = player ? ShipDesign.Catalogue[RaptorIndex].Loadout.Turrets : EnemyTuning.For(EnemyKind.Gunship).Loadout.Turrets;

        Assert.NotEmpty(turretSpecs);
        Assert.Equal(turretSpecs.Length, parts.turrets.Count);
        Assert.Equal(TurretMode.Auto, parts.weapons!.turretsMode);
        // Compares element by element, so the weapons' list must hold the same turrets in the same
        // order.
        Assert.Equal(parts.turrets, parts.weapons.Turrets);
        var triggerables = parts.triggerables!;
        foreach (var turret in parts.turrets)
        {
            Assert.Equal(TurretMode.Auto, turret.TurretMode);
            Assert.NotNull(turret.GimbalController!.HorizontalPivot);
            Assert.NotNull(turret.GimbalController.VerticalPivot);
            Assert.True(turret.Weapon!.Triggerable!.ManagedLocally);
            Assert.IsNotType<GunWeapon>(turret.Weapon);
            // A turret's weapon must be missing from the ship's mounted triggerables; otherwise
            // pulling a trigger index could fire it along with the fixed guns.
            Assert.DoesNotContain(triggerables.mountedTriggerables, m => ReferenceEquals(m.triggerable, turret.Weapon.Triggerable));
            Assert.NotNull(turret.AimAssistReferenceTransform);
            Assert.True(turret.GetComponentsInChildren<MeshRenderer>().Count >= 3, "base, head and barrels are drawn");
        }
        // The fixed guns' lead points are not shared with the turrets.
        Assert.Equal(new[] { parts.guns! }, parts.weapons.gunWeapons);
        if (player)
        {
            // The player's aim reaches the guns and the launcher, never a turret's barrels.
            var aimers = parts.aim!.aimers;
            Assert.Contains(parts.guns!, aimers);
            Assert.Contains(parts.missiles!, aimers);
            Assert.All(parts.turrets, t => Assert.DoesNotContain(t.Weapon!, aimers));
        }
    }

    // The target crosses the shooter's beam 80 m out, 40 m above or below: the turret on that side turns onto it and
    // hits it; the one on the other side cannot depress that far, stays within its limits and holds its fire. Nobody
    // pulls the trigger: the fixed guns stay silent, so every hit is a turret's.
    [Theory]
    [InlineData(false, 40f, 0)]
    [InlineData(false, -40f, 1)]
    [InlineData(true, 40f, 0)]
    [InlineData(true, -40f, 1)]
    public void Turrets_turn_onto_a_crossing_target_within_their_limits_and_hit_it(bool player, float height, int firingTurret)
    {
        using var arena = new CombatArena();
        var shooter = SpawnShooter(arena, player);
        var target = player ? arena.SpawnEnemy(EnemyKind.Fighter, new Vector3(80f, height, -50f), 90f) : arena.SpawnPlayer();
        var body = target.SceneObject.GetComponent<Rigidbody>()!;
        target.SceneObject.GetComponent<VehicleEngines3D>()!.SetEngineActivation(false);
        // With engines off and no drag the target keeps its 25 m/s along Z, crossing from 50 m
        // behind the shooter's origin towards the front.
        body.Drag = 0f;
        // SpawnPlayer is given no position here, so both kinds of target are placed after
        // spawning.
        target.SceneObject.Transform.Position = new Vector3(80f, height, -50f);
        body.Velocity = new Vector3(0f, 0f, 25f);
        shooter.targetSelector!.Select(target.trackable);
        float startHealth = Total(target);

        Assert.Equal(2, shooter.turrets.Count);
        var firing = shooter.turrets[firingTurret];
        var idle = shooter.turrets[1 - firingTurret];
        var turretSpecs = player ? ShipDesign.Catalogue[RaptorIndex].Loadout.Turrets : EnemyTuning.For(EnemyKind.Gunship).Loadout.Turrets;
        // Starts at 180, the widest angle there can be, so the minimum over the frames comes from
        // the turrets.
        float bestAngle = 180f, idleBestAngle = 180f;
        for (int frame = 0; frame < 240; frame++)
        {
            arena.Host.StepFrame();
            bestAngle = MathF.Min(bestAngle, firing.firingAngle);
            idleBestAngle = MathF.Min(idleBestAngle, idle.firingAngle);
            for (int i = 0; i < 2; i++)
            {
                // A raw pivot angle is negative upward: the limits are [-elevation, depression].
                float pitch = shooter.turrets[i].GimbalController!.VerticalPivotAngle;
                Assert.InRange(pitch, -turretSpecs[i].MaxElevation - 0.01f, turretSpecs[i].MaxDepression + 0.01f);
            }
        }

        Assert.Same(target.trackable, firing.Target);
        Assert.True(bestAngle < firing.minFiringAngle, $"closest angle {bestAngle}");
        // The target is on the +X side in every row, yet the expected sign depends on the turret:
        // turret 0 must pass +30 degrees and turret 1 must go below -30.
        Assert.True(firing.GimbalController!.HorizontalPivotAngle * (firingTurret == 0 ? 1f : -1f) > 30f,
            "turned toward the target's side: " + firing.GimbalController.HorizontalPivotAngle);
        Assert.True(shooter.turretUnits[firingTurret].ShotsFired > 0);
        Assert.True(idleBestAngle > idle.minFiringAngle, $"the other turret came within {idleBestAngle}");
        Assert.Equal(0, shooter.turretUnits[1 - firingTurret].ShotsFired);
        Assert.Equal(0, shooter.GunShotsFired);
        Assert.True(Total(target) < startHealth, "the target took no hit");
    }

    [Fact]
    public void Without_a_target_the_turrets_stop_firing_and_recentre()
    {
        using var arena = new CombatArena();
        var gunship = SpawnShooter(arena, false);
        var target = arena.SpawnPlayer();
        target.SceneObject.GetComponent<VehicleEngines3D>()!.SetEngineActivation(false);
        target.SceneObject.Transform.Position = new Vector3(60f, 30f, 0f);
        gunship.targetSelector!.Select(target.trackable);
        var turret = gunship.turrets[0];
        // The turret has to be firing first, or the later check that it stopped would prove
        // nothing.
        Assert.True(arena.Host.StepUntil(() => turret.firing, 300), "the turret never opened fire");

        target.SceneObject.SetActive(false);
        arena.Host.StepFrames(2);
        Assert.False(turret.firing);
        // Counted after the two frames in which the turret drops its target, so a shot during them
        // does not fail the comparison two seconds later.
        int shots = gunship.turretUnits[0].ShotsFired;
        arena.Host.StepSeconds(2f);
        Assert.Equal(shots, gunship.turretUnits[0].ShotsFired);
        Assert.InRange(turret.GimbalController!.HorizontalPivotAngle, -1f, 1f);
        Assert.InRange(turret.GimbalController.VerticalPivotAngle, -1f, 1f);
    }

    /// <summary>
    /// Hull and shield are summed because a hit may be taken by either; a ship without a shield
    /// counts 0 for it.
    /// </summary>
    private static float Total(ShipCombatParts parts) => parts.hull!.CurrentHealth + (parts.shield?.CurrentHealth ?? 0f);
}
