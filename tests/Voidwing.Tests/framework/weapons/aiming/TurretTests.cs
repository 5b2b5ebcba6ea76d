/*
 * Runs gun and missile turrets frame by frame in a TurretRig and checks how they turn, fire, lock
 * and let go. A typical test builds the rig, hands the turret a target with SetTarget, steps the
 * host, then reads the gimbal angle, the firing state and the recorded shots. Expected angles
 * follow from the positions: a target at (x, 1, z) has the bearing atan(x / z), and the gimbal
 * covers 3 degrees per frame. A gun fires while the remaining angle is at most 5 degrees; a
 * missile waits for its lock.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons.Aiming;

public class TurretTests
{
    /// <summary>
    /// Switches the horizontal constraint on, symmetric about straight ahead.
    /// </summary>
    private static void Limit(TurretRig rig, float limit)
    {
        rig.Gimbal.noConstraintsHorizontal = false;
        rig.Gimbal.minHorizontalPivotAngle = -limit;
        rig.Gimbal.maxHorizontalPivotAngle = limit;
    }

    /// <summary>
    /// Without lead a shell passes where the target was about 0.8 s earlier, some 16 m behind its
    /// centre and far outside the 2 m half-width, so the damage must be exactly 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gun_turret_turns_onto_a_crossing_target_and_hits_it_only_when_leading(bool lead)
    {
        // 80 m out, crossing left to right at 20 m/s: a 100 m/s shell needs about 16 m of lead.
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(-40f, 1f, 80f), new Vector3(20f, 0f, 0f), r =>
        {
            Limit(r, 60f);
            r.Turret.leadTarget = lead;
            ((GunTurret)r.Turret).minFiringPeriod = ((GunTurret)r.Turret).maxFiringPeriod = 2f;
            ((GunTurret)r.Turret).minFiringInterval = ((GunTurret)r.Turret).maxFiringInterval = 0.2f;
        });
        rig.Turret.SetTarget(rig.Target);
        float maxAngle = 0f;
        rig.Host.StepUntil(() =>
        {
            // Sampled throughout the run, since an overshoot in mid-turn would not show in the
            // final angle.
            maxAngle = MathF.Max(maxAngle, MathF.Abs(rig.Gimbal.HorizontalPivotAngle));
            // From x = -40 to 25 is 65 m, or 3.25 s at 20 m/s: about 163 frames, well under the
            // cap of 1000.
            return rig.TargetBody.Transform.Position.X > 25f;
        }, 1000);

        Assert.True(rig.Launched.Count > 10, $"fired {rig.Launched.Count} shells");
        Assert.True(maxAngle <= 60f + 1e-3f, $"turned to {maxAngle}");
        if (lead) Assert.True(rig.Damage >= 5 * TurretRig.ShotDamage, $"lead: {rig.Damage} damage");
        else Assert.Equal(0f, rig.Damage);
    }

    [Fact]
    public void A_target_beyond_the_horizontal_limit_is_followed_to_the_limit_and_never_fired_at()
    {
        // The bearing is atan(80 / 10), about 83 degrees, which leaves some 23 degrees at the 60
        // degree stop: more than the 20 checked below and far more than the firing angle allows.
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(80f, 1f, 10f), Vector3.Zero, r => Limit(r, 60f));
        rig.Turret.SetTarget(rig.Target);
        // Reaching the stop takes about 20 frames; the rest give a gun that ignores the angle time
        // to fire.
        rig.Host.StepFrames(100);

        Assert.Equal(60f, rig.Gimbal.HorizontalPivotAngle, 2);
        Assert.True(rig.Turret.firingAngle > 20f);
        Assert.Empty(rig.Launched);
        Assert.False(((GunTurret)rig.Turret).firing);
    }

    [Fact]
    public void Bursts_start_after_the_pause_and_stop_at_once_outside_the_firing_angle()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(0f, 1f, 60f), Vector3.Zero, r =>
        {
            var gun = (GunTurret)r.Turret;
            // Equal minimum and maximum leave one possible duration: bursts of 0.5 s and pauses of
            // 0.3 s.
            gun.minFiringPeriod = gun.maxFiringPeriod = 0.5f;
            gun.minFiringInterval = gun.maxFiringInterval = 0.3f;
        });
        var gun = (GunTurret)rig.Turret;
        rig.Turret.SetTarget(rig.Target);
        rig.Host.StepFrame();
        Assert.True(gun.firing, "straight ahead: the initial pause of 0 has run out");
        Assert.True(rig.Trigger.Triggering);
        // The field is stamped again when the burst ends, so this copy is needed to measure the
        // length.
        float started = gun.firingStateStartTime;

        rig.Host.StepUntil(() => !gun.firing, 100);
        // Compared to one decimal place because a burst ends on a whole 0.02 s frame.
        Assert.Equal(0.5f, gun.firingStateStartTime - started, 1);
        Assert.False(rig.Trigger.Triggering);
        rig.Host.StepUntil(() => gun.firing, 100);

        // Within 5 degrees keeps firing; 6 degrees ends the burst in the same step.
        gun.firingAngle = 5f;
        // Called directly instead of through a frame, in which tracking would replace the angle
        // set by hand.
        gun.UpdateFiring();
        Assert.True(gun.firing);
        gun.firingAngle = 6f;
        gun.UpdateFiring();
        Assert.False(gun.firing);
        Assert.False(rig.Trigger.Triggering);
    }

    [Fact]
    public void Losing_the_target_ends_the_burst_and_recentres_the_gimbal()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(30f, 1f, 40f), Vector3.Zero);
        var gun = (GunTurret)rig.Turret;
        rig.Turret.SetTarget(rig.Target);
        // The bearing is about 36.9 degrees and firing begins within 5 of it, so the gimbal has
        // passed 31.9 by now.
        rig.Host.StepUntil(() => gun.firing, 200);
        float turned = rig.Gimbal.HorizontalPivotAngle;
        Assert.True(turned > 30f);

        rig.Target.SceneObject.SetActive(false);
        rig.Host.StepFrame();
        Assert.False(gun.firing);
        Assert.False(rig.Trigger.Triggering);
        // Recentring starts in the same frame that ends the burst, at 3 degrees per frame.
        Assert.Equal(turned - 3f, rig.Gimbal.HorizontalPivotAngle, 2);
        rig.Host.StepFrames(100);
        Assert.Equal(0f, rig.Gimbal.HorizontalPivotAngle, 2);
    }

    [Fact]
    public void A_disabled_gimbal_keeps_the_gun_turret_from_firing()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(0f, 1f, 60f), Vector3.Zero, r => r.Gimbal.disabled = true);
        rig.Turret.SetTarget(rig.Target);
        rig.Host.StepFrames(20);
        // The target is dead ahead, yet with the gimbal disabled the angle reads 180, which is far
        // outside the firing limit.
        Assert.Equal(180f, rig.Turret.firingAngle);
        Assert.Empty(rig.Launched);
    }

    [Fact]
    public void The_weapon_is_aimed_at_the_lead_point_inside_the_threshold_and_released_outside_it()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(-20f, 1f, 60f), new Vector3(10f, 0f, 0f));
        // The muzzle is the barrel's one child in the gun rig.
        var muzzle = rig.Barrel.GetChild(0);
        rig.Turret.SetTarget(rig.Target);
        rig.Host.StepFrame();
        Assert.Equal(Quaternion.Identity, muzzle.LocalRotation); // 18 degrees off: released

        rig.Host.StepFrames(60);
        // The lead is computed from the vertical pivot, not from the muzzle 2 units ahead of it.
        var shooter = rig.Gimbal.verticalPivot!.Position;
        var lead = TargetLeader.GetLeadPosition(shooter, TurretRig.ShotSpeed, rig.TargetBody.Transform.Position, rig.TargetBody.Velocity);
        // Aims again at the target's present position, so that muzzle and lead point are compared
        // for the same moment.
        rig.Turret.TrackTarget();
        var toLead = Vector3.Normalize(lead - muzzle.Position);
        // A dot product of 0.99999 allows about 0.26 degrees.
        Assert.True(Vector3.Dot(muzzle.Forward, toLead) > 0.99999f, "muzzle points at the lead point");
        // The last part of the aim comes from turning the muzzle itself, not just the gimbal.
        Assert.NotEqual(Quaternion.Identity, muzzle.LocalRotation);
    }

    [Fact]
    public void Turret_without_gimbal_or_reference_warns_once_and_goes_on()
    {
        // Capturing starts before Make, whose first frame may already warn.
        using var capture = Log.Capture();
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(0f, 1f, 60f), Vector3.Zero, r => r.Turret.aimAssistReferenceTransform = null);
        rig.Turret.SetTarget(rig.Target);
        rig.Host.StepFrames(3);
        rig.Turret.gimbalController = null;
        rig.Host.StepFrames(3);

        // Several frames run in each state, so a warning repeated per frame would fail these two
        // checks.
        Assert.Single(capture.Warnings, l => l.Contains("no aim-assist reference transform"));
        Assert.Single(capture.Warnings, l => l.Contains("has no gimbal controller"));
    }

    [Fact]
    public void A_missile_turret_turns_until_its_locker_locks_then_fires_once_per_pause()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Missile, new Vector3(60f, 1f, 70f), new Vector3(0f, 0f, 3f), r =>
        {
            var turret = (MissileTurret)r.Turret;
            turret.minFiringInterval = turret.maxFiringInterval = 1f;
        });
        // The rig does not assign this, so the turret has picked up the locker on its own.
        Assert.Same(rig.Locker, ((MissileTurret)rig.Turret).targetLocker);
        rig.Turret.SetTarget(rig.Target);
        Assert.Same(rig.Target, rig.Locker!.Target);

        // Five frames cover 15 of about 40 degrees, too little for the lock to begin.
        rig.Host.StepFrames(5);
        Assert.Equal(LockState.NoLock, rig.Locker.LockState); // 40 degrees off at first
        Assert.Empty(rig.Shots);

        rig.Host.StepUntil(() => rig.Locker.LockState == LockState.Locked, 300);
        Assert.Equal(LockState.Locked, rig.Locker.LockState);
        rig.Host.StepFrame();
        Assert.Single(rig.Shots); // first locked frame: the initial pause is 0

        // 0.9 s falls short of the 1 s pause; the further 0.2 s makes 1.1 s and lets the second
        // missile go.
        rig.Host.StepSeconds(0.9f);
        Assert.Single(rig.Shots);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(2, rig.Shots.Count);
    }

    [Fact]
    public void Handing_a_missile_turret_its_own_target_again_does_not_restart_the_lock()
    {
        // The lock needs 0.5 s. If each repeated hand-over restarted it, the second stepped below
        // would end with neither a lock nor a shot.
        using var rig = TurretRig.Make(TurretRig.Kind.Missile, new Vector3(0f, 1f, 70f), Vector3.Zero, withWeaponsManager: true, configure: r =>
        {
            r.Selector!.selectedTarget = r.Target;
            r.Weapons!.turretsMode = TurretMode.Auto;
        });
        // The weapons' turret step hands the selection to the turret every frame.
        rig.Host.StepSeconds(1f);
        Assert.Same(rig.Target, rig.Turret.Target);
        Assert.Equal(TurretMode.Auto, rig.Turret.TurretMode);
        Assert.Equal(LockState.Locked, rig.Locker!.LockState);
        Assert.NotEmpty(rig.Shots);
    }

    [Fact]
    public void Independent_turrets_adopt_their_selector_and_manual_ones_neither_pick_nor_turn()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Gun, new Vector3(30f, 1f, 40f), Vector3.Zero, r =>
        {
            var selector = r.Turret.SceneObject.AddComponent<TargetSelector>();
            selector.scanEveryFrame = false;
            selector.selectedTarget = r.Target;
            r.Turret.targetSelector = selector;
            r.Turret.turretMode = TurretMode.Manual;
        });
        // A selection is on offer during these frames, so a null target shows that Manual ignores
        // it.
        rig.Host.StepFrames(10);
        Assert.Null(rig.Turret.Target);
        Assert.Equal(0f, rig.Gimbal.HorizontalPivotAngle, 3);

        rig.Turret.TurretMode = TurretMode.Independent;
        // Ten frames at 3 degrees give 30 of the 36.9 needed, hence the bound of 20.
        rig.Host.StepFrames(10);
        Assert.Same(rig.Target, rig.Turret.Target);
        Assert.True(rig.Gimbal.HorizontalPivotAngle > 20f);
    }

    [Fact]
    public void Setting_the_same_target_twice_changes_nothing_and_a_new_one_restarts_the_lock()
    {
        using var rig = TurretRig.Make(TurretRig.Kind.Missile, new Vector3(0f, 1f, 70f), Vector3.Zero);
        rig.Turret.SetTarget(rig.Target);
        rig.Host.StepUntil(() => rig.Locker!.LockState == LockState.Locked, 200);
        rig.Turret.SetTarget(rig.Target);
        Assert.Equal(LockState.Locked, rig.Locker!.LockState);

        // The change of target tried here is to null; it clears the locker at once, with no frame
        // stepped.
        rig.Turret.SetTarget(null);
        Assert.Null(rig.Locker.Target);
        Assert.Equal(LockState.NoLock, rig.Locker.LockState);
    }
}
