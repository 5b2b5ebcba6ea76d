/*
 * Checks how a ball held inside a triangle becomes power shares for engines, weapons and shields,
 * and how shares and stored power are shown. The ball tests read either the ball's own fractions
 * or the shares it wrote to the rig's Power. The gauge is a component and shows its values only
 * after a frame, so its test sets the storage first and steps afterwards. The menu texts and bars
 * are computed from Power at the moment of the call.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using T = Kelm.Corvane.PoweredSubsystemType;

namespace Voidwing.Tests.Framework.HealthModel;

public class PowerDistributionTests
{
    /// <summary>
    /// Half the side of an equilateral triangle of height 1. With the centre at (0, 0) the corners
    /// are engines (-S, 1/3), weapons (S, 1/3) and shields (0, -2/3); a share is 1 at its own
    /// corner and 0 on the opposite edge.
    /// </summary>
    private const float S = 0.57735027f; // 1 / sqrt(3)

    [Theory]
    // ball x, y, expected engines, weapons, shields
    [InlineData(0f, 0f, 1f / 3f, 1f / 3f, 1f / 3f)]
    [InlineData(-S, 1f / 3f, 1f, 0f, 0f)]
    [InlineData(S, 1f / 3f, 0f, 1f, 0f)]
    [InlineData(0f, -2f / 3f, 0f, 0f, 1f)]
    [InlineData(5f, 1f / 3f, 0f, 1f, 0f)] // pushed past the weapons corner: held at the edge
    [InlineData(-3f, 2f, 1f, 0f, 0f)] // above and left: clamped to the engines corner
    public void The_ball_position_gives_the_three_shares(float x, float y, float engines, float weapons, float shields)
    {
        using var rig = PowerRig.Make();
        rig.Host.StepFrame(0f);
        var ball = new PowerDistributionTriangle();
        ball.SetPosition(x, y, rig.Power);
        Assert.Equal(engines, rig[T.Engines].distributablePowerFraction, 3);
        Assert.Equal(weapons, rig[T.Weapons].distributablePowerFraction, 3);
        Assert.Equal(shields, rig[T.Health].distributablePowerFraction, 3);
    }

    [Fact]
    public void Sideways_moves_stay_inside_the_triangle()
    {
        var ball = new PowerDistributionTriangle();
        ball.MoveVertical(1f, null); // top edge
        ball.MoveHorizontal(2f, null);
        Assert.Equal(S, ball.x, 3);
        Assert.True(ball.EnginesFraction >= -1e-4f && ball.WeaponsFraction >= -1e-4f && ball.HealthFraction >= -1e-4f);
        // From y = 1/3 a move of -1 reaches -2/3, the shields corner, where the width is zero, so
        // x falls from S to 0.
        ball.MoveVertical(-1f, null); // the narrower bottom pulls the ball in
        Assert.Equal(0f, ball.x, 3);
    }

    [Theory]
    // stored, capacity, expected fill, expected text
    [InlineData(250.9f, 1000f, 0.2509f, "250")]
    [InlineData(0f, 0f, 0f, "0")]
    public void The_storage_gauge_shows_the_fill_and_the_whole_stored_amount(float stored, float capacity, float fill, string shown)
    {
        HUDPowerStorageDisplayController gauge = null!;
        using var rig = PowerRig.Make(plantOutput: null, vehicle: v =>
        {
            gauge = v.AddComponent<HUDPowerStorageDisplayController>();
            gauge.barRenderer = v.CreateChild("Bar").AddComponent<MeshRenderer>();
            gauge.text = v.CreateChild("Label").AddComponent<Text>();
            gauge.powerType = T.Weapons;
        });
        gauge.power = rig.Power;
        rig[T.Weapons].storageCapacity = capacity;
        // The text drops the fraction, 250.9 giving 250, while the bar uses the exact 250.9 /
        // 1000. A capacity of 0 must give an empty bar and not 0 / 0.
        rig[T.Weapons].currentStorageValue = stored;
        rig.Host.StepFrame(0f);
        Assert.Equal(fill, gauge.barRenderer!.Material.GetFloat(HUDPowerStorageDisplayController.FillAmountKey), 4);
        Assert.Equal(shown, gauge.text!.Value);
    }
    [Theory]
    // plant output, engines share after the move, expected total text, engines text, fixed bar, distributable bar
    [InlineData(1000f, 0.33f, "TOTAL: 1000 kW", "331 kW", 0.1f, 0.231f)]
    [InlineData(1000f, 1f, "TOTAL: 1000 kW", "800 kW", 0.1f, 0.7f)]
    [InlineData(333.6f, 0.33f, "TOTAL: 334 kW", "110 kW", 0.1f, 0.231f)]
    public void The_menu_reads_out_whole_kilowatts_and_bar_shares_of_the_total(float output, float share, string total,
        string engines, float fixedBar, float distributableBar)
    {
        using var rig = PowerRig.Make(plantOutput: output);
        rig.Host.StepFrame(0f);
        // With 1000 kW, 100 is fixed and 0.33 of the distributable 700 adds 231, giving 331. Texts
        // are rounded, 333.6 to 334 and 333.6 x 0.331 = 110.4 to 110; the bars are fractions of
        // the total, so the output does not change them.
        rig.Power.SetSubsystemDistributablePowerFraction(T.Engines, share);
        Assert.Equal(total, PowerMenuReadout.TotalText(rig.Power));
        Assert.Equal(engines, PowerMenuReadout.SubsystemText(rig.Power, T.Engines));
        Assert.Equal(fixedBar, PowerMenuReadout.FixedBar(rig.Power, T.Engines), 4);
        Assert.Equal(distributableBar, PowerMenuReadout.DistributableBar(rig.Power, T.Engines), 4);
    }

    [Fact]
    public void Without_a_plant_the_menu_reads_zero_and_empty_bars()
    {
        using var rig = PowerRig.Make(plantOutput: null);
        rig.Host.StepFrame(0f);
        Assert.Equal("TOTAL: 0 kW", PowerMenuReadout.TotalText(rig.Power));
        Assert.Equal("0 kW", PowerMenuReadout.SubsystemText(rig.Power, T.Weapons));
        Assert.Equal(0f, PowerMenuReadout.FixedBar(rig.Power, T.Weapons));
        Assert.Equal(0f, PowerMenuReadout.DistributableBar(rig.Power, T.Weapons));
    }
}
