/*
 * Tests the components that spend a vehicle's stored power: a general consumer, engines, beam,
 * projectile launcher and self-healing damageable. Each test builds a PowerRig, adds the component
 * in the vehicle callback and connects it to the rig's Power, then writes a known amount into one
 * store. A frame step or a direct call makes the component draw, and the test compares both its
 * output and what is left. In the Unpowered configuration the components run without limit and
 * draw nothing, which the tables check beside the limited cases.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using C = Kelm.Corvane.SubsystemPowerConfiguration;
using T = Kelm.Corvane.PoweredSubsystemType;

namespace Voidwing.Tests.Framework.HealthModel;

public class PowerConsumerTests
{
    /// <summary>
    /// Gives a configuration list in which only the given subsystem differs from Collective. The
    /// enum value serves as the index, so the length of the array must cover the values passed in.
    /// </summary>
    private static C[] With(T type, C configuration)
    {
        var list = new[] { C.Collective, C.Collective, C.Collective };
        list[(int)type] = configuration;
        return list;
    }

    [Theory]
    // configuration, stored, expected fraction, has full power
    [InlineData(C.Collective, 50f, 0.25f, false)]
    [InlineData(C.Collective, 500f, 1f, true)]
    [InlineData(C.Unpowered, 0f, 1f, true)] // never limited by power
    public void A_powered_object_reports_the_fraction_of_its_full_draw_in_store(C configuration, float stored, float fraction, bool full)
    {
        PoweredObject consumer = null!;
        using var rig = PowerRig.Make(plantOutput: null, configurations: With(T.Engines, configuration),
            vehicle: v => consumer = v.AddComponent<PoweredObject>());
        consumer.Power = rig.Power;
        var reported = new List<float>();
        consumer.onAvailablePowerFractionUpdated.AddListener(reported.Add);
        // The store is written before the frame because the consumer refreshes its fraction during
        // the frame. With a full draw of 200, 50 gives 0.25, and 500 is held at 1.
        rig[T.Engines].currentStorageValue = stored;
        rig.Host.StepFrame();
        Assert.Equal(fraction, consumer.availablePowerFraction, 4);
        // Exactly one report is expected for the one frame, with the same value as the field.
        Assert.Equal(new[] { fraction }, reported);
        Assert.Equal(full, consumer.HasFullPower());
    }

    [Fact]
    public void A_powered_object_without_power_has_nothing_and_draws_nothing()
    {
        PoweredObject consumer = null!;
        using var rig = PowerRig.Make(plantOutput: null, vehicle: v => consumer = v.AddComponent<PoweredObject>());
        rig[T.Engines].currentStorageValue = 500f;
        rig.Host.StepFrame();
        Assert.False(consumer.HasFullPower());
        Assert.False(consumer.HasFullDeltaTimePower());
        // With no Power connected this call must do nothing and must not throw. The rig's store,
        // still at 500, shows that nothing was taken.
        consumer.DrawFullPower();
        Assert.Equal(500f, rig.Power.GetStoredPower(T.Engines));
        consumer.Power = rig.Power;
        // Draws one frame's share of the full 200, so 20 leaves the store and 480 stays.
        consumer.DrawFullDeltaTimePower(); // 200 x 0.1
        Assert.Equal(480f, rig.Power.GetStoredPower(T.Engines), 2);
    }

    /// <summary>
    /// The first row has 331 of engine power. Movement is 331 x 0.1 = 33.1 on x and y and 331 x 0.2
    /// = 66.2 on z, while steering stops at its limits of 30, 30 and 50. At a tenth of the output
    /// nothing reaches a limit, so steering and movement are equal.
    /// </summary>
    [Theory]
    // plant output (-1: none), engines configuration, steering expected, movement expected
    [InlineData(1000f, C.Collective, 30f, 30f, 50f, 33.1f, 33.1f, 66.2f)] // 331 of power, steering capped by the limits
    [InlineData(100f, C.Collective, 3.31f, 3.31f, 6.62f, 3.31f, 3.31f, 6.62f)]
    [InlineData(-1f, C.Collective, 0f, 0f, 0f, 0f, 0f, 0f)] // no plant, no force
    [InlineData(1000f, C.Unpowered, 16f, 16f, 25f, 400f, 400f, 400f)] // the defaults
    public void Powered_engines_scale_their_forces_with_engine_power(float output, C configuration,
        float sx, float sy, float sz, float mx, float my, float mz)
    {
        PoweredVehicleEngines3D engines = null!;
        // A negative output stands for a rig with no power plant and is turned into null here.
        using var rig = PowerRig.Make(plantOutput: output < 0f ? null : output, configurations: With(T.Engines, configuration), vehicle: v =>
        {
            v.AddComponent<Rigidbody>();
            engines = v.AddComponent<PoweredVehicleEngines3D>();
        });
        // The power is connected before the frame, since the forces are worked out while the frame
        // runs.
        engines.power = rig.Power;
        rig.Host.StepFrame();
        AssertVector(new Vector3(sx, sy, sz), engines.maxSteeringForces);
        AssertVector(new Vector3(mx, my, mz), engines.maxMovementForces);
    }

    [Fact]
    public void Limits_cap_the_unpowered_defaults_and_engines_without_power_keep_their_forces()
    {
        PoweredVehicleEngines3D engines = null!;
        using var rig = PowerRig.Make(configurations: With(T.Engines, C.Unpowered), vehicle: v =>
        {
            v.AddComponent<Rigidbody>();
            engines = v.AddComponent<PoweredVehicleEngines3D>();
        });
        Assert.Equal(new Vector3(16f, 16f, 25f), engines.DefaultSteeringForces);
        // These values differ from the defaults, so the check after the frame can tell forces left
        // alone from forces reset to the defaults.
        engines.maxSteeringForces = new Vector3(5f, 6f, 7f);
        rig.Host.StepFrame();
        AssertVector(new Vector3(5f, 6f, 7f), engines.maxSteeringForces); // no power component: untouched

        engines.Reset(); // finds the Power on its own object
        Assert.Same(rig.Power, engines.power);
        // Only x and z exceed the limits of 30 and 50. The 1 on y passes unchanged, so the limits
        // cap each axis on its own and do not scale the vector.
        engines.defaultSteeringForces = new Vector3(100f, 1f, 100f);
        rig.Host.StepFrame();
        AssertVector(new Vector3(30f, 1f, 50f), engines.maxSteeringForces);
    }

    /// <summary>
    /// Full level costs 400 a second, which is 20 for a frame of 0.05 s. A store of 10 pays for
    /// half of that, so level 0.5 is reached and the store is emptied. Asking for 0.5 with 100 in
    /// store costs 10 and leaves 90.
    /// </summary>
    [Theory]
    // weapons configuration, stored, requested level, expected level, expected stored after
    [InlineData(C.Collective, 10f, 1f, 0.5f, 0f)] // 400 x 0.05 = 20 wanted, 10 held
    [InlineData(C.Collective, 100f, 0.5f, 0.5f, 90f)]
    [InlineData(C.Collective, 0f, 1f, 0f, 0f)]
    [InlineData(C.Unpowered, 0f, 1f, 1f, 0f)]
    public void A_powered_beam_is_limited_by_what_the_storage_pays_for_this_frame(C configuration, float stored, float level, float expected, float after)
    {
        PoweredBeamWeaponUnit beam = null!;
        using var rig = PowerRig.Make(plantOutput: null, configurations: With(T.Weapons, configuration), frameTime: 0.05f,
            vehicle: v => beam = v.CreateChild("Beam").AddComponent<PoweredBeamWeaponUnit>());
        beam.Power = rig.Power;
        rig.Host.StepFrame();
        // The store is filled after the frame, so the only draw before the assertions is the one
        // made by SetBeamLevel, which pays at once.
        rig[T.Weapons].currentStorageValue = stored;
        beam.SetBeamLevel(level);
        Assert.Equal(expected, beam.beamLevel, 4);
        Assert.Equal(after, rig.Power.GetStoredPower(T.Weapons), 3);
    }

    [Fact]
    public void A_powered_beam_with_a_tiny_draw_rate_still_pays_for_its_level()
    {
        PoweredBeamWeaponUnit beam = null!;
        using var rig = PowerRig.Make(plantOutput: null, frameTime: 0.05f,
            vehicle: v => beam = v.CreateChild("Beam").AddComponent<PoweredBeamWeaponUnit>());
        beam.Power = rig.Power;
        // A full-level frame now costs 0.00001 x 0.05 = 0.0000005. Such a small cost must not be
        // taken for zero, or the beam would light up with an empty store.
        beam.maxPowerDrawPerSecond = 1e-5f;
        rig.Host.StepFrame();
        rig[T.Weapons].currentStorageValue = 0f;
        beam.SetBeamLevel(1f);
        Assert.Equal(0f, beam.beamLevel);
        // One unit covers the tiny cost many times over, so the full level is granted.
        rig[T.Weapons].currentStorageValue = 1f;
        beam.SetBeamLevel(1f);
        Assert.Equal(1f, beam.beamLevel, 4);
        Assert.Equal(1f - 5e-7f, rig.Power.GetStoredPower(T.Weapons), 6);
    }

    [Theory]
    [InlineData(true, false, 0f)] // no power: invisible
    [InlineData(false, false, 1f)] // plain beam
    public void A_powered_beam_without_power_handling(bool usePower, bool hasPower, float expected)
    {
        PoweredBeamWeaponUnit beam = null!;
        using var rig = PowerRig.Make(plantOutput: null, frameTime: 0.05f,
            vehicle: v => beam = v.CreateChild("Beam").AddComponent<PoweredBeamWeaponUnit>());
        // With usePower on and no Power connected, the requested level falls to 0. With it off,
        // the level is passed through unchanged.
        beam.usePower = usePower;
        if (hasPower) beam.Power = rig.Power;
        rig.Host.StepFrame();
        beam.SetBeamLevel(1f);
        Assert.Equal(expected, beam.beamLevel, 4);
    }

    /// <summary>
    /// A launch costs 50 and is paid in full or refused. With 40 in store nothing is launched and
    /// the 40 remain, unlike the beam, which runs at a lower level. With 60, one launch leaves 10.
    /// </summary>
    [Theory]
    // use power, has power, weapons configuration, stored, expected launches, expected stored after
    [InlineData(false, false, C.Collective, 0f, 1, 0f)]
    [InlineData(true, false, C.Collective, 100f, 0, 100f)]
    [InlineData(true, true, C.Collective, 40f, 0, 40f)]
    [InlineData(true, true, C.Collective, 60f, 1, 10f)]
    [InlineData(true, true, C.Unpowered, 0f, 1, 0f)]
    public void A_powered_launcher_pays_for_each_launch(bool usePower, bool hasPower, C configuration, float stored, int launches, float after)
    {
        PoweredProjectileLauncher launcher = null!;
        // The template holds a factory that builds a new bolt object on each call.
        var bolt = new Template("Bolt", () =>
        {
            var obj = new SceneObject("Bolt");
            var shot = obj.AddComponent<Projectile>();
            shot.disableAfterLifetime = true;
            shot.lifetime = 1f;
            return obj;
        });
        using var rig = PowerRig.Make(plantOutput: null, configurations: With(T.Weapons, configuration), vehicle: v =>
        {
            launcher = v.CreateChild("Launcher").AddComponent<PoweredProjectileLauncher>();
            launcher.projectileTemplate = bolt;
            launcher.usePower = usePower;
            launcher.powerDrawPerLaunch = 50f;
        });
        if (hasPower) launcher.Power = rig.Power;
        int count = 0;
        launcher.onProjectileLaunched.AddListener(_ => count++);
        rig.Host.StepFrame();
        // Filled after the frame and just before the trigger, so the remainder reflects this one
        // launch attempt.
        rig[T.Weapons].currentStorageValue = stored;
        launcher.TriggerOnce();
        Assert.Equal(launches, count);
        Assert.Equal(after, rig.Power.GetStoredPower(T.Weapons));
    }

    /// <summary>
    /// Healing in a frame is the least of three amounts: the rate of 50 x 0.1 = 5, the power in
    /// store, and the gap to the starting health. In the third row the gap from 98 to 100 is 2, so
    /// 2 is drawn and 18 stays.
    /// </summary>
    [Theory]
    // health configuration, stored, health before, destroyed, can heal after destroyed, expected health, stored after, destroyed after
    [InlineData(C.Collective, 20f, 50f, false, false, 55f, 15f, false)] // 50 per second x 0.1
    [InlineData(C.Collective, 2f, 50f, false, false, 52f, 0f, false)] // capped by storage
    [InlineData(C.Collective, 20f, 98f, false, false, 100f, 18f, false)] // capped by starting health
    [InlineData(C.Collective, 20f, 120f, false, false, 120f, 20f, false)] // above starting health: no draw
    [InlineData(C.Collective, 0f, 0f, true, true, 0f, 0f, true)] // empty store: stays destroyed
    [InlineData(C.Collective, 20f, 0f, true, true, 5f, 15f, false)]
    [InlineData(C.Collective, 20f, 0f, true, false, 0f, 20f, true)]
    [InlineData(C.Unpowered, 0f, 50f, false, false, 55f, 0f, false)]
    public void A_powered_damageable_heals_from_the_health_storage(C configuration, float stored, float health, bool destroyed,
        bool canHeal, float expected, float after, bool destroyedAfter)
    {
        PoweredDamageable part = null!;
        using var rig = PowerRig.Make(plantOutput: null, configurations: With(T.Health, configuration), vehicle: v =>
        {
            part = v.CreateChild("Hull").AddComponent<PoweredDamageable>();
            // Capacity and starting health differ on purpose, to show that recharging stops at the
            // starting health of 100 and not at the capacity of 150.
            part.healthCapacity = 150f;
            part.startingHealth = 100f;
            part.rechargeRate = 50f;
            part.canHealAfterDestroyed = canHeal;
        });
        part.Power = rig.Power;
        int restored = 0;
        part.onRestored.AddListener(() => restored++);
        rig[T.Health].currentStorageValue = stored;
        // Health and the destroyed flag are written straight to the fields, so the restored count
        // can only come from the frame that follows.
        part.currentHealth = health;
        part.destroyed = destroyed;
        rig.Host.StepFrame();
        Assert.Equal(expected, part.currentHealth, 3);
        Assert.Equal(after, rig.Power.GetStoredPower(T.Health), 3);
        Assert.Equal(destroyedAfter, part.Destroyed);
        // One restored event is expected when a destroyed part comes back, and none otherwise,
        // including for a part that was never destroyed.
        Assert.Equal(destroyed && !destroyedAfter ? 1 : 0, restored);
    }

    [Theory]
    // health relative to the starting health of 100000, where the float comparison tolerates 0.1
    [InlineData(-0.07f, 20f)] // approximately full: nothing drawn
    [InlineData(-0.5f, 19.5f)]
    public void A_powered_damageable_approximately_at_its_starting_health_draws_nothing(float offset, float after)
    {
        // A gap of 0.07 lies inside the tolerance of 0.1, so all 20 stay in store. A gap of 0.5
        // lies outside it and is smaller than the 5 a frame could heal, so exactly 0.5 is drawn
        // and 19.5 stays.
        PoweredDamageable part = null!;
        using var rig = PowerRig.Make(plantOutput: null, vehicle: v =>
        {
            part = v.CreateChild("Hull").AddComponent<PoweredDamageable>();
            part.healthCapacity = 150000f;
            part.startingHealth = 100000f;
            part.rechargeRate = 50f;
        });
        part.Power = rig.Power;
        rig[T.Health].currentStorageValue = 20f;
        part.currentHealth = 100000f + offset;
        rig.Host.StepFrame();
        Assert.Equal(after, rig.Power.GetStoredPower(T.Health), 2);
    }

    /// <summary>
    /// A new wait is compared with the time left and not with the length of the old one. After 0.5
    /// s of a 2 s wait, 1.5 s are left, so a wait of 1 is ignored. After 1.5 s only 0.5 s are left,
    /// so the same wait of 1 takes over.
    /// </summary>
    [Theory]
    // first wait, seconds later, second wait, expected wait, restarted
    [InlineData(2f, 0.5f, 1f, 2f, false)] // a shorter wait never cuts a longer one short
    [InlineData(2f, 0.5f, 3f, 3f, true)] // a longer one replaces it
    [InlineData(2f, 1.5f, 1f, 1f, true)] // 0.5 left, 1 is longer
    public void Recharge_waits_only_grow(float first, float later, float second, float expectedWait, bool restarted)
    {
        PoweredDamageable part = null!;
        using var rig = PowerRig.Make(plantOutput: null, vehicle: v => part = v.CreateChild("Hull").AddComponent<PoweredDamageable>());
        rig.Host.StepFrame();
        part.StartWaitBeforeRecharge(first);
        // The start time is kept because it changes only when a wait is replaced, which the length
        // alone might not show.
        float start = part.rechargeWaitStartTime;
        rig.Host.StepSeconds(later);
        part.StartWaitBeforeRecharge(second);
        Assert.Equal(expectedWait, part.nextRechargeWaitTime);
        Assert.Equal(restarted, part.rechargeWaitStartTime != start);
    }

    [Fact]
    public void A_powered_damageable_waits_before_recharging()
    {
        PoweredDamageable part = null!;
        using var rig = PowerRig.Make(plantOutput: null, vehicle: v => part = v.CreateChild("Hull").AddComponent<PoweredDamageable>());
        part.Power = rig.Power;
        part.rechargeRate = 10f;
        rig.Host.StepFrame();
        // The store is large enough that only the wait and the rate decide the health below.
        rig[T.Health].currentStorageValue = 1000f;
        part.currentHealth = 50f;
        part.StartWaitBeforeRecharge(1f);
        rig.Host.StepSeconds(0.85f);
        Assert.Equal(50f, part.currentHealth);
        rig.Host.StepSeconds(1f);
        // The clock is 1.85 s past the start of a 1 s wait, so about 0.85 s of healing at 10 per
        // second gives roughly 58.5. The range leaves room for the frame steps.
        Assert.InRange(part.currentHealth, 50.5f, 60f);
    }

    /// <summary>
    /// Compares each axis to three decimals, because forces computed as products of floats may miss
    /// the written value by a rounding error.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }
}
