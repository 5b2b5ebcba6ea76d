using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Turns a polyline with per-point widths and colours into a camera-facing strip: for each point a left and a
/// right edge vertex, offset across the line and across the view direction by half the width. Reused between draws.
/// </summary>
public sealed class Ribbon
{
    private Vector3[] points = new Vector3[64];
    private float[] widths = new float[64];
    private Color[] colors = new Color[64];
    private Vector3[] left = new Vector3[64];
    private Vector3[] right = new Vector3[64];
    private int count;

    public int Count => count;

    public ReadOnlySpan<Vector3> Left => left.AsSpan(0, count);

    public ReadOnlySpan<Vector3> Right => right.AsSpan(0, count);

    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, count);

    public void Clear() => count = 0;

    public void Add(Vector3 point, float width, Color color)
    {
        if (count == points.Length)
        {
            int n = count * 2;
            Array.Resize(ref points, n);
            Array.Resize(ref widths, n);
            Array.Resize(ref colors, n);
            Array.Resize(ref left, n);
            Array.Resize(ref right, n);
        }
        points[count] = point;
        widths[count] = width;
        colors[count] = color;
        count++;
    }

    /// <summary>Computes the edge vertices for a viewer at <paramref name="eye"/>.</summary>
    /// <param name="maxWidthPerDistance">Cap on a point's width per unit of its distance from the eye, so the strip never
    /// grows past a fixed size on screen however close it passes; infinite for no cap.</param>
    /// <param name="nearFade">Points nearer the eye than this fade out (alpha 0 at a quarter of it); 0 for no fade.</param>
    public void Build(Vector3 eye, float maxWidthPerDistance = float.PositiveInfinity, float nearFade = 0f)
    {
        Vector3 lastSide = Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = points[i];
            Vector3 tangent = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
            Vector3 toEye = eye - p;
            Vector3 side = Vector3.Cross(tangent, toEye);
            float len = side.Length();
            // A point with no direction (repeated points, or the line seen end-on) keeps the previous side.
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            float distance = toEye.Length();
            float width = widths[i];
            float cap = distance * maxWidthPerDistance;
            if (width > cap) width = cap;
            if (nearFade > 0f)
            {
                float fade = Mathx.SmoothStep(0f, 1f, (distance - nearFade * 0.25f) / (nearFade * 0.75f));
                colors[i] = colors[i].WithAlpha(colors[i].A * fade);
            }
            Vector3 offset = side * (width * 0.5f);
            left[i] = p - offset;
            right[i] = p + offset;
        }
    }
}
