/*
 * Flies a CapitalShipCombatBehaviour in a physics scene and checks its course, throttle, firing
 * rules, burst timing and the cases it declines. Make builds the target, the frigate and a pilot
 * with a BehaviourSelector, steps one frame so that the behaviour has already run once, and
 * returns a Rig that the test steps further and must dispose. Shells are recorded in Launched as
 * the turrets fire them, and damage is read back from the target's hull. The distances in the
 * tests fit the behaviour's default ranges, except where a configure callback replaces them before
 * the pilot enters the scene.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Weapons;
using Voidwing.Tests.Platform.Physics;
using WeaponsManager = Kelm.Corvane.Weapons;

namespace Voidwing.Tests.Framework.Ai;

public class CapitalShipCombatTests
{
    private const float ShotSpeed = 300f;
    /// <summary>
    /// Large enough for the target to outlast every fight here, yet a float near one million still
    /// resolves steps of 0.0625, so small losses are not rounded away when Damage subtracts.
    /// </summary>
    private const float TargetHealth = 1_000_000f;

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public CapitalShipCombatBehaviour Behaviour = null!;
        public Vehicle Ship = null!;
        public Rigidbody Body = null!;
        public TriggerablesManager Triggers = null!;
        public WeaponsManager Weapons = null!;
        public TargetSelector Selector = null!;
        public Trackable Target = null!;
        public Damageable TargetHull = null!;
        public readonly List<GunTurret> Turrets = new();
        public readonly List<Projectile> Launched = new();

        public float Damage => TargetHealth - TargetHull.CurrentHealth;

        public Transform ShipTransform => Ship.Transform;

        /// <summary>
        /// Reads the trigger manager and not the behaviour's own isFiringPrimary flag. The two can
        /// differ: after StopBehaviour the trigger is released while the flag stays true.
        /// </summary>
        public bool Firing => Triggers.triggeredIndexes.Contains(CapitalShipCombatBehaviour.PrimaryTriggerIndex);

        public void Dispose() => Host.Dispose();
    }

    private static Template Shell() => TestShots.Plain("Shell", ShotSpeed, 10f, layer: 2);

    /// <summary>
    /// A frigate at the origin facing +Z (body, engines, triggerables, weapons in manual turret mode with a selector
    /// holding the target) with <paramref name="turrets"/> gun turret modules on trigger 0, the first
    /// <paramref name="disabledTurrets"/> of them with a disabled gimbal; a 20 m box target with a hull; a pilot
    /// whose behaviour selector runs the capital-ship behaviour. Real physics at 0.02 s.
    /// </summary>
    private static Rig Make(Vector3 targetPosition, int turrets = 2, int disabledTurrets = 0, bool engines = true,
        Action<CapitalShipCombatBehaviour>? configure = null)
    {
        var rig = new Rig();
        var shell = Shell();
        rig.Host = PhysicsScenes.Host(scene =>
        {
            var target = PhysicsScenes.Box("Target", targetPosition, new Vector3(20f, 20f, 20f));
            // Turns the target to face -Z, back towards a ship at the origin. The decision info
            // test needs this for its targetFacingAmount of 1.
            target.Transform.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
            rig.Target = target.AddComponent<Trackable>();
            rig.TargetHull = target.AddComponent<Damageable>();
            rig.TargetHull.healthCapacity = TargetHealth;
            rig.TargetHull.startingHealth = TargetHealth;
            target.AddComponent<DamageReceiver>().damageable = rig.TargetHull;
            scene.Add(target);

            var ship = PhysicsScenes.Sphere("Frigate", Vector3.Zero, 5f);
            rig.Body = ship.GetComponent<Rigidbody>()!;
            rig.Ship = ship.AddComponent<Vehicle>();
            if (engines) ship.AddComponent<VehicleEngines3D>().Reset();
            rig.Triggers = ship.AddComponent<TriggerablesManager>();
            rig.Weapons = ship.AddComponent<WeaponsManager>();
            rig.Weapons.turretsMode = TurretMode.Manual;
            rig.Selector = ship.CreateChild("Selector").AddComponent<TargetSelector>();
            // With scanning off, the target assigned below stays selected, and a test that clears
            // it can count on it staying cleared.
            rig.Selector.scanEveryFrame = false;
            rig.Selector.selectedTarget = rig.Target;
            rig.Weapons.weaponsTargetSelector = rig.Selector;
            for (int i = 0; i < turrets; i++)
            {
                // Even turrets sit at (2, 6) and odd ones at (-2, -6), each 2 m further forward
                // than the last: turret 0 at (2, 6, 0), turret 1 at (-2, -6, 2), turret 2 at (2,
                // 6, 4).
                var turret = AddTurret(ship, "Turret" + i, new Vector3(i % 2 == 0 ? 2f : -2f, i % 2 == 0 ? 6f : -6f, 2f * i), shell, rig.Launched);
                turret.GimbalController!.disabled = i < disabledTurrets;
                rig.Turrets.Add(turret);
            }
            scene.Add(ship);

            var pilot = new SceneObject("Pilot");
            rig.Behaviour = pilot.AddComponent<CapitalShipCombatBehaviour>();
            // Runs before the pilot is added to the scene, so changed settings are in place for
            // the very first update.
            configure?.Invoke(rig.Behaviour);
            var selector = pilot.AddComponent<BehaviourSelector>();
            selector.behaviours.Add(rig.Behaviour);
            selector.startingVehicle = rig.Ship;
            scene.Add(pilot);
        });
        // Tests read the state, the decision info and the trigger straight after Make, so one
        // update must have run by then.
        rig.Host.StepFrame();
        return rig;
    }

    /// <summary>A gun turret module: gimbal (yaw pivot, pitch pivot 1 m up), barrel with a shell launcher, trigger 0.</summary>
    private static GunTurret AddTurret(SceneObject ship, string name, Vector3 localPosition, Template shell, List<Projectile> launched)
    {
        var obj = ship.CreateChild(name);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<Module>();
        var gimbal = obj.AddComponent<GimbalController>();
        var horizontal = obj.CreateChild("Horizontal").Transform;
        var vertical = horizontal.SceneObject.CreateChild("Vertical").Transform;
        vertical.LocalPosition = new Vector3(0f, 1f, 0f);
        gimbal.horizontalPivot = horizontal;
        gimbal.verticalPivot = vertical;
        var barrel = vertical.SceneObject.CreateChild("Barrel");
        var muzzle = barrel.CreateChild("Muzzle").Transform;
        muzzle.LocalPosition = new Vector3(0f, 0f, 3f);

        var trigger = obj.AddComponent<Triggerable>();
        trigger.defaultTriggerIndex = 0;
        trigger.actionInterval = 0.2f;
        var weapon = obj.AddComponent<Weapon>();
        var unit = barrel.AddComponent<ProjectileWeaponUnit>();
        unit.spawnPoint = muzzle;
        unit.projectileTemplate = shell;
        // All turrets of a rig add to the same list, so its count is the total for the ship.
        unit.onProjectileLaunched.AddListener(launched.Add);
        weapon.weaponUnits.Add(unit);
        weapon.triggerable = trigger;
        // The turret is added last, when the gimbal, trigger and weapon are already on the object.
        // Its GimbalController is not assigned here, yet Make uses it as soon as this method
        // returns.
        var turret = obj.AddComponent<GunTurret>();
        turret.Reset();
        return turret;
    }

    /// <summary>Angle between the ship's port side and the direction to the target.</summary>
    private static float PortAngle(Rig rig)
        => VectorMath.Angle(-rig.ShipTransform.Right, rig.Target.Transform.Position - rig.ShipTransform.Position);

    [Fact]
    public void A_frigate_holds_its_target_abeam_and_its_turrets_hit_it()
    {
        using var rig = Make(new Vector3(0f, 0f, 300f));
        Assert.Equal(2, rig.Weapons.Turrets.Count);
        Assert.Equal(VehicleBehaviourState.Started, rig.Behaviour.State);
        // PortAngle is 0 for a perfect broadside and 90 for a target dead ahead; after one frame
        // the ship has barely begun to turn.
        Assert.True(PortAngle(rig) > 80f, "starts nose on");

        // Gives the turn time to settle. After that the worst angle of 500 frames counts, not the
        // last one, so even a short swing off the broadside fails.
        rig.Host.StepSeconds(10f);
        float worst = 0f;
        for (int i = 0; i < 500; i++)
        {
            rig.Host.StepFrame();
            worst = MathF.Max(worst, PortAngle(rig));
        }
        Assert.True(worst < 10f, $"broadside kept within {worst} degrees");
        float distance = rig.Behaviour.decisionInfo.distanceToTarget;
        Assert.InRange(distance, 200f, 500f);
        Assert.True(MathF.Abs(Maneuvring.GetRollAngleFromHorizon(rig.ShipTransform)) < 10f, "flies level");

        Assert.True(rig.Launched.Count > 20, $"fired {rig.Launched.Count} shells");
        Assert.True(rig.Damage >= 10f * 10, $"{rig.Damage} damage dealt");
        foreach (var turret in rig.Turrets)
        {
            var aiming = turret.GimbalController!.AimingTransform;
            Assert.True(VectorMath.Angle(aiming.Forward, rig.Target.Transform.Position - aiming.Position) < 5f, "turret on the target");
        }
    }

    [Theory]
    [InlineData(0f, 1500f)]
    [InlineData(80f, 800f)]
    [InlineData(80f, 450f)]
    public void From_afar_a_frigate_closes_and_keeps_its_circle_inside_the_firing_range(float x, float z)
    {
        using var rig = Make(new Vector3(x, 0f, z));
        rig.Host.StepSeconds(30f);
        // Shells fired on the way in are subtracted below, so only those from the 500 measured
        // frames count as fired while circling.
        int shells = rig.Launched.Count;
        float farthest = 0f;
        for (int i = 0; i < 500; i++)
        {
            rig.Host.StepFrame();
            farthest = MathF.Max(farthest, rig.Behaviour.decisionInfo.distanceToTarget);
        }
        Assert.True(farthest < rig.Behaviour.minMaxEngageDistance.Y, $"drifted out to {farthest}");
        // The tighter of the two limits: the ship may overshoot the distance it tries to hold by
        // 15 percent at most.
        Assert.True(farthest <= rig.Behaviour.HoldDistance * 1.15f, $"held at {farthest}, hold distance {rig.Behaviour.HoldDistance}");
        Assert.True(rig.Launched.Count - shells > 20, $"fired {rig.Launched.Count - shells} shells while circling");
    }

    /// <summary>
    /// The throttle rows fit a line from 0.25 at 200 m to 1 at 500 m: 300 m is a third of the way,
    /// 0.25 + 0.75 / 3 = 0.5. The broadside rows fit a line from 1 at 500 m down to 0 at 1000 m, so
    /// 600 m gives 0.8 and 750 m gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(600f, 1f, 0.8f)]
    [InlineData(50f, 0.25f, 1f)]
    [InlineData(300f, 0.5f, 1f)]
    [InlineData(750f, 1f, 0.5f)]
    [InlineData(1200f, 1f, 0f)]
    public void Throttle_and_broadside_follow_the_distance(float distance, float throttle, float broadside)
    {
        using var rig = Make(new Vector3(0f, 0f, distance), turrets: 0);
        Assert.Equal(throttle, rig.Behaviour.Throttle(distance), 4);
        Assert.Equal(broadside, rig.Behaviour.BroadsideAmount(distance), 4);
        rig.Host.StepFrame();
        // Shows that the computed throttle reaches the engines. Two decimals are enough, as the
        // ship has moved a little since the distance was set.
        Assert.Equal(throttle, rig.Ship.GetComponent<VehicleEngines3D>()!.movementInputs.Z, 2);
        // The aim point: the target direction turned right by the broadside amount.
        var toTarget = rig.Behaviour.decisionInfo.toTargetVector;
        var aim = rig.Behaviour.AimPoint(Vector3.Zero);
        // (Z, 0, -X) is the flat target direction after a quarter turn to the right. For a target
        // at (0, 0, 600) with broadside 0.8 the aim is (480, 0, 120): steering right of the target
        // brings it round to the port side.
        var expected = new Vector3(toTarget.Z, 0f, -toTarget.X) * broadside + toTarget * (1f - broadside);
        Assert.True(Vector3.Distance(aim, expected) < 0.01f * distance, $"aim {aim}, expected {expected}");
    }

    [Fact]
    public void Decision_info_describes_ship_and_target()
    {
        using var rig = Make(new Vector3(0f, 0f, 600f), turrets: 0);
        var info = rig.Behaviour.decisionInfo;
        Assert.Equal(600f, info.distanceToTarget, 0);
        Assert.Equal(1f, info.facingTargetAmount, 3);
        Assert.Equal(0f, info.angleToTarget, 0);
        Assert.Equal(1f, info.targetFacingAmount, 3); // the target faces the ship
        Assert.Equal(new Vector3(0f, 0f, 600f), info.targetPosition);
        Assert.Equal(0f, info.primaryFiringSolutionQuality);
    }

    [Theory]
    [InlineData(0, 0, 400f, true)]   // no turrets: fires inside 500
    [InlineData(0, 0, 600f, false)]  // beyond the firing range
    [InlineData(2, 0, 600f, false)]  // turrets bear but out of range
    [InlineData(4, 2, 300f, false)]  // two of four bear: q = 0.5 is not enough
    [InlineData(4, 1, 300f, true)]   // three of four bear
    [InlineData(2, 2, 300f, false)]  // none bears
    public void Fires_only_in_range_with_more_than_half_the_turrets_bearing(int turrets, int disabled, float distance, bool fires)
    {
        using var rig = Make(new Vector3(0f, 0f, distance), turrets, disabled);
        // The barrels start out along +Z, where the target lies, so working turrets bear almost at
        // once. A turret with a disabled gimbal points the same way but does not count as bearing,
        // so 4 with 1 disabled gives 0.75.
        rig.Host.StepFrame();
        Assert.Equal(fires, rig.Firing);
        Assert.Equal(fires, rig.Behaviour.isFiringPrimary);
    }

    [Fact]
    public void Bursts_and_pauses_alternate_with_their_configured_lengths()
    {
        using var rig = Make(new Vector3(0f, 0f, 300f), turrets: 0, configure: b =>
        {
            // Equal ends leave a single possible length, so the times can be checked exactly: 1 s
            // of fire, then 0.5 s of pause.
            b.minMaxPrimaryFiringPeriod = new Vector2(1f, 1f);
            b.minMaxPrimaryFiringInterval = new Vector2(0.5f, 0.5f);
        });
        Assert.True(rig.Firing);
        // The field is rewritten at each change, at the start of a burst and of a pause alike, so
        // the first value is kept: the pause begins at +1 s and the next burst at +1.5 s.
        float started = rig.Behaviour.primaryWeaponActionStartTime;
        rig.Host.StepUntil(() => !rig.Firing, 200);
        Assert.Equal(1f, rig.Behaviour.primaryWeaponActionStartTime - started, 1);
        rig.Host.StepUntil(() => rig.Firing, 200);
        Assert.Equal(1.5f, rig.Behaviour.primaryWeaponActionStartTime - started, 1);

        // Stopping releases every trigger; the burst timers stay.
        float burstStart = rig.Behaviour.primaryWeaponActionStartTime;
        rig.Behaviour.StopBehaviour();
        Assert.False(rig.Firing);
        Assert.Equal(burstStart, rig.Behaviour.primaryWeaponActionStartTime);
        Assert.True(rig.Behaviour.isFiringPrimary);
    }

    [Fact]
    public void Without_a_target_or_uninitialised_it_declines()
    {
        using (var rig = Make(new Vector3(0f, 0f, 300f), engines: false))
        {
            Assert.False(rig.Behaviour.Initialized);
            Assert.False(rig.Behaviour.BehaviourUpdate());
            rig.Host.StepFrames(3);
            Assert.False(rig.Firing);
        }
        using (var rig = Make(new Vector3(0f, 0f, 300f)))
        {
            // The behaviour has already run with a target, so this also covers losing one in the
            // middle of a fight.
            rig.Selector.selectedTarget = null;
            Assert.False(rig.Behaviour.BehaviourUpdate());
        }
    }

    [Fact]
    public void An_empty_engage_range_is_a_step_with_one_warning()
    {
        // Opened before Make, because Make steps a frame and the warning may already come then.
        using var capture = Log.Capture();
        using var rig = Make(new Vector3(0f, 0f, 300f), turrets: 0, configure: b => b.minMaxEngageDistance = new Vector2(200f, 200f));
        rig.Host.StepFrames(3);
        // With both ends at 200 there is no span to interpolate over: 300 m gets full throttle and
        // 100 m the minimum.
        Assert.Equal(1f, rig.Behaviour.Throttle(300f));
        Assert.Equal(0.25f, rig.Behaviour.Throttle(100f));
        // Exactly one, although several frames and two direct Throttle calls have used the empty
        // range.
        Assert.Single(capture.Warnings, w => w.Contains("empty engage range"));
        Assert.True(VectorMath.IsFinite(rig.Body.Velocity));
    }

    [Fact]
    public void Steady_combat_without_firing_allocates_nothing()
    {
        // Far enough that the closing ship stays beyond its firing range for the whole measurement.
        using var rig = Make(new Vector3(0f, 0f, 1600f), turrets: 4);
        // Lets work that happens only in the first frames finish, so that it does not count as
        // steady allocation.
        rig.Host.StepFrames(30);
        Assert.Equal(0, AllocationMeter.MinBytes(() => rig.Host.StepFrames(100)));
        // Confirms the premise: a launched shell would mean that firing was part of the
        // measurement.
        Assert.Empty(rig.Launched);
    }
}
