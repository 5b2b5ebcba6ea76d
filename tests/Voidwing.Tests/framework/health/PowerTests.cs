/*
 * Checks how Power splits a plant's output between subsystems, charges their storage and answers
 * draws on it. With the rig's defaults a collective subsystem takes a fixed 0.1 of the output, and
 * what is left over is shared out by a fraction per subsystem, initially 0.33. The tests choose
 * configurations through PowerRig and step the host before querying Power; a zero-length step lets
 * the plant be linked without any charging.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using C = Kelm.Corvane.SubsystemPowerConfiguration;
using T = Kelm.Corvane.PoweredSubsystemType;

namespace Voidwing.Tests.Framework.HealthModel;

public class PowerTests
{
    private static readonly C[] AllCollective = { C.Collective, C.Collective, C.Collective };

    [Fact]
    public void Collective_shares_follow_the_fixed_and_distributable_fractions()
    {
        using var rig = PowerRig.Make();
        rig.Host.StepFrame(0f);
        var p = rig.Power;
        Assert.Equal(0.3f, p.fixedPowerFraction, 4);
        Assert.Equal(0.7f, p.distributablePowerFraction, 4);
        Assert.Equal(1000f, p.TotalPower);
        // Fixed 0.1 x 1000 = 100, plus 0.33 of the distributable 700 = 231. The maximum of 800 is
        // the fixed 100 plus the whole 700.
        Assert.Equal(331f, p.GetSubsystemTotalPower(T.Engines), 2);
        Assert.Equal(100f, p.GetSubsystemFixedPower(T.Engines), 2);
        Assert.Equal(231f, p.GetSubsystemDistributablePower(T.Engines), 2);
        Assert.Equal(800f, p.GetSubsystemMaxPossiblePower(T.Engines), 2);

        p.SetSubsystemDistributablePowerFraction(T.Weapons, 0.8f); // no renormalising of the others
        Assert.Equal(100f + 0.8f * 700f, p.GetSubsystemTotalPower(T.Weapons), 2);
        Assert.Equal(331f, p.GetSubsystemTotalPower(T.Engines), 2);
    }

    [Theory]
    // configuration, independent output, expected total, fixed, distributable, max
    [InlineData(C.Independent, 250f, 250f, 250f, 0f, 250f)]
    [InlineData(C.Unpowered, 250f, 0f, 0f, 0f, 0f)]
    public void Independent_and_unpowered_subsystems_ignore_the_shared_output(C configuration, float own, float total, float fix, float dist, float max)
    {
        using var rig = PowerRig.Make(configurations: new[] { configuration, C.Collective, C.Collective }, vehicle: null);
        // Independent output counts as wholly fixed, so total, fixed and maximum are all 250 and
        // the distributable part is 0.
        rig[T.Engines].independentPowerOutput = own;
        rig.Host.StepFrame(0f);
        var p = rig.Power;
        Assert.Equal(0.8f, p.distributablePowerFraction, 4); // only the two collective subsystems' fixed parts
        Assert.Equal(total, p.GetSubsystemTotalPower(T.Engines));
        Assert.Equal(fix, p.GetSubsystemFixedPower(T.Engines));
        Assert.Equal(dist, p.GetSubsystemDistributablePower(T.Engines));
        Assert.Equal(max, p.GetSubsystemMaxPossiblePower(T.Engines));
        // Setting a share on a subsystem that is not collective is ignored, so the initial 0.33
        // stays.
        p.SetSubsystemDistributablePowerFraction(T.Engines, 0.9f);
        Assert.Equal(0.33f, rig[T.Engines].distributablePowerFraction, 4);
    }

    [Theory]
    // plant output (-1: no plant), configuration, seconds, expected stored
    [InlineData(1000f, C.Collective, 1f, 215f)] // 0.5 x 1000 x (0.1 + 0.33)
    [InlineData(1000f, C.Collective, 10f, 1000f)] // capped at capacity
    [InlineData(-1f, C.Collective, 1f, 0f)] // no plant: collective gets nothing
    [InlineData(-1f, C.Independent, 1f, 150f)] // independent charges without a plant: 0.5 x 300
    [InlineData(1000f, C.Unpowered, 1f, 0f)]
    public void Storage_charges_in_proportion_to_the_subsystem_power(float output, C configuration, float seconds, float expected)
    {
        using var rig = PowerRig.Make(plantOutput: output < 0f ? null : output, configurations: new[] { configuration, C.Collective, C.Collective });
        rig[T.Engines].independentPowerOutput = 300f;
        rig.Host.StepFrame(0f);
        // Charging uses 0.1 + 0.33 of the whole output, 430 kW, not the 331 kW that
        // GetSubsystemTotalPower reports for the same shares. Ten seconds would add 2150, so the
        // capacity of 1000 cuts it off.
        rig.Host.StepSeconds(seconds);
        Assert.Equal(expected, rig.Power.GetStoredPower(T.Engines), 1);
    }

    [Theory]
    // configuration, stored, amount, expected result, expected stored after
    [InlineData(C.Collective, 40f, 50f, false, 40f)] // no partial draw
    [InlineData(C.Collective, 40f, 40f, true, 0f)]
    [InlineData(C.Collective, 40f, -10f, false, 40f)] // a negative draw adds nothing
    [InlineData(C.Unpowered, 0f, 50f, true, 0f)] // always granted, nothing stored
    public void Draws_are_all_or_nothing(C configuration, float stored, float amount, bool granted, float after)
    {
        using var rig = PowerRig.Make(plantOutput: null, configurations: new[] { C.Collective, configuration, C.Collective });
        rig.Host.StepFrame(0f);
        // There is no plant, so nothing recharges this storage and the value afterwards shows the
        // draw alone.
        rig[T.Weapons].currentStorageValue = stored;
        Assert.Equal(granted, rig.Power.DrawStoredPower(T.Weapons, amount));
        Assert.Equal(after, rig.Power.GetStoredPower(T.Weapons));
    }

    [Fact]
    public void Mounting_a_plant_fills_every_storage_and_hands_power_to_consumers_below_the_module()
    {
        PoweredObject consumer = null!;
        // The consumer sits on a child of the module, so it gets its Power only if the hand-over
        // searches below the module's own object.
        using var rig = PowerRig.Make(fill: true, moduleChild: child => consumer = child.AddComponent<PoweredObject>());
        rig.Host.StepFrame(0f);
        Assert.Same(rig.PlantModule!.GetComponent<PowerPlant>(), rig.Power.powerPlant);
        // The frame had zero length, so charging cannot explain full storage; it must come from
        // the fill on mounting.
        foreach (var s in rig.Power.poweredSubsystems) Assert.Equal(s.storageCapacity, s.currentStorageValue);
        Assert.Same(rig.Power, consumer.power);
    }

    [Fact]
    public void A_short_subsystem_list_is_reported_and_the_missing_subsystems_are_unpowered()
    {
        using var log = Log.Capture();
        using var rig = PowerRig.Make(subsystemCount: 1);
        rig.Host.StepFrames(2);
        Assert.Contains(log.Errors, e => e.Contains("Ship") && e.Contains("unpowered"));
        Assert.Equal(C.Unpowered, rig.Power.GetPowerConfiguration(T.Health));
        Assert.Equal(0f, rig.Power.GetSubsystemTotalPower(T.Health));
        Assert.True(rig.Power.DrawStoredPower(T.Health, 10f));
        // Only engines is in the list and keeps its fixed 0.1, so 0.9 remains to distribute.
        Assert.Equal(0.9f, rig.Power.distributablePowerFraction, 4);
    }
}
