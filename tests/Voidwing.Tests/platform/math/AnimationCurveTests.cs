/*
 * Checks keyframe curves: evaluation at, between and beyond the keys, the helper constructors, and
 * handling of bad input. The tests are independent and build their own curves, so they can run in
 * any order. Expected values come from cubic Hermite interpolation between neighbouring keys, with
 * s as the fraction of the segment covered. The last test also captures the log, because dropped
 * keys show up there as well as in the curve's length.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class AnimationCurveTests
{
    [Fact]
    public void Hits_its_keys_and_clamps_outside_them()
    {
        // The keys are given out of time order on purpose: the curve must sort them before it can
        // find a segment.
        var curve = new AnimationCurve(new Keyframe(2f, 5f, 1f, 1f), new Keyframe(0f, 1f), new Keyframe(1f, -3f, 4f, -2f));

        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(-3f, curve.Evaluate(1f), 5);
        Assert.Equal(5f, curve.Evaluate(2f));
        Assert.Equal(1f, curve.Evaluate(-10f));
        Assert.Equal(5f, curve.Evaluate(99f));
        // NaN compares false with every key time, so it needs a defined result: the first key's
        // value.
        Assert.Equal(1f, curve.Evaluate(float.NaN));
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // Flat tangents: smoothstep 3s^2 - 2s^3; unit tangents on a unit rise: a straight line.
        var flat = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        var straight = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        // With s = 0.25, 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 5);
        Assert.Equal(0.84375f, flat.Evaluate(0.75f), 5);
        Assert.Equal(0.25f, straight.Evaluate(0.25f), 5);

        // Tangents are slopes per unit time: over a segment of length 4 the slope at the start is the out-tangent.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(4f, 0f));
        Assert.Equal(3f, (steep.Evaluate(0.001f) - steep.Evaluate(0f)) / 0.001f, 1);
        // Halfway, the start tangent's weight is 0.125, so the cubic gives 0.125 * 4 * 3 = 1.5,
        // although both keys are 0.
        Assert.True(steep.Evaluate(2f) > 0f);

        // An infinite tangent is a step holding the left value.
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f));
        Assert.Equal(2f, step.Evaluate(0.999f));
        Assert.Equal(7f, step.Evaluate(1f));
    }

    [Fact]
    public void Helpers_and_degenerate_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        // A single key has no segment, so its value holds on both sides and its tangents of 9 play
        // no part.
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2f, 4f, 9f, 9f)).Evaluate(-1f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2f, 4f, 9f, 9f)).Evaluate(3f));

        var down = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        Assert.Equal(0.7f, down.Evaluate(0.3f), 5);
        Assert.Equal(0.2f, AnimationCurve.Linear(0f, 0.2f, 1f, 1f).Evaluate(0f), 5);
        Assert.Equal(1f, AnimationCurve.Constant(0f, 1f, 1f).Evaluate(0.37f), 5);

        var ease = AnimationCurve.EaseInOut(0f, 0f, 2f, 10f);
        Assert.Equal(5f, ease.Evaluate(1f), 4);
        // Here s = 0.1, so the ease gives 10 * 0.028 = 0.28, where a line would give 1.
        Assert.True(ease.Evaluate(0.2f) < 1f, "eases in slower than a line");

        // Equal times: a jump at that time, no NaN.
        var jump = AnimationCurve.Linear(1f, 0f, 1f, 5f);
        Assert.Equal(0f, jump.Evaluate(0.99f));
        Assert.Equal(5f, jump.Evaluate(1f));
    }

    [Fact]
    public void Non_finite_keys_are_dropped_with_a_warning()
    {
        using var log = Log.Capture();
        var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(float.NaN, 3f), new Keyframe(1f, float.PositiveInfinity), new Keyframe(2f, 2f, float.NaN, 0f));

        Assert.Equal(2, curve.Length);
        // One warning covers the whole constructor call, although two of the four keys are
        // dropped.
        Assert.Single(log.Warnings);
        // The 41 samples run from 0 to 2 in steps of 0.05, across the whole remaining curve.
        Assert.All(Enumerable.Range(0, 41), i => Assert.True(float.IsFinite(curve.Evaluate(i * 0.05f))));
    }
}
