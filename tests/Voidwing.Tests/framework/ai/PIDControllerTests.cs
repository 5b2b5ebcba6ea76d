/*
 * Pins down the arithmetic of a PID controller: SetError computes three terms,
 * SetIntegralInfluence weights the integral, and GetControlValue returns the sum. The scalar tests
 * isolate one term by zeroing the proportional coefficient, or feed non-finite input and compare
 * the state before and after. The last two tests check that the three-axis controller and the ship
 * controller pass each call on to the right scalar controller. Each test builds its own
 * controller, so no integral carries over.
 */
using System.Numerics;
using Kelm.Corvane;

namespace Voidwing.Tests.Framework.Ai;

public class PIDControllerTests
{
    [Theory]
    [InlineData(50f, 0.5f)]
    [InlineData(150f, 1.5f)] // not clamped: the engines clamp
    [InlineData(-20f, -0.2f)]
    public void A_fresh_controller_is_proportional_with_coefficient_one_hundredth(float error, float expected)
    {
        // Defaults give 50 * 0.01 = 0.5. The rate of 123 must leave no trace in the result, which
        // pins a zero derivative coefficient on a fresh controller.
        var pid = new PIDController();
        pid.SetError(error, 123f);
        Assert.Equal(expected, pid.GetControlValue(), 5);
    }

    [Theory]
    [InlineData(0.6f, 3, 1f, 1f)]     // 1.8 clamped to 1
    [InlineData(-0.6f, 5, 1f, -1f)]
    [InlineData(0.6f, 3, 0.5f, 0.9f)] // influence weights each term
    [InlineData(0.6f, 3, 0f, 0f)]     // no influence, no growth
    public void The_integral_grows_by_influence_times_ki_times_error_and_stays_in_unit_range(float error, int calls, float influence, float integral)
    {
        var pid = new PIDController { proportionalCoefficient = 0f, integralCoefficient = 1f };
        pid.SetIntegralInfluence(influence);
        // Each call adds influence * 1 * error: with influence 0.5 and error 0.6 that is 0.3, so
        // three calls reach 0.9.
        for (int i = 0; i < calls; i++) pid.SetError(error, 0f);
        Assert.Equal(integral, pid.integralValue, 5);
        // Influence counts twice, once in the growth and again in the output, so the 0.9 row
        // yields 0.5 * 0.9 = 0.45.
        Assert.Equal(influence * integral, pid.GetControlValue(), 5);
    }

    [Fact]
    public void With_influence_zero_a_built_integral_is_kept_but_does_not_contribute()
    {
        var pid = new PIDController { proportionalCoefficient = 0f, integralCoefficient = 1f };
        pid.SetError(0.4f, 0f);
        pid.SetIntegralInfluence(0f);
        // At influence zero this call adds nothing, so the stored integral stays at 0.4 and
        // reappears in full when the influence returns to 1.
        pid.SetError(0.4f, 0f);
        Assert.Equal(0.4f, pid.integralValue, 5);
        Assert.Equal(0f, pid.GetControlValue());
        pid.SetIntegralInfluence(1f);
        Assert.Equal(0.4f, pid.GetControlValue(), 5);
    }

    [Fact]
    public void The_output_sums_the_three_terms()
    {
        var pid = new PIDController { proportionalCoefficient = 2f, integralCoefficient = 0.1f, derivativeCoefficient = 3f };
        pid.SetError(1f, -0.5f);
        Assert.Equal((2f, 0.1f, -1.5f), (pid.proportionalValue, pid.integralValue, pid.derivativeValue));
        Assert.Equal(2f + 0.1f - 1.5f, pid.GetControlValue(), 5);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1f, float.NegativeInfinity)]
    public void Non_finite_arguments_leave_the_controller_untouched(float error, float rate)
    {
        var pid = new PIDController { integralCoefficient = 0.5f, derivativeCoefficient = 1f };
        pid.SetError(0.5f, 2f);
        float before = pid.GetControlValue();
        // One bad argument must reject the whole call: accepting the error of 1 beside an infinite
        // rate would lift the integral from 0.25 to 0.75.
        pid.SetError(error, rate);
        pid.SetIntegralInfluence(float.NaN);
        Assert.Equal(0.25f, pid.integralValue);
        Assert.Equal(1f, pid.integralInfluence);
        Assert.Equal(before, pid.GetControlValue());
    }

    [Fact]
    public void The_3d_controller_routes_each_axis_and_reads_unknown_axes_as_z()
    {
        var pid = new PIDController3D();
        pid.SetError(PIDController3D.Axis.X, 100f, 0f);
        pid.SetError(PIDController3D.Axis.Y, 200f, 0f);
        pid.SetError(PIDController3D.Axis.Z, 300f, 0f);
        pid.SetError((PIDController3D.Axis)3, 999f, 0f); // ignored
        Assert.Equal(new Vector3(1f, 2f, 3f), pid.GetControlValues());
        Assert.Equal(2f, pid.GetControlValue(PIDController3D.Axis.Y));
        Assert.Equal(3f, pid.GetControlValue((PIDController3D.Axis)7));

        pid.SetIntegralInfluence(0.5f);
        // The single-axis call comes after the all-axes call, which would otherwise overwrite it.
        pid.SetIntegralInfluence(PIDController3D.Axis.Y, 0.2f);
        pid.SetIntegralInfluence((PIDController3D.Axis)4, 0.9f); // ignored
        Assert.Equal((0.5f, 0.2f, 0.5f), (pid.controllerXAxis.integralInfluence, pid.controllerYAxis.integralInfluence, pid.controllerZAxis.integralInfluence));
    }

    [Fact]
    public void The_ship_controller_keeps_steering_and_movement_apart()
    {
        var ship = new ShipPIDController();
        ship.SetSteeringError(PIDController3D.Axis.X, 10f, 0f);
        ship.SetMovementError(PIDController3D.Axis.Z, 40f, 0f);
        ship.SetSteeringIntegralInfluence(0f);
        ship.SetMovementIntegralInfluence(0.3f);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0f, 0f), ship.GetSteeringControlValues()) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.4f), ship.GetMovementControlValues()) < 1e-6f);
        // Steering Z never received an error, so the zero here shows that the influence call
        // reaches axes beyond the one in use.
        Assert.Equal(0f, ship.steeringPIDController.controllerZAxis.integralInfluence);
        Assert.Equal(0.3f, ship.movementPIDController.controllerXAxis.integralInfluence);
    }
}
