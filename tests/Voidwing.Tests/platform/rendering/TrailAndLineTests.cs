/*
 * Checks trails, lines and the ribbon geometry used for drawing strips. Trail and line tests put
 * one renderer into a hosted scene and read its points, widths and bounds, stepping frames only
 * where time matters. The ribbon tests need no host: they add points, call Build with an eye
 * position and then read the left and right edges and the colours. Build has to follow the last
 * Add, and Clear comes before a ribbon is filled again.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Platform.Rendering;

public class TrailAndLineTests
{
    [Fact]
    public void A_trail_records_points_as_its_object_moves_and_drops_them_after_its_time()
    {
        TrailRenderer? trail = null;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = scene.CreateObject("Ship");
            trail = obj.AddComponent<TrailRenderer>();
            trail.Time = 0.5f;
            trail.MinVertexDistance = 1f;
        });

        // 6 units per second at 60 frames: 0.1 units per frame.
        for (int i = 0; i < 30; i++)
        {
            // Moved before the step, so that each frame records the new position.
            trail!.Transform.Position = new Vector3(0f, 0f, i * 0.1f);
            host.StepFrame();
        }
        var points = trail!.Positions.ToArray();
        // The last point is the object's present position, even when it is closer to the one
        // before than MinVertexDistance.
        Assert.Equal(new Vector3(0f, 0f, 2.9f), points[^1]);
        // Points are recorded once a full unit is covered, so a gap may exceed it by up to one
        // frame's 0.1. The last gap is left out because the moving head can be at any distance.
        for (int i = 1; i < points.Length - 1; i++) Assert.InRange(points[i].Z - points[i - 1].Z, 0.99f, 1.11f);
        Assert.True(points[0].Z >= 2.9f - 0.5f * 6f - 1.1f, "points older than the trail time are gone");

        // Existing points keep ageing when emission is off, so 0.6 s outlasts the 0.5 s trail.
        trail.Emitting = false;
        host.StepSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);

        trail.Emitting = true;
        host.StepFrames(2);
        Assert.True(trail.PositionCount > 0);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Set_positions_keeps_the_recording_times_of_existing_points()
    {
        TrailRenderer? trail = null;
        using var host = TestScenes.HostWith(scene => trail = scene.CreateObject("Ship").AddComponent<TrailRenderer>());
        // Long enough that no point expires in the half second stepped below. With emission off,
        // only points added by hand are present.
        trail!.Time = 10f;
        trail.Emitting = false;
        trail.AddPosition(Vector3.Zero);
        float recorded = trail.GetPointTime(0);
        host.StepFrames(30);

        // Index 0 exists already and keeps its time although its position changes. Index 1 is new
        // and gets the current time.
        trail.SetPositions(new[] { new Vector3(-100f, 0f, 0f), new Vector3(-99f, 0f, 0f) });

        Assert.Equal(recorded, trail.GetPointTime(0));
        Assert.Equal(host.Engine.Time.Time, trail.GetPointTime(1));
        Assert.Equal(new Vector3(-100f, 0f, 0f), trail.GetPosition(0));
    }

    [Theory]
    [InlineData(0f, 2f)]      // blend 2 x curve 1
    [InlineData(0.5f, 3f)]    // blend 1.5 x curve 2
    [InlineData(1f, 1f)]      // blend 1 x curve 1
    [InlineData(-1f, 2f)]     // clamped to the head
    [InlineData(float.NaN, 2f)]
    public void A_trail_width_is_the_start_to_end_blend_times_its_curve_and_multiplier(float t, float expected)
    {
        TrailRenderer? trail = null;
        using var host = TestScenes.HostWith(scene => trail = scene.CreateObject("Ship").AddComponent<TrailRenderer>());
        // The defaults run from width 1 at the head to 0 at the tail, with a flat curve and a
        // multiplier of 1.
        Assert.Equal(1f, trail!.WidthAt(0f));
        Assert.Equal(0.5f, trail.WidthAt(0.5f));
        trail.StartWidth = 2f;
        trail.EndWidth = 1f;
        trail.WidthMultiplier = 2f;
        // Doubled by the multiplier, this curve gives 1, 2 and 1. At the middle the width is 1.5 ×
        // 1 × 2 = 3.
        trail.WidthCurve = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.5f));

        Assert.Equal(expected, trail.WidthAt(t), 4);
    }

    [Fact]
    public void A_line_width_curve_shapes_the_ribbon_and_widens_its_bounds()
    {
        LineRenderer? line = null;
        using var host = TestScenes.HostWith(scene => line = scene.CreateObject("Beam").AddComponent<LineRenderer>());
        line!.SetPositions(new[] { Vector3.Zero, new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 10f) });
        Assert.Equal(0.1f, line.WidthAt(0.5f), 4);
        Assert.Equal(0.05f, line.Bounds.Extents.X, 4);

        line.WidthCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 4f), new Keyframe(1f, 1f));

        // One of two segments. The fraction goes by point index and not by length, as the looped
        // case below shows.
        Assert.Equal(0.5f, line.FractionAt(1));
        Assert.Equal(0.4f, line.WidthAt(line.FractionAt(1)), 4);
        Assert.Equal(0.1f, line.WidthAt(line.FractionAt(2)), 4);
        // Bounds grow by half of the widest point: 0.4 / 2 = 0.2. Along Z that is added to the
        // half length of 5.
        Assert.Equal(0.2f, line.Bounds.Extents.X, 4);
        Assert.Equal(5.2f, line.Bounds.Extents.Z, 4);

        line.Loop = true;
        // The closing segment makes three, so point 1 is at 1/3, where its share of the length
        // would be 5/20. Index 3 is the return to the start.
        Assert.Equal(1f / 3f, line.FractionAt(1), 4);
        Assert.Equal(1f, line.FractionAt(3));

        using var log = Log.Capture();
        // Null is replaced by a flat curve with one warning, which brings the width back to 0.1.
        line.WidthCurve = null!;
        Assert.Single(log.Warnings);
        Assert.Equal(0.1f, line.WidthAt(0.5f), 4);
    }

    [Fact]
    public void A_ribbon_spreads_each_point_across_the_line_and_the_view_by_half_its_width()
    {
        var ribbon = new Ribbon();
        ribbon.Add(new Vector3(0f, 0f, 0f), 2f, Color.White);
        ribbon.Add(new Vector3(10f, 0f, 0f), 0.5f, Color.White);
        // Repeats the previous point, so this segment has no direction of its own. The point must
        // still get a proper sideways vector.
        ribbon.Add(new Vector3(10f, 0f, 0f), 0.5f, Color.White);
        // The line runs along X and the eye lies in the XY plane, so the direction across both is
        // Z and the edges may not differ in X or Y.
        ribbon.Build(eye: new Vector3(5f, 20f, 0f));

        for (int i = 0; i < 3; i++)
        {
            Vector3 across = ribbon.Right[i] - ribbon.Left[i];
            Assert.Equal(0f, across.X, 3);
            Assert.Equal(0f, across.Y, 3);
        }
        Assert.Equal(2f, Vector3.Distance(ribbon.Left[0], ribbon.Right[0]), 3);
        Assert.Equal(0.5f, Vector3.Distance(ribbon.Left[2], ribbon.Right[2]), 3);
    }

    /// <summary>
    /// The fade rises from 0 at a quarter of 8, which is 2, to 1 at 8, so distance 5 gives (5 - 2)
    /// / 6 = 0.5. The cap at 400 would be 4, more than the width of 2.
    /// </summary>
    [Theory]
    // distance from the eye, expected width (2 wide, capped at 0.01 per unit of distance), expected alpha (fade 8)
    [InlineData(1f, 0.01f, 0f)]       // inside a quarter of the fade: gone
    [InlineData(5f, 0.05f, 0.5f)]     // half way through the fade
    [InlineData(100f, 1f, 1f)]
    [InlineData(400f, 2f, 1f)]        // far enough that the cap no longer bites
    public void A_ribbon_passing_the_eye_stays_narrow_on_screen_and_fades_out(float distance, float width, float alpha)
    {
        var ribbon = new Ribbon();
        // Straight above the middle point, so the distance in the row is exact for index 1, the
        // one checked.
        var eye = new Vector3(0f, distance, 0f);
        ribbon.Add(new Vector3(-1f, 0f, 0f), 2f, Color.White);
        ribbon.Add(new Vector3(0f, 0f, 0f), 2f, Color.White);
        ribbon.Add(new Vector3(1f, 0f, 0f), 2f, Color.White);
        ribbon.Build(eye, maxWidthPerDistance: 0.01f, nearFade: 8f);

        Assert.Equal(width, Vector3.Distance(ribbon.Left[1], ribbon.Right[1]), 3);
        Assert.Equal(alpha, ribbon.Colors[1].A, 2);

        // Without a cap or fade the strip keeps its width and colour, however close the eye.
        ribbon.Clear();
        ribbon.Add(new Vector3(-1f, 0f, 0f), 2f, Color.White);
        ribbon.Add(new Vector3(1f, 0f, 0f), 2f, Color.White);
        ribbon.Build(eye);
        Assert.Equal(2f, Vector3.Distance(ribbon.Left[0], ribbon.Right[0]), 3);
        Assert.Equal(1f, ribbon.Colors[0].A);
    }

    [Fact]
    public void Line_positions_in_local_space_follow_the_object()
    {
        LineRenderer? line = null;
        using var host = TestScenes.HostWith(scene => line = scene.CreateObject("Beam").AddComponent<LineRenderer>());
        line!.UseWorldSpace = false;
        // Index 1 is accepted because a new line starts with two points.
        line.SetPosition(1, new Vector3(0f, 0f, 5f));
        line.Transform.Position = new Vector3(1f, 2f, 3f);

        Assert.Equal(new Vector3(1f, 2f, 8f), line.GetWorldPosition(1));
        using var log = Log.Capture();
        // Index 2 is just past the end: it is refused with a warning and the line does not grow.
        line.SetPosition(2, Vector3.One);
        Assert.Single(log.Warnings);
        Assert.Equal(2, line.PositionCount);
    }
}
