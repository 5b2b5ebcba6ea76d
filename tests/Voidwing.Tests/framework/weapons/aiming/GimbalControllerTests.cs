/*
 * Checks how GimbalController turns a horizontal and a vertical pivot toward a point, in limited
 * steps or in one snap, and how limits, idle angles and bad input affect that. Make builds a
 * gimbal in a scene of its own, lets a callback set its fields before the scene takes it, and
 * returns a Rig that reads both pivot angles. The tests call the gimbal's methods directly and
 * step no frames, so the angles change through those calls alone. Positive horizontal angles turn
 * toward +X, while positive vertical angles are raw pivot X and turn downward, so a target above
 * gives a negative vertical angle.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Weapons.Aiming;

public class GimbalControllerTests
{
    /// <summary>
    /// Deriving from the controller gives the tests access to its angle wrapping rule; the rigs use
    /// the same type as their gimbal.
    /// </summary>
    private sealed class ExposedGimbal : GimbalController
    {
        public static float Wrap(float angle) => WrapTo180Split(angle);
    }

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public GimbalController Gimbal = null!;
        public Transform Horizontal = null!;
        public Transform Vertical = null!;

        public float H => Gimbal.HorizontalPivotAngle;
        public float V => Gimbal.VerticalPivotAngle;

        public void Dispose() => Host.Dispose();
    }

    // A gimbal at the origin facing +Z; the vertical pivot sits 1 unit above the horizontal one.
    private static Rig Make(Action<GimbalController>? configure = null, bool horizontal = true, bool vertical = true)
    {
        var rig = new Rig();
        var host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Gimbal", scene =>
        {
            var root = new SceneObject("Gimbal");
            rig.Gimbal = root.AddComponent<ExposedGimbal>();
            // The vertical pivot hangs under the horizontal one when there is one, so it turns
            // along with it, and otherwise directly under the root. Its height is 1 in both cases,
            // which is why targets at y = 1 count as level.
            var parent = root.Transform;
            if (horizontal)
            {
                rig.Horizontal = root.CreateChild("Horizontal").Transform;
                rig.Gimbal.horizontalPivot = rig.Horizontal;
                parent = rig.Horizontal;
            }
            if (vertical)
            {
                rig.Vertical = parent.SceneObject.CreateChild("Vertical").Transform;
                rig.Vertical.LocalPosition = new Vector3(0f, 1f, 0f);
                rig.Gimbal.verticalPivot = rig.Vertical;
            }
            configure?.Invoke(rig.Gimbal);
            scene.Add(root);
        }));
        // Loading runs the scene callback above, so the gimbal and its pivots are set by the time
        // the rig is returned.
        host.LoadScene(0);
        rig.Host = host;
        return rig;
    }

    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-540f, 180f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(541f, -179f)]
    [InlineData(-190f, 170f)]
    [InlineData(45f, 45f)]
    public void Wrap_rule_brings_angles_into_the_half_turns(float angle, float expected)
    {
        // Values already within −180 to 180 stay as they are, both ends included. Beyond that,
        // whole turns are taken off: 541 − 720 = −179. For −540 either end would name the same
        // direction, and the rule must give +180.
        Assert.Equal(expected, ExposedGimbal.Wrap(angle), 3);
    }

    [Theory]
    [InlineData(10f, 3f)] // 0.4 × 10 = 4, clamped to 3
    [InlineData(5f, 2f)]
    [InlineData(-5f, -2f)]
    [InlineData(1f, 0.4f)]
    public void A_step_is_a_limited_fraction_of_the_horizontal_error(float bearing, float expectedStep)
    {
        using var rig = Make();
        // Sine on X and cosine on Z place the point at the given bearing, 50 units out. Raising it
        // by 1 below makes it level with the vertical pivot, so the remaining angle comes from the
        // horizontal error alone.
        var target = new Vector3(MathF.Sin(bearing * Mathx.Deg2Rad), 0f, MathF.Cos(bearing * Mathx.Deg2Rad)) * 50f;

        rig.Gimbal.TrackPosition(target + new Vector3(0f, 1f, 0f), out float angle, false);

        Assert.Equal(expectedStep, rig.H, 3);
        Assert.Equal(MathF.Abs(bearing - expectedStep), angle, 1); // measured after the horizontal step
        // The two recorded terms add up to the step before clamping: for 10° they are 5 and −1,
        // giving 4, and the limit then cuts the turn to 3. The terms themselves are stored
        // unclamped, and 7° is left over.
        Assert.Equal(bearing * 0.5f, rig.Gimbal.proportionalValue_HorizontalPivot, 3);
        Assert.Equal(-bearing * 0.1f, rig.Gimbal.derivativeValue_HorizontalPivot, 3);
    }

    [Theory]
    [InlineData(false, 103f)] // full circle: −190 is taken the short way, +170
    [InlineData(true, 97f)] // limited to −90…90: the long way, no short-way rule
    public void The_short_way_applies_only_to_a_full_circle(bool limited, float expected)
    {
        using var rig = Make(g =>
        {
            if (!limited) return;
            g.noConstraintsHorizontal = false;
            g.minHorizontalPivotAngle = -90f;
            g.maxHorizontalPivotAngle = 90f;
        });
        // Starting at 100 with a target at −90 makes the raw error −190, past a half turn. The
        // wrapped error of +170 steps up by 3 to 103, the unwrapped one steps down to 97. This
        // direct setting is not held to the 90 limit, and neither is the angle after one step.
        rig.Gimbal.SetGimbalRotation(QuaternionMath.Euler(0f, 100f, 0f), Quaternion.Identity);

        rig.Gimbal.TrackPosition(new Vector3(-50f, 1f, 0f), out _, false); // bearing −90

        Assert.Equal(expected, rig.H, 2);
    }

    [Fact]
    public void Snapping_sets_both_pivots_to_the_clamped_target_angles_at_once()
    {
        using var rig = Make(g =>
        {
            g.noConstraintsHorizontal = false;
            g.minHorizontalPivotAngle = -30f;
            g.maxHorizontalPivotAngle = 30f;
            g.maxVerticalPivotAngle = 20f; // upward limit
        });
        // Bearing −45, elevation 35.26 above the vertical pivot.
        rig.Gimbal.TrackPosition(new Vector3(-10f, 11f, 10f), out _, true);
        // The bearing of −45 is cut to −30. The elevation comes from a rise of 10 over a ground
        // distance of √200 ≈ 14.14, and the upward limit of 20 reads as −20 on the pivot.
        Assert.Equal(-30f, rig.H, 2);
        Assert.Equal(-20f, rig.V, 2);

        rig.Gimbal.TrackPosition(new Vector3(10f, -9f, 10f), out _, true); // bearing 45, 35.26 down
        Assert.Equal(30f, rig.H, 2);
        // The upward limit does not touch a downward turn, so the full 35.26 is reached with the
        // default lower limit.
        Assert.Equal(35.26f, rig.V, 1);
    }

    [Fact]
    public void Repeated_steps_turn_onto_a_point_and_the_angle_falls_to_zero()
    {
        using var rig = Make();
        var target = new Vector3(30f, 21f, 40f);
        float angle = 180f;
        // The target needs about 36.9° of bearing and 21.8° of elevation. A bearing error above
        // 7.5° closes by 3 per call, and a smaller one shrinks to 0.6 of itself, so 200 calls
        // leave ample room to settle.
        for (int i = 0; i < 200; i++) rig.Gimbal.TrackPosition(target, out angle, false);

        Assert.True(angle < 0.05f, $"angle left {angle}");
        var toTarget = Vector3.Normalize(target - rig.Vertical.Position);
        // A dot product above 0.9999 means the sight is within about 0.8° of the target, checked
        // apart from the angle the gimbal reports itself.
        Assert.True(Vector3.Dot(rig.Vertical.Forward, toTarget) > 0.9999f);
        Assert.True(rig.V < 0f, "positive elevation turns the pivot upward (negative X)");
    }

    [Fact]
    public void A_disabled_gimbal_reports_180_and_ignores_input_but_takes_direct_rotations()
    {
        using var rig = Make(g => g.disabled = true);
        rig.Gimbal.TrackPosition(new Vector3(10f, 1f, 10f), out float angle, false);
        rig.Gimbal.Rotate(20f, 10f);
        // 180 is what the caller gets when no tracking took place, so it can't be mistaken for
        // being on target.
        Assert.Equal(180f, angle);
        Assert.Equal(0f, rig.H, 3);
        Assert.Equal(0f, rig.V, 3);

        rig.Gimbal.SetGimbalRotation(QuaternionMath.Euler(0f, 40f, 0f), QuaternionMath.Euler(-15f, 0f, 0f));
        Assert.Equal(40f, rig.H, 2);
        Assert.Equal(-15f, rig.V, 2);
    }

    [Fact]
    public void Rotate_adds_to_the_pivot_angles_within_the_limits()
    {
        using var rig = Make(g =>
        {
            g.noConstraintsHorizontal = false;
            g.minHorizontalPivotAngle = -45f;
            g.maxHorizontalPivotAngle = 45f;
            g.minVerticalPivotAngle = -30f;
            g.maxVerticalPivotAngle = 60f;
        });
        rig.Gimbal.Rotate(30f, 20f);
        Assert.Equal(30f, rig.H, 2);
        Assert.Equal(20f, rig.V, 2);
        // The sums of 60 and 70 are cut to the upper limits of 45 and 60.
        rig.Gimbal.Rotate(30f, 50f);
        Assert.Equal(45f, rig.H, 2);
        Assert.Equal(60f, rig.V, 2); // raw pivot X: positive turns downward
        // A NaN input leaves its own axis alone and does not stop the other: 60 − 100 = −40 is
        // still applied and cut to −30.
        rig.Gimbal.Rotate(float.NaN, -100f);
        Assert.Equal(45f, rig.H, 2);
        Assert.Equal(-30f, rig.V, 2);
    }

    [Fact]
    public void Points_straight_above_keep_the_bearing_and_points_that_are_not_finite_change_nothing()
    {
        using var rig = Make();
        rig.Gimbal.SetGimbalRotation(QuaternionMath.Euler(0f, 25f, 0f), Quaternion.Identity);

        // A point directly overhead has no bearing, so the 25° set before must remain while the
        // vertical pivot goes to −90.
        rig.Gimbal.TrackPosition(new Vector3(0f, 50f, 0f), out float above, true);
        Assert.Equal(25f, rig.H, 2);
        Assert.Equal(-90f, rig.V, 1);
        Assert.True(float.IsFinite(above));

        // Both modes are tried with unusable points, one step and one snap. The pivots must keep
        // the earlier angles, and the NaN call must report 180.
        rig.Gimbal.TrackPosition(new Vector3(float.NaN, 0f, 10f), out float angle, false);
        rig.Gimbal.TrackPosition(new Vector3(float.PositiveInfinity, 0f, 10f), out _, true);
        Assert.Equal(180f, angle);
        Assert.Equal(25f, rig.H, 2);
        Assert.Equal(-90f, rig.V, 1);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_gimbal_with_one_pivot_tracks_with_what_it_has(bool horizontal, bool vertical)
    {
        using var rig = Make(horizontal: horizontal, vertical: vertical);
        var target = new Vector3(20f, 20f, 20f);
        float angle = 180f;
        for (int i = 0; i < 100; i++) rig.Gimbal.TrackPosition(target, out angle, true);
        // These calls check that a missing pivot is tolerated by every turning method. Idle comes
        // last and snaps, so the expected angle is 0 whatever the earlier calls left behind.
        rig.Gimbal.Rotate(5f, 5f);
        rig.Gimbal.ResetGimbal(false);
        rig.Gimbal.Idle(true);

        Assert.True(float.IsFinite(angle));
        if (horizontal) Assert.Equal(0f, rig.H, 2); // idle straight ahead
        else Assert.Equal(0f, rig.V, 2);
    }

    [Fact]
    public void Idle_turns_to_the_idle_angles_and_reset_recentres()
    {
        using var rig = Make(g =>
        {
            g.horizontalIdleAngle = 30f;
            g.verticalIdleAngle = 10f;
        });
        rig.Gimbal.Idle(true);
        Assert.Equal(30f, rig.H, 1);
        Assert.Equal(-10f, rig.V, 1); // positive idle angle is up

        rig.Gimbal.ResetGimbal(false);
        // Without snapping, the return is held to 3° per call: 30 becomes 27 and −10 becomes −7.
        Assert.Equal(27f, rig.H, 1); // one limited step toward the centre
        Assert.Equal(-7f, rig.V, 1);

        rig.Gimbal.ResetGimbal(true);
        Assert.Equal(Quaternion.Identity, rig.Horizontal.LocalRotation);
        Assert.Equal(Quaternion.Identity, rig.Vertical.LocalRotation);
    }

    [Fact]
    public void Validation_orders_the_limits()
    {
        using var rig = Make(g =>
        {
            g.noConstraintsHorizontal = false;
            g.minHorizontalPivotAngle = -40f;
            g.maxHorizontalPivotAngle = 400f;
            g.horizontalIdleAngle = -90f;
            g.minVerticalPivotAngle = -120f;
            g.maxVerticalPivotAngle = -150f;
            g.verticalIdleAngle = 30f;
        });
        var g = rig.Gimbal;
        g.Validate();
        // The upper limit is cut to one full turn above the lower: −40 + 360 = 320. The idle angle
        // of −90 lies below the range and is raised to −40.
        Assert.Equal((320f, -40f), (g.maxHorizontalPivotAngle, g.horizontalIdleAngle));
        // The lower limit is raised from −120 to −90, the upper one may not fall below it, and the
        // idle angle of 30 is then squeezed into what is left.
        Assert.Equal((-90f, -90f, -90f), (g.minVerticalPivotAngle, g.maxVerticalPivotAngle, g.verticalIdleAngle));
        g.noConstraintsHorizontal = true;
        g.Validate();
        // Without constraints, validation overwrites the horizontal limits with a full circle, so
        // the earlier values are lost.
        Assert.Equal((-180f, 180f), (g.minHorizontalPivotAngle, g.maxHorizontalPivotAngle));
    }

    [Fact]
    public void Gimbal_child_is_placed_by_local_position()
    {
        using var rig = Make();
        var child = rig.Vertical.SceneObject.CreateChild("Sight").Transform;
        // The child exists in the scene but is not assigned to the gimbal yet, so the call must
        // return without moving it or throwing.
        rig.Gimbal.SetGimbalChildLocalPosition(Vector3.One); // no child set: nothing
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        rig.Gimbal.gimbalChild = child;
        rig.Gimbal.SetGimbalChildLocalPosition(new Vector3(0f, 0f, 2f));
        Assert.Equal(new Vector3(0f, 0f, 2f), child.LocalPosition);
    }
}
