using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Seeded uniform random numbers (xoshiro128**): the same seed gives the same sequence on every platform.
/// Bounds rules, shared by both <c>Range</c> overloads:
/// equal bounds return the bound; reversed bounds (min &gt; max) draw from the same span mirrored, so min stays
/// the reachable end: floats from [max, min], integers from (max, min]; NaN bounds count as 0 and infinite
/// bounds as the largest finite float. Nothing returned is NaN. Each read of a property draws anew.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    /// <summary>A source with an unpredictable seed.</summary>
    public RandomSource()
        : this(System.Random.Shared.Next(int.MinValue, int.MaxValue))
    {
    }

    public RandomSource(int seed)
    {
        SetSeed(seed);
    }

    public int Seed { get; private set; }

    /// <summary>Restarts the sequence of the given seed.</summary>
    public void SetSeed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5u, 7) * 9u;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => UnitFromBits(NextUInt());

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        min = Sanitize(min);
        max = Sanitize(max);
        if (min == max) return min;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float t = Value;
        if (t <= 0f) return lo;
        if (t >= 1f) return hi;
        float r = lo + (hi - lo) * t;
        // The span overflows only for bounds near the float limits.
        if (!float.IsFinite(r)) r = lo * (1f - t) + hi * t;
        return Mathx.Clamp(r, lo, hi);
    }

    /// <summary>Uniform whole number in [min, maxExclusive); equal bounds give min; reversed bounds draw from (maxExclusive, min].</summary>
    public int Range(int min, int maxExclusive)
    {
        if (min == maxExclusive) return min;
        if (min < maxExclusive) return (int)(min + (long)Below((uint)((long)maxExclusive - min)));
        return (int)(maxExclusive + 1L + Below((uint)((long)min - maxExclusive)));
    }

    /// <summary>A point in or on the unit circle, uniform over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(Value);
            float a = Value * MathF.Tau;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    /// <summary>A point on the unit sphere, uniform over its surface.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Value * MathF.Tau;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A point in or on the unit sphere, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>A rotation uniform over all orientations (unit length).</summary>
    public Quaternion RotationUniform
    {
        get
        {
            float u1 = Value, a2 = Value * MathF.Tau, a3 = Value * MathF.Tau;
            float p = MathF.Sqrt(1f - u1), q = MathF.Sqrt(u1);
            var rotation = new Quaternion(p * MathF.Sin(a2), p * MathF.Cos(a2), q * MathF.Sin(a3), q * MathF.Cos(a3));
            return Quaternion.Normalize(rotation);
        }
    }

    /// <summary>Maps 32 random bits to [0, 1] with both ends reachable (24 bits of resolution).</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16777215f;

    // Unbiased uniform in [0, n) for n >= 1 (multiply-shift with rejection).
    private uint Below(uint n)
    {
        ulong m = (ulong)NextUInt() * n;
        uint low = (uint)m;
        if (low < n)
        {
            uint threshold = (0u - n) % n;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * n;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static float Sanitize(float bound)
    {
        if (float.IsNaN(bound)) return 0f;
        if (float.IsPositiveInfinity(bound)) return float.MaxValue;
        if (float.IsNegativeInfinity(bound)) return float.MinValue;
        return bound;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
