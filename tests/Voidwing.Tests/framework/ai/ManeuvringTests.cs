/*
 * Checks the pure steering arithmetic of Maneuvring, call by call, with no host or physics
 * running. Each test poses a bare ship or body, calls TurnToward or TranslateToward with a PID
 * controller, and reads back what the controller's three axes stored: X is pitch, Y yaw and Z roll
 * when turning, and the local axes when translating. The controller keeps state between calls,
 * namely the integral and the influence that scales it, so the tests of the integral depend on the
 * number and order of their calls.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Ai;

public class ManeuvringTests
{
    /// <summary>Kp 1 and Kd 1 so that P reads the error and D reads the rate.</summary>
    private static PIDController3D Probe()
    {
        var pid = new PIDController3D();
        foreach (var c in new[] { pid.controllerXAxis, pid.controllerYAxis, pid.controllerZAxis })
        {
            c.proportionalCoefficient = 1f;
            c.derivativeCoefficient = 1f;
        }
        return pid;
    }

    /// <summary>
    /// Gives the plain error only for a controller from Probe; another proportional coefficient
    /// would scale the values.
    /// </summary>
    private static Vector3 Errors(PIDController3D pid)
        => new(pid.controllerXAxis.proportionalValue, pid.controllerYAxis.proportionalValue, pid.controllerZAxis.proportionalValue);

    /// <summary>
    /// Gives the plain rate only while the derivative coefficient is 1, as Probe sets it.
    /// </summary>
    private static Vector3 Rates(PIDController3D pid)
        => new(pid.controllerXAxis.derivativeValue, pid.controllerYAxis.derivativeValue, pid.controllerZAxis.derivativeValue);

    /// <summary>
    /// The object joins no scene, so nothing moves it and its pose stays the same over repeated
    /// calls.
    /// </summary>
    private static Transform Ship(Vector3 euler, Vector3 position = default)
    {
        var t = new SceneObject("Ship").Transform;
        t.Position = position;
        t.Rotation = QuaternionMath.Euler(euler);
        return t;
    }

    /// <summary>
    /// The tolerance bounds the length of the whole difference vector, not each axis on its own.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string label = "")
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{label}: expected {expected}, got {actual}");
    }

    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    /// <summary>
    /// Each error is the wanted angle minus the current one, and the limits clamp the wanted angle,
    /// not the error. With the nose at pitch -90 and a pitch limit of 30, the wanted pitch is -30
    /// and the error is 60. In the knife-edge row the wanted roll is -90 * 0.6167 = -55.5 and the
    /// current roll is -90, which leaves 34.5. In the 2-degree row the same factor, 2 / 45 - 0.05,
    /// is below zero, so no bank is asked for.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[]> TurnCases => new()
    {
        // name, ship euler (pitch, yaw, roll), target relative to the ship in world axes, limits, errors (pitch, yaw, roll)
        { "ahead, level", new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 100f }, new[] { 30f, 360f, 45f }, new[] { 0f, 0f, 0f } },
        { "ahead, yawed level", new[] { 0f, 137f, 0f }, new[] { 68.1998f, 0f, -73.1354f }, new[] { 30f, 360f, 45f }, new[] { 0f, 0f, 0f } },
        { "right, free roll", new[] { 0f, 0f, 0f }, new[] { 100f, 0f, 0f }, new[] { 360f, 360f, 360f }, new[] { 0f, 90f, -90f } },
        { "right, roll limited", new[] { 0f, 0f, 0f }, new[] { 100f, 0f, 0f }, new[] { 360f, 360f, 45f }, new[] { 0f, 90f, -45f } },
        { "left, roll limited", new[] { 0f, 0f, 0f }, new[] { -100f, 0f, 0f }, new[] { 360f, 360f, 45f }, new[] { 0f, -90f, 45f } },
        { "60 above, pitch limited", new[] { 0f, 0f, 0f }, new[] { 0f, 86.6025f, 50f }, new[] { 30f, 360f, 45f }, new[] { -30f, 0f, 0f } },
        { "60 below", new[] { 0f, 0f, 0f }, new[] { 0f, -86.6025f, 50f }, new[] { 90f, 360f, 45f }, new[] { 60f, 0f, 0f } },
        { "ahead, nose up 20", new[] { -20f, 0f, 0f }, new[] { 0f, 0f, 100f }, new[] { 30f, 360f, 45f }, new[] { 20f, 0f, 0f } },
        { "ahead, banked 30", new[] { 0f, 0f, 30f }, new[] { 0f, 0f, 100f }, new[] { 30f, 360f, 45f }, new[] { 0f, 0f, -30f } },
        // Right wing down: the yaw wish becomes a pitch-up, and the roll is partly there already (k = 30/45 - 0.05).
        { "30 right, knife edge", new[] { 0f, 0f, -90f }, new[] { 50f, 0f, 86.6025f }, new[] { 360f, 360f, 360f }, new[] { -30f, 0f, 90f - 90f * (30f / 45f - 0.05f) } },
        // Within 2.25 of the nose horizontally there is no roll toward the target.
        { "2 right", new[] { 0f, 0f, 0f }, new[] { 3.492f, 0f, 100f }, new[] { 360f, 360f, 360f }, new[] { 0f, 2f, 0f } },
        // Nose vertical: the heading falls back to the ship's up, and the target overhead is straight ahead.
        { "overhead, nose up", new[] { -90f, 0f, 0f }, new[] { 0f, 100f, 0f }, new[] { 90f, 360f, 45f }, new[] { 0f, 0f, 0f } },
        { "overhead, nose up, pitch limited", new[] { -90f, 0f, 0f }, new[] { 0f, 100f, 0f }, new[] { 30f, 360f, 45f }, new[] { 60f, 0f, 0f } },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void Turn_toward_sets_pitch_yaw_and_roll_errors_with_negated_rates(string name, float[] euler, float[] offset, float[] limits, float[] expected)
    {
        // The ship stands away from the origin, so using the target's world position in place of
        // its offset from the ship would give wrong angles.
        var ship = Ship(V(euler), new Vector3(10f, -20f, 30f));
        var pid = Probe();
        Maneuvring.TurnToward(ship, ship.Position + V(offset), V(limits), pid);
        AssertVector(V(expected), Errors(pid), 0.01f, name);
        // The rate is the negated error itself, not a difference between two calls, so a single
        // call is enough to read it.
        AssertVector(-V(expected), Rates(pid), 0.01f, name);
    }

    /// <summary>
    /// The limit is on the angle between the nose and the target: atan(46.6 / 100) is 24.99 degrees
    /// and keeps the influence at 1, while atan(47.5 / 100) is 25.4 and sets it to 0. The three
    /// axes share the one result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 1f)]
    [InlineData(46.6f, 0f, 100f, 1f)]  // about 25 degrees off
    [InlineData(47.5f, 0f, 100f, 0f)]
    [InlineData(0f, 0f, -100f, 0f)]
    [InlineData(0f, 0f, 0f, 1f)]        // target at the ship has no angle
    public void The_steering_integral_counts_only_within_25_degrees_of_the_nose(float x, float y, float z, float influence)
    {
        var pid = Probe();
        Maneuvring.TurnToward(Ship(Vector3.Zero), new Vector3(x, y, z), new Vector3(360f), pid);
        Assert.Equal(influence, pid.controllerXAxis.integralInfluence);
        Assert.Equal(influence, pid.controllerYAxis.integralInfluence);
        Assert.Equal(influence, pid.controllerZAxis.integralInfluence);
    }

    /// <summary>
    /// Follows the yaw integral through an open, a closed and a reopened gate. A reset would show
    /// as a jump to zero in the middle phase, where the value must stay exactly as it was.
    /// </summary>
    [Fact]
    public void Turning_never_resets_the_integral_it_only_gates_it()
    {
        var pid = new PIDController3D();
        pid.controllerYAxis.integralCoefficient = 0.01f;
        var ship = Ship(Vector3.Zero);
        var nearNose = new Vector3(20f, 0f, 100f);
        // The target is atan(20 / 100) = 11.3 degrees to the right, so each call adds 0.01 * 11.3
        // = 0.113 and three calls build about 0.34.
        for (int i = 0; i < 3; i++) Maneuvring.TurnToward(ship, nearNose, new Vector3(360f), pid);
        float built = pid.controllerYAxis.integralValue;
        Assert.True(built > 0.3f, built.ToString());

        // The first call away from the nose still integrates under the gate the last call left; then it is closed.
        Maneuvring.TurnToward(ship, new Vector3(-100f, 0f, -1f), new Vector3(360f), pid);
        // Read again because that call added about -0.91 for a target some 90.6 degrees to the
        // left, which takes the integral to about -0.57.
        built = pid.controllerYAxis.integralValue;
        for (int i = 0; i < 50; i++) Maneuvring.TurnToward(ship, new Vector3(0f, 0f, -100f), new Vector3(360f), pid);
        Assert.Equal(built, pid.controllerYAxis.integralValue);

        // The first of these calls still runs under the closed gate and only reopens it. The other
        // 49 would add about 5.5, so the expected 1 is the upper bound at which the integral is
        // held.
        for (int i = 0; i < 50; i++) Maneuvring.TurnToward(ship, nearNose, new Vector3(360f), pid);
        Assert.Equal(1f, pid.controllerYAxis.integralValue);
    }

    /// <summary>
    /// Pins the order inside one call. A new controller starts with influence 1, so the first call
    /// adds 0.001 * 90 = 0.09 in full although the target is far outside the gate; the second finds
    /// influence 0 and adds nothing. Setting the gate before integrating would leave 0 after the
    /// first call.
    /// </summary>
    [Fact]
    public void Turning_integrates_the_error_first_and_sets_the_gate_for_the_next_call()
    {
        var pid = new PIDController3D();
        pid.controllerYAxis.integralCoefficient = 0.001f;
        var ship = Ship(Vector3.Zero);

        Maneuvring.TurnToward(ship, new Vector3(100f, 0f, 0f), new Vector3(360f), pid); // 90 degrees to the right
        Assert.Equal(0.09f, pid.controllerYAxis.integralValue, 5);
        Assert.Equal(0f, pid.controllerYAxis.integralInfluence);

        Maneuvring.TurnToward(ship, new Vector3(100f, 0f, 0f), new Vector3(360f), pid);
        Assert.Equal(0.09f, pid.controllerYAxis.integralValue, 5);
    }

    /// <summary>
    /// The same order with a gradual fade. The first call adds 0.01 * 30 = 0.3 at full influence,
    /// then stores 1 - 50 / 100 = 0.5. The second adds 0.3 * 0.5 = 0.15, giving 0.45.
    /// </summary>
    [Fact]
    public void Translating_integrates_the_error_first_and_sets_the_fade_for_the_next_call()
    {
        var pid = new PIDController3D();
        pid.controllerXAxis.integralCoefficient = 0.01f;
        var body = Body(Vector3.Zero);

        Maneuvring.TranslateToward(body, new Vector3(30f, 0f, 40f), pid); // 50 units away: fade 0.5
        Assert.Equal(0.3f, pid.controllerXAxis.integralValue, 5);
        Assert.Equal(0.5f, pid.controllerXAxis.integralInfluence, 5);

        Maneuvring.TranslateToward(body, new Vector3(30f, 0f, 40f), pid);
        Assert.Equal(0.45f, pid.controllerXAxis.integralValue, 5);
    }

    /// <summary>
    /// Each row holds the ship's Euler angles, the target's offset from the ship and a uniform
    /// scale. They are poses where a heading, a direction or a division by scale has no defined
    /// value.
    /// </summary>
    public static TheoryData<float[], float[], float> DegenerateTurns => new()
    {
        { new[] { -90f, 0f, 0f }, new[] { 30f, 0f, 40f }, 1f },   // nose straight up
        { new[] { 90f, 45f, 20f }, new[] { -30f, 10f, 40f }, 1f }, // nose straight down, rolled
        { new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f }, 1f },       // target at the ship
        { new[] { -90f, 0f, 0f }, new[] { 0f, 0f, 0f }, 1f },     // both
        { new[] { 10f, 20f, 30f }, new[] { 5f, 5f, 5f }, 0f },     // zero scale
    };

    [Theory]
    [MemberData(nameof(DegenerateTurns))]
    public void Degenerate_geometry_gives_finite_errors(float[] euler, float[] offset, float scale)
    {
        var ship = Ship(V(euler), new Vector3(3f, 4f, 5f));
        ship.LocalScale = new Vector3(scale);
        var pid = Probe();
        pid.controllerXAxis.integralCoefficient = 1f;
        // Repeated because the integral carries over: a NaN from one call would stay in the sum
        // and show up in the checks below.
        for (int i = 0; i < 5; i++) Maneuvring.TurnToward(ship, ship.Position + V(offset), new Vector3(30f, 360f, 45f), pid);
        Assert.True(VectorMath.IsFinite(pid.GetControlValues()), pid.GetControlValues().ToString());
        Assert.True(float.IsFinite(pid.controllerXAxis.integralValue));
        Assert.True(float.IsFinite(Maneuvring.GetRollAngleFromHorizon(ship)));
    }

    /// <summary>
    /// The yaw of 70 matters here: with no direction to the target, the ship's own heading must
    /// count as the wanted one, or a yaw error would remain. The comparison is exact, with no
    /// tolerance.
    /// </summary>
    [Fact]
    public void A_target_at_a_level_ship_gives_zero_errors()
    {
        var ship = Ship(new Vector3(0f, 70f, 0f), new Vector3(1f, 2f, 3f));
        var pid = Probe();
        Maneuvring.TurnToward(ship, ship.Position, new Vector3(30f, 360f, 45f), pid);
        Assert.Equal(Vector3.Zero, pid.GetControlValues());
    }

    /// <summary>
    /// A valid call comes first, so the later calls act on a controller that already holds errors
    /// and rates. The NaN target, the null ship and the null controller must each return without
    /// throwing.
    /// </summary>
    [Fact]
    public void A_non_finite_target_or_missing_argument_changes_nothing()
    {
        var pid = Probe();
        var ship = Ship(Vector3.Zero);
        Maneuvring.TurnToward(ship, new Vector3(50f, 0f, 50f), new Vector3(360f), pid);
        var before = pid.GetControlValues();
        Maneuvring.TurnToward(ship, new Vector3(float.NaN, 0f, 1f), new Vector3(360f), pid);
        Maneuvring.TurnToward(null!, Vector3.One, new Vector3(360f), pid);
        Maneuvring.TurnToward(ship, Vector3.One, new Vector3(360f), null!);
        Assert.Equal(before, pid.GetControlValues());
    }

    /// <summary>
    /// The expected angle is the roll given to Ship, so pitch and yaw have to drop out: (20, 60,
    /// 35) must still read 35, to two decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 35f)]
    [InlineData(0f, 0f, -35f)]
    [InlineData(20f, 60f, 35f)]    // pitch does not change the bank
    [InlineData(-90f, 0f, 0f)]     // nose vertical: measured against the fallback heading
    public void Bank_is_the_roll_from_the_horizon_negative_when_the_right_side_is_down(float pitch, float yaw, float roll)
    {
        Assert.Equal(roll, Maneuvring.GetRollAngleFromHorizon(Ship(new Vector3(pitch, yaw, roll))), 2);
    }

    [Fact]
    public void The_relative_position_ignores_pitch_and_roll_and_divides_by_scale()
    {
        var ship = Ship(new Vector3(40f, 90f, -25f), new Vector3(10f, 0f, 0f));
        ship.LocalScale = new Vector3(2f, 4f, 5f);
        // Heading +X: world +X is ahead, world -Z is to the right.
        var rel = Maneuvring.GetRollAndPitchUnaffectedRelPos(ship, new Vector3(110f, 20f, -30f));
        // The world offset (100, 20, -30) is 30 to the right, 20 up and 100 ahead. Divided by the
        // scale (2, 4, 5) it becomes (15, 5, 20).
        AssertVector(new Vector3(15f, 5f, 20f), rel);
    }

    /// <summary>
    /// No physics step runs on this body, so the pose given here and a velocity set later are what
    /// TranslateToward reads.
    /// </summary>
    private static Rigidbody Body(Vector3 position, float yaw = 0f, float scale = 1f)
    {
        var obj = new SceneObject("Ship");
        obj.Transform.Position = position;
        obj.Transform.Rotation = QuaternionMath.Euler(0f, yaw, 0f);
        obj.Transform.LocalScale = new Vector3(scale);
        return obj.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Errors are the target's offset in the body's own axes, divided by its scale, and the
    /// influence is 1 - distance / 100, held at 0 from 100 units on. The distance is the local one:
    /// at scale 2 a target 100 units away is 50 local units off, so the influence is 0.5 and not 0.
    /// With yaw 90, world +X is ahead, so 20 units along it appear on Z and leave 0.8.
    /// </summary>
    public static TheoryData<float[], float, float, float[], float[], float[], float> TranslateCases => new()
    {
        // body position, yaw, scale, velocity, target, errors, influence
        { new[] { 0f, 0f, 0f }, 0f, 1f, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 150f }, new[] { 0f, 0f, 150f }, 0f },
        { new[] { 0f, 0f, 0f }, 0f, 1f, new[] { 0f, 0f, 0f }, new[] { 30f, 0f, 40f }, new[] { 30f, 0f, 40f }, 0.5f },
        { new[] { 5f, 5f, 5f }, 90f, 1f, new[] { 0f, 0f, 0f }, new[] { 25f, 5f, 5f }, new[] { 0f, 0f, 20f }, 0.8f },
        { new[] { 0f, 0f, 0f }, 0f, 2f, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 100f }, new[] { 0f, 0f, 50f }, 0.5f },
        { new[] { 0f, 0f, 0f }, 0f, 1f, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f }, 1f }, // at rest on the target
    };

    [Theory]
    [MemberData(nameof(TranslateCases))]
    public void Translate_toward_sets_local_errors_and_fades_the_integral_in_within_100_units(
        float[] position, float yaw, float scale, float[] velocity, float[] target, float[] errors, float influence)
    {
        var body = Body(V(position), yaw, scale);
        body.Velocity = V(velocity);
        var pid = Probe();
        Maneuvring.TranslateToward(body, V(target), pid);
        AssertVector(V(errors), Errors(pid));
        AssertVector(Vector3.Zero, Rates(pid)); // at rest there is no closing velocity
        Assert.True(VectorMath.IsFinite(pid.GetControlValues()));
        Assert.Equal(influence, pid.controllerXAxis.integralInfluence, 4);
        Assert.Equal(influence, pid.controllerZAxis.integralInfluence, 4);
    }

    /// <summary>
    /// Let c be the cosine between the velocity and the line to the target; each expected rate is
    /// minus the magnitude of c times that velocity component. For velocity (10, 0, 10) and a
    /// target along +Z, c is 10 / 14.142 = 0.7071, so X and Z both read -7.0711. The magnitude
    /// drops the sign, so moving away gives a negative rate as well.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, 0f, 0f, 100f, -7.0711f, 0f, -7.0711f)] // velocity projected on the line to the target
    [InlineData(0f, 0f, -10f, 0f, 0f, 100f, 0f, 0f, -10f)]          // moving away: c = -1, rates stay -|v'|
    [InlineData(10f, 0f, 0f, 0f, 0f, 100f, 0f, 0f, 0f)]              // across the line: c = 0
    [InlineData(0f, 0f, 10f, 0f, 0f, 0f, 0f, 0f, 0f)]                // on the target: c = 0
    public void Translate_rates_are_the_negated_closing_velocity_magnitudes(float vx, float vy, float vz, float tx, float ty, float tz, float rx, float ry, float rz)
    {
        var body = Body(Vector3.Zero);
        body.Velocity = new Vector3(vx, vy, vz);
        var pid = Probe();
        Maneuvring.TranslateToward(body, new Vector3(tx, ty, tz), pid);
        AssertVector(new Vector3(rx, ry, rz), Rates(pid));
    }

    /// <summary>
    /// An infinite distance would have faded the influence to 0, so finding it still at 1 shows
    /// that the call returned before storing anything.
    /// </summary>
    [Fact]
    public void Translate_with_a_missing_body_or_bad_target_changes_nothing()
    {
        var pid = Probe();
        Maneuvring.TranslateToward(null!, Vector3.One, pid);
        Maneuvring.TranslateToward(Body(Vector3.Zero), new Vector3(0f, float.PositiveInfinity, 0f), pid);
        Assert.Equal(Vector3.Zero, pid.GetControlValues());
        Assert.Equal(1f, pid.controllerXAxis.integralInfluence);
    }
}
