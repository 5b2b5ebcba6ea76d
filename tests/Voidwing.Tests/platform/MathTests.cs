/*
 * Checks the vector, quaternion and scalar helpers where a plain formula breaks down: no
 * direction, equal bounds, angles beyond half a turn and zero durations.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class MathTests
{
    [Fact]
    public void Degenerate_vectors_give_zero_not_nan()
    {
        // A length of 1e-6 already counts as zero, although dividing by it would still give a unit
        // vector.
        Assert.Equal(Vector3.Zero, VectorMath.Normalize(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(0f, VectorMath.Angle(new Vector3(0, 1, 0), Vector3.Zero));
        var current = QuaternionMath.Euler(10, 20, 30);
        Assert.Equal(current, QuaternionMath.LookRotation(Vector3.Zero, VectorMath.Up, current));
        // Forward and up are parallel here, so their cross product is zero and gives no side axis.
        // Only the resulting forward is checked; the roll is left open.
        var up = QuaternionMath.LookRotation(VectorMath.Up, VectorMath.Up, Quaternion.Identity);
        Assert.True(Vector3.Distance(VectorMath.Up, Vector3.Transform(VectorMath.Forward, up)) < 1e-4f);
        Assert.Equal(Quaternion.Identity, QuaternionMath.FromToRotation(Vector3.Zero, VectorMath.Up));
    }

    [Theory]
    [InlineData(0.01f, 0.01f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.15f, 0.15f)]
    [InlineData(1f, 1f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(359f, 1f)] // the shorter way round
    [InlineData(0f, 0f)]
    public void Rotation_angle_is_accurate_for_small_and_large_turns(float turn, float expected)
    {
        var from = QuaternionMath.Euler(10f, 20f, 30f);
        var axis = Vector3.Normalize(new Vector3(1f, 2f, -0.5f));
        var to = Quaternion.CreateFromAxisAngle(axis, turn * Mathx.Deg2Rad) * from;

        // An arccosine of the dot product would fail the smallest row: at 0.01 degrees the cosine
        // of the half angle is about 1 - 4e-9, which a float rounds to 1, giving 0.
        Assert.Equal(expected, QuaternionMath.Angle(from, to), MathF.Max(expected * 1e-3f, 1e-4f));
        Assert.Equal(expected, QuaternionMath.Angle(to, from), MathF.Max(expected * 1e-3f, 1e-4f));
    }

    [Theory]
    [InlineData(2f, 2f, 1.9f, 0f)]
    [InlineData(2f, 2f, 2f, 1f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    public void InverseLerp_with_equal_bounds_is_a_step(float a, float b, float v, float expected)
        => Assert.Equal(expected, Mathx.InverseLerp(a, b, v), 5);

    /// <summary>
    /// 350 - 10 is 340, which wraps to -20. An exact half turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle_wraps(float from, float to, float expected)
        => Assert.Equal(expected, Mathx.DeltaAngle(from, to), 3);

    [Fact]
    public void Scalar_helpers_handle_zero_lengths()
    {
        Assert.Equal(0f, Mathx.Repeat(5f, 0f));
        Assert.Equal(1f, Mathx.Progress(0f, 0f));
        Assert.Equal(3f, Mathx.MoveTowards(0f, 3f, 5f));
        float v = 0f;
        Assert.Equal(4f, Mathx.SmoothDamp(1f, 4f, ref v, 0f, 0.02f));
        float x = 0f; v = 0f;
        // 300 steps of 0.02 make 6 seconds, twenty smoothing times. v carries the speed from one
        // step to the next.
        for (int i = 0; i < 300; i++) x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
        Assert.Equal(10f, x, 2);
    }
}
