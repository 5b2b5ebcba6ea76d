/*
 * Checks the per-frame turret step of the weapons component, which pushes its mode, and in Auto
 * the selected target, onto the turrets it lists. Make adds a mode to a gun rig with a ship and
 * then applies the caller's settings; the rig's first frame has run by the time a test gets it.
 * The allocation test builds a missile rig directly instead.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons.Aiming;

public class WeaponsTurretStepTests
{
    /// <summary>
    /// The mode is set first, so a caller's configure can still change it.
    /// </summary>
    private static TurretRig Make(TurretMode mode, Action<TurretRig>? configure = null)
        => TurretRig.Make(TurretRig.Kind.Gun, new Vector3(30f, 1f, 40f), Vector3.Zero, withWeaponsManager: true, configure: r =>
        {
            r.Weapons!.turretsMode = mode;
            configure?.Invoke(r);
        });

    [Fact]
    public void Auto_mode_hands_every_turret_the_selected_target_and_the_turret_tracks_it()
    {
        using var rig = Make(TurretMode.Auto);
        Assert.Equal(new[] { rig.Turret }, rig.Weapons!.Turrets);
        rig.Host.StepFrame();
        Assert.Null(rig.Turret.Target);

        rig.Selector!.Select(rig.Target);
        // About 13 frames bring the gimbal round to 36.9 degrees, and the rest leave time to fire.
        rig.Host.StepFrames(40);
        Assert.Equal(TurretMode.Auto, rig.Turret.TurretMode);
        Assert.Same(rig.Target, rig.Turret.Target);
        Assert.True(rig.Turret.firingAngle < 5f, $"angle left {rig.Turret.firingAngle}");
        Assert.NotEmpty(rig.Launched);
    }

    [Fact]
    public void The_mode_is_imposed_every_frame_and_independent_mode_hands_out_nothing()
    {
        using var rig = Make(TurretMode.Independent, r => r.Selector!.selectedTarget = r.Target);
        // Set on the turret directly; the next step must overwrite it with the weapons' own mode.
        rig.Turret.TurretMode = TurretMode.Manual;
        rig.Host.StepFrames(5);
        Assert.Equal(TurretMode.Independent, rig.Turret.TurretMode);
        Assert.Null(rig.Turret.Target); // no selector of its own
    }

    /// <summary>
    /// 3 degrees is one frame's turn, 45 the whole bearing covered at once by snapping.
    /// </summary>
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 45f)]
    public void Manual_mode_turns_every_gimbal_toward_the_turret_target_transform(bool snap, float expected)
    {
        using var rig = Make(TurretMode.Manual, r =>
        {
            var point = new SceneObject("AimPoint");
            point.Transform.Position = new Vector3(-40f, 1f, 40f); // bearing −45
            r.Weapons!.turretTargetTransform = point.Transform;
            r.Weapons.snapTurretsToTarget = snap;
            // A selection is present to show that Manual mode does not hand it out.
            r.Selector!.selectedTarget = r.Target;
        });
        // No frame is stepped here: the one inside Make has done the turn.
        Assert.Equal(-expected, rig.Gimbal.HorizontalPivotAngle, 2);
        Assert.Null(rig.Turret.Target);
    }

    [Fact]
    public void Unmounting_the_module_drops_its_turret()
    {
        using var rig = Make(TurretMode.Auto);
        var module = rig.Turret.GetComponent<Module>()!;
        rig.Weapons!.OnModuleUnmounted(module);
        Assert.Empty(rig.Weapons.Turrets);
        rig.Weapons.OnModuleMounted(module);
        // Mounting the same module twice must still list its turret once.
        rig.Weapons.OnModuleMounted(module);
        Assert.Single(rig.Weapons.Turrets);
    }

    [Fact]
    public void Aiming_and_turret_tracking_allocate_nothing_per_frame()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Missile, new Vector3(-30f, 1f, 70f), new Vector3(5f, 0f, 0f), withWeaponsManager: true, configure: r =>
        {
            r.Weapons!.turretsMode = TurretMode.Auto;
            r.Selector!.selectedTarget = r.Target;
            var ship = r.Weapons.SceneObject;
            // Added before the aim controller's Reset, after which aim.tracker is used without
            // being assigned here.
            ship.AddComponent<Tracker>().updateTargetsEveryFrame = false;
            var aim = ship.AddComponent<AimController>();
            aim.Reset();
            aim.cursorAimingEnabled = false;
            aim.aimAssistAngle = 180f;
            aim.tracker!.targets.Add(r.Target);
            r.Locker!.lockingEnabled = false; // tracking and aiming only: no launches
        });
        // Lets the turn of about 23 degrees and any first-use allocations finish before measuring
        // starts.
        rig.Host.StepFrames(60);
        Assert.Equal(0, AllocationMeter.MinBytes(() => rig.Host.StepFrames(60)));
        // Shows that the turret really was tracking, so the zero does not come from an idle one.
        Assert.True(rig.Turret.firingAngle < 5f);
    }
}
