/*
 * Pins down how Engines stores its movement, steering and boost inputs and switches itself on and
 * off. Most tests use a component outside any scene, so the setters act alone with no frames
 * running; the activation test needs a host, because activation at start happens when the first
 * frame is stepped. The setters clamp each axis to limits, and ControlsDisabled blocks them.
 * Deactivation and ClearAllInputs write zeros, but differ in what they do to boost.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class EnginesTests
{
    /// <summary>
    /// The engines are not activated here, and the setters still store their inputs: accepting
    /// input does not depend on activation.
    /// </summary>
    private static Engines Detached() => new SceneObject("Ship").AddComponent<Engines>();

    /// <summary>
    /// Movement has a tighter lower limit on z, -0.1 against -1 on the other axes, so reverse
    /// thrust is weak; steering and boost use -1 to 1 on the axes tried. Increments add first and
    /// clamp afterwards: 0.5 + 0.7 = 1.2 becomes 1.
    /// </summary>
    [Theory]
    // operation, start inputs, argument, expected inputs
    [InlineData("move", 0f, 0f, 0f, 0f, 0f, -1f, 0f, 0f, -0.1f)]
    [InlineData("move", 0f, 0f, 0f, 2f, -3f, 0.5f, 1f, -1f, 0.5f)]
    [InlineData("incMove", 0.5f, -0.9f, 0.9f, 0.7f, -0.5f, 0.5f, 1f, -1f, 1f)]
    [InlineData("incMove", 0f, 0f, 0f, 0f, 0f, -0.3f, 0f, 0f, -0.1f)]
    [InlineData("steer", 0f, 0f, 0f, 2f, -2f, 0.3f, 1f, -1f, 0.3f)]
    [InlineData("incSteer", 0.8f, -0.8f, 0f, 0.5f, -0.5f, -0.25f, 1f, -1f, -0.25f)]
    [InlineData("boost", 0f, 0f, 0f, -3f, 0.2f, 5f, -1f, 0.2f, 1f)]
    public void Inputs_are_clamped_per_axis(string op, float sx, float sy, float sz, float ax, float ay, float az, float ex, float ey, float ez)
    {
        var e = Detached();
        var start = new Vector3(sx, sy, sz);
        var arg = new Vector3(ax, ay, az);
        Vector3 result;
        // The start values go straight into the fields, past the clamping, so the single call
        // after them is what the row measures.
        switch (op)
        {
            case "move": e.movementInputs = start; e.SetMovementInputs(arg); result = e.MovementInputs; break;
            case "incMove": e.movementInputs = start; e.IncrementMovementInputs(arg); result = e.MovementInputs; break;
            case "steer": e.steeringInputs = start; e.SetSteeringInputs(arg); result = e.SteeringInputs; break;
            case "incSteer": e.steeringInputs = start; e.IncrementSteeringInputs(arg); result = e.SteeringInputs; break;
            default: e.boostInputs = start; e.SetBoostInputs(arg); result = e.BoostInputs; break;
        }
        AssertVector(new Vector3(ex, ey, ez), result);
    }

    [Fact]
    public void Disabled_controls_ignore_every_set_and_increment_but_not_ClearAllInputs()
    {
        var e = Detached();
        // Nine different values, so that a setter writing to the wrong axis or the wrong group
        // would show up below.
        e.SetMovementInputs(new Vector3(0.1f, 0.2f, 0.3f));
        e.SetSteeringInputs(new Vector3(0.4f, 0.5f, 0.6f));
        e.SetBoostInputs(new Vector3(0.7f, 0.8f, 0.9f));

        e.ControlsDisabled = true;
        Assert.True(e.controlsDisabled);
        e.SetMovementInputs(Vector3.One);
        e.IncrementMovementInputs(Vector3.One);
        e.SetSteeringInputs(-Vector3.One);
        e.IncrementSteeringInputs(Vector3.One);
        e.SetBoostInputs(Vector3.Zero);
        AssertVector(new Vector3(0.1f, 0.2f, 0.3f), e.MovementInputs);
        AssertVector(new Vector3(0.4f, 0.5f, 0.6f), e.SteeringInputs);
        AssertVector(new Vector3(0.7f, 0.8f, 0.9f), e.BoostInputs);

        // Clearing works while controls are still disabled, so code that takes control away can
        // still bring the inputs to rest.
        e.ClearAllInputs();
        Assert.Equal(Vector3.Zero, e.MovementInputs);
        Assert.Equal(Vector3.Zero, e.SteeringInputs);
        Assert.Equal(Vector3.Zero, e.BoostInputs);
    }

    /// <summary>
    /// Boost staying in place means that engines switched on again resume boosting without a new
    /// input.
    /// </summary>
    [Fact]
    public void Deactivation_zeroes_steering_and_movement_but_keeps_boost()
    {
        var e = Detached();
        e.SetEngineActivation(true);
        e.SetMovementInputs(new Vector3(1f, 1f, 1f));
        e.SetSteeringInputs(new Vector3(1f, -1f, 1f));
        e.SetBoostInputs(new Vector3(0f, 0f, 1f));

        e.SetEngineActivation(false);
        Assert.False(e.EnginesActivated);
        Assert.Equal(Vector3.Zero, e.MovementInputs);
        Assert.Equal(Vector3.Zero, e.SteeringInputs);
        Assert.Equal(new Vector3(0f, 0f, 1f), e.BoostInputs);
    }

    [Fact]
    public void New_limits_apply_to_later_inputs_only()
    {
        var e = Detached();
        e.SetMovementInputs(Vector3.One);
        e.SetMovementInputLimits(new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // The stored input stays at 1, above the new maximum of 0.5, until the next set. Code that
        // reads MovementInputs after lowering the limits cannot assume it lies within them.
        Assert.Equal(Vector3.One, e.MovementInputs);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), e.MaxMovementInputs);
        e.SetMovementInputs(new Vector3(-1f, 1f, -1f));
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0f), e.MovementInputs);
    }

    [Fact]
    public void A_NaN_axis_becomes_zero_with_one_warning()
    {
        using var log = Log.Capture();
        var e = Detached();
        e.SetSteeringInputs(new Vector3(float.NaN, 0.5f, 0f));
        // A second NaN through a different setter adds no warning, so the limit is per component,
        // not per setter. The valid 0.5 on the other steering axis is kept.
        e.SetMovementInputs(new Vector3(0f, 0f, float.NaN));
        Assert.Equal(new Vector3(0f, 0.5f, 0f), e.SteeringInputs);
        Assert.Equal(Vector3.Zero, e.MovementInputs);
        Assert.Equal(new[] { "Engines on \"Ship\" received a NaN input; the axis is set to 0." }, log.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Engines_activate_before_the_first_frame_when_asked(bool atStart)
    {
        Engines? e = null;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Ship");
            e = obj.AddComponent<Engines>();
            e.activateEnginesAtStart = atStart;
            scene.Add(obj);
        });
        // Building the scene does not activate the engines yet; code that needs them running must
        // wait for the first step.
        Assert.False(e!.EnginesActivated);
        host.StepFrame();
        Assert.Equal(atStart, e.EnginesActivated);
    }

    [Fact]
    public void The_base_class_reports_no_top_speed()
    {
        var e = Detached();
        Assert.Equal(Vector3.Zero, e.GetDefaultMaxSpeedByAxis(true));
        Assert.Equal(Vector3.Zero, e.GetCurrentMaxSpeedByAxis(false));
    }

    /// <summary>
    /// Compares axis by axis with rounding, since sums such as 0.9 + 0.5 and clamped floats need
    /// not match to the last bit.
    /// </summary>
    internal static void AssertVector(Vector3 expected, Vector3 actual, int precision = 4)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Z, actual.Z, precision);
    }
}
