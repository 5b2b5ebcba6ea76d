namespace Voidwing.Platform;

/// <summary>
/// A float function of time made of keys joined by cubic Hermite segments. Before the first key it holds the
/// first value and after the last key the last value; one key gives a constant and no keys give 0.
/// A segment whose out-tangent (left key) or in-tangent (right key) is infinite is a step holding the left value.
/// Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve()
    {
    }

    /// <summary>A curve from keys in any order; keys with a non-finite time or value are dropped with a warning.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        int dropped = 0;
        foreach (var key in keys)
        {
            if (AddKey(key) < 0) dropped++;
        }
        if (dropped > 0) Log.Warning("Animation curve: " + dropped + " key(s) with a non-finite time or value dropped.");
    }

    public int Length => keys.Count;

    public Keyframe this[int index] => keys[index];

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Inserts a key in time order and returns its index, or -1 when its time or value is not finite.
    /// A key at the time of an existing key goes after it, which makes a jump there. A NaN tangent counts as flat.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) return -1;
        if (float.IsNaN(key.InTangent)) key = key with { InTangent = 0f };
        if (float.IsNaN(key.OutTangent)) key = key with { OutTangent = 0f };
        int index = FindInsertIndex(key.Time);
        keys.Insert(index, key);
        return index;
    }

    public void RemoveKey(int index)
    {
        if (index >= 0 && index < keys.Count) keys.RemoveAt(index);
    }

    public void ClearKeys() => keys.Clear();

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        Keyframe first = keys[0];
        if (n == 1 || float.IsNaN(time) || time < first.Time) return first.Value;
        Keyframe last = keys[n - 1];
        if (time >= last.Time) return last.Value;

        // k0.Time <= time < k1.Time, so the segment has a positive length even where keys share a time.
        int i = FindInsertIndex(time) - 1;
        Keyframe k0 = keys[i];
        Keyframe k1 = keys[i + 1];
        float dt = k1.Time - k0.Time;
        if (!float.IsFinite(k0.OutTangent) || !float.IsFinite(k1.InTangent)) return k0.Value;

        float s = (time - k0.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    /// <summary>A straight line through (t0, v0) and (t1, v1), clamped outside; equal times give a jump from v0 to v1 at t0.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = Mathx.SafeDivide(valueEnd - valueStart, timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>The value everywhere, with keys at both ends of the range.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => Linear(timeStart, value, timeEnd, value);

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Index of the first key later than the time.</summary>
    private int FindInsertIndex(float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
