using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A ribbon through a list of points, facing the camera, with width and colour running from start to end; the width
/// is the start/end blend shaped by <see cref="WidthCurve"/>.
/// Points are in world space, or in the object's local space when <see cref="UseWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;
    private AnimationCurve widthCurve = RendererCurves.ConstantOne();

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>
    /// Factor on the start/end width blend by fraction along the line (0 start, 1 end); constant 1 by default.
    /// With equal start and end widths the curve alone gives the shape.
    /// </summary>
    public AnimationCurve WidthCurve
    {
        get => widthCurve;
        set => widthCurve = RendererCurves.OrConstantOne(value, this, nameof(WidthCurve));
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = count; i < value; i++) positions[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            Log.Warning("LineRenderer " + Name + ": position index " + index + " is out of range (" + count + " points).");
            return;
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    /// <summary>Point i in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        Vector3 p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction 0 (start) .. 1 (end) of the line.</summary>
    public float WidthAt(float t)
    {
        // The negated comparison also sends NaN to the start.
        t = !(t > 0f) ? 0f : t > 1f ? 1f : t;
        return Mathx.Lerp(StartWidth, EndWidth, t) * widthCurve.Evaluate(t);
    }

    /// <summary>Fraction along the line (0 .. 1) of drawn point i, counting the closing point of a loop.</summary>
    public float FractionAt(int index)
    {
        int total = Loop ? count + 1 : count;
        return total <= 1 ? 0f : Mathx.Clamp01((float)index / (total - 1));
    }

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(GetWorldPosition(0), default);
            float w = MathF.Abs(WidthAt(0f));
            int total = Loop ? count + 1 : count;
            for (int i = 1; i < total; i++)
            {
                if (i < count) b = b.Encapsulate(GetWorldPosition(i));
                w = MathF.Max(w, MathF.Abs(WidthAt(FractionAt(i))));
            }
            return new Bounds(b.Center, b.Extents + new Vector3(w * 0.5f));
        }
    }
}
