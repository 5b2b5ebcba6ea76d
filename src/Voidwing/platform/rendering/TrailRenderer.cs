using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A ribbon left behind a moving object: a point is recorded whenever the object has moved
/// <see cref="MinVertexDistance"/> since the last one, and points older than <see cref="Time"/> game seconds
/// drop off the tail. Width and colour run from the head (0) to the tail (1): the width is the start/end blend shaped
/// by <see cref="WidthCurve"/> and scaled by <see cref="WidthMultiplier"/>.
/// </summary>
[ExecutionOrder(1000)]
public sealed class TrailRenderer : Renderer
{
    private Vector3[] points = new Vector3[32];
    private float[] times = new float[32];
    private int count;
    private AnimationCurve widthCurve = RendererCurves.ConstantOne();

    /// <summary>Seconds a point stays on the trail.</summary>
    public new float Time { get; set; } = 1f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    /// <summary>
    /// Factor on the start/end width blend by fraction along the trail (0 head, 1 tail); constant 1 by default.
    /// With equal start and end widths the curve alone gives the shape.
    /// </summary>
    public AnimationCurve WidthCurve
    {
        get => widthCurve;
        set => widthCurve = RendererCurves.OrConstantOne(value, this, nameof(WidthCurve));
    }

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>While false no new points are recorded; the old ones still expire.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => count;

    /// <summary>Points from the oldest (tail) to the newest (head), world space.</summary>
    public ReadOnlySpan<Vector3> Positions => points.AsSpan(0, count);

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>Game time at which point i was recorded.</summary>
    public float GetPointTime(int index) => (uint)index < (uint)count ? times[index] : 0f;

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, count);
        points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the points; points that already existed keep their recording times.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> newPoints)
    {
        Ensure(newPoints.Length);
        float now = Engine.Time.Time;
        for (int i = count; i < newPoints.Length; i++) times[i] = now;
        newPoints.CopyTo(points);
        count = newPoints.Length;
    }

    public void AddPosition(Vector3 position)
    {
        Ensure(count + 1);
        points[count] = position;
        times[count] = Engine.Time.Time;
        count++;
    }

    public void Clear() => count = 0;

    /// <summary>Width at a fraction 0 (head) .. 1 (tail).</summary>
    public float WidthAt(float t)
    {
        // The negated comparison also sends NaN to the start.
        t = !(t > 0f) ? 0f : t > 1f ? 1f : t;
        return Mathx.Lerp(StartWidth, EndWidth, t) * widthCurve.Evaluate(t) * WidthMultiplier;
    }

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        count = 0;
    }

    protected internal override void LateUpdate()
    {
        float now = Engine.Time.Time;
        int expired = 0;
        while (expired < count && now - times[expired] > Time) expired++;
        if (expired > 0)
        {
            Array.Copy(points, expired, points, 0, count - expired);
            Array.Copy(times, expired, times, 0, count - expired);
            count -= expired;
        }
        if (!Emitting) return;
        // The newest point is the head: it follows the object and is left behind once the object has moved
        // MinVertexDistance away from the point before it.
        Vector3 pos = Transform.Position;
        if (count < 2)
        {
            if (count == 0) AddPosition(pos);
            AddPosition(pos);
            return;
        }
        bool commit = Vector3.Distance(points[count - 2], pos) >= MinVertexDistance;
        points[count - 1] = pos;
        times[count - 1] = now;
        if (commit) AddPosition(pos);
    }

    /// <summary>Age of point i as a fraction of <see cref="Time"/>: 0 at the head, 1 at the end of its life.</summary>
    public float AgeFraction(int index)
        => Time <= 0f ? 1f : Mathx.Clamp01((Engine.Time.Time - GetPointTime(index)) / Time);

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(points[0], default);
            float w = MathF.Abs(WidthAt(AgeFraction(0)));
            for (int i = 1; i < count; i++)
            {
                b = b.Encapsulate(points[i]);
                w = MathF.Max(w, MathF.Abs(WidthAt(AgeFraction(i))));
            }
            return new Bounds(b.Center, b.Extents + new Vector3(w * 0.5f));
        }
    }

    private void Ensure(int n)
    {
        if (n <= points.Length) return;
        int size = Math.Max(n, points.Length * 2);
        Array.Resize(ref points, size);
        Array.Resize(ref times, size);
    }
}
