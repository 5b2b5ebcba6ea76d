using System.Numerics;
using Raylib_cs;
using Voidwing.Desktop;

namespace Voidwing.Tests.Desktop;

public class ClippedShapesTests
{
    private static float Area(ReadOnlySpan<Vector2> p, int n)
    {
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % n];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) * 0.5f;
    }

    // A 200 x 40 bar with 10-pixel corners at (100, 50): its area is the rectangle less the four corner cut-offs.
    [Theory]
    [InlineData(0f, 0f, 1000f, 1000f, 1f)]      // box around the whole bar: nothing cut
    [InlineData(100f, 0f, 200f, 1000f, 0.5f)]   // the left half, as a half-filled bar
    [InlineData(200f, 0f, 300f, 1000f, 0.5f)]   // the right half
    [InlineData(150f, 60f, 250f, 80f, -1f)]     // a window inside: its own area
    [InlineData(400f, 0f, 500f, 1000f, 0f)]     // beside the bar: nothing left
    public void A_rounded_bar_cut_to_a_box_keeps_exactly_the_part_inside(float x0, float y0, float x1, float y1, float fraction)
    {
        var bar = new Rectangle(100f, 50f, 200f, 40f);
        Span<Vector2> outline = stackalloc Vector2[ClippedShapes.MaxPoints];
        int n = ClippedShapes.RoundedOutline(bar, 10f, 10f, outline);
        float full = Area(outline, n);
        // 32 segments of arc approximate a circle of radius 10 to within a fraction of a percent.
        Assert.Equal(200f * 40f - (4f - MathF.PI) * 100f, full, 200f * 40f * 0.002f);

        Span<Vector2> cut = stackalloc Vector2[ClippedShapes.MaxClipped];
        int m = ClippedShapes.Clip(outline[..n], x0, y0, x1, y1, cut);
        float expected = fraction >= 0f ? full * fraction : (x1 - x0) * (y1 - y0);
        if (expected == 0f) Assert.True(m < 3);
        else Assert.Equal(expected, Area(cut, m), expected * 1e-3f);
        for (int i = 0; i < m; i++)
        {
            Assert.InRange(cut[i].X, x0 - 1e-3f, x1 + 1e-3f);
            Assert.InRange(cut[i].Y, y0 - 1e-3f, y1 + 1e-3f);
        }
    }
}
