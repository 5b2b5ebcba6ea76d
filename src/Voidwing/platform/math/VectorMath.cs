/*
 * Pure static helpers for 3D and 2D vectors: direction constants, normalising, angles, projection,
 * and stepping or easing towards a target. Methods that divide by a length test it first and
 * return early when it is tiny, so degenerate input gives a defined result. The signed angles take
 * their size from Angle and only add a sign, and ProjectOnPlane subtracts what Project returns. No
 * state is kept between calls; SmoothDamp hands its velocity back to the caller.
 */
using System.Numerics;

namespace Voidwing.Platform;

/// <summary>Vector helpers that never produce NaN: near-zero vectors normalise to zero and have no angle.</summary>
public static class VectorMath
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    /// <summary>The unit vector along v, or zero when |v| &lt; 1e-5.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length < Mathx.Epsilon ? Vector3.Zero : v / length;
    }

    /// <summary>The unit vector along v, or fallback when v is about zero.</summary>
    public static Vector3 NormalizeOr(Vector3 v, Vector3 fallback)
    {
        float length = v.Length();
        // The fallback is returned as given, so it must already be unit length if the caller
        // relies on that.
        return length < Mathx.Epsilon ? fallback : v / length;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float length = v.Length();
        return length < Mathx.Epsilon ? Vector2.Zero : v / length;
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is about zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // Equals the product of both lengths with a single square root, so the cutoff below
        // applies to that product, not to each vector.
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the quotient of parallel vectors just past 1, where Acos would return
        // NaN.
        float dot = Mathx.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees from one vector to another, signed by the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // A zero sign keeps the angle positive, so opposite vectors give +180. Forward to Right
        // about Up gives +90.
        return sign < 0f ? -unsigned : unsigned;
    }

    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Mathx.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float unsigned = Angle(from, to);
        // The Z part of the 3D cross product: (1, 0) to (0, 1) gives 1, hence +90.
        float sign = MathF.Sign(from.X * to.Y - from.Y * to.X);
        return sign < 0f ? -unsigned : unsigned;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        if (sqr < 1e-15f) return Vector3.Zero;
        // Dividing by the squared length lets onNormal have any length: (3, 4, 0) onto (2, 0, 0)
        // is 6 / 4 = 1.5, giving (3, 0, 0).
        return onNormal * (Vector3.Dot(v, onNormal) / sqr);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        if (sqr <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sqr) * maxLength;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        // Returning target itself prevents overshoot; the second test avoids dividing by zero when
        // the step is negative.
        if (distance <= maxDistanceDelta || distance < 1e-15f) return target;
        return current + delta / distance * maxDistanceDelta;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathx.Clamp01(t));

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Each axis is eased separately, so maxSpeed is applied per axis and not to the vector's
        // length. Pass the same velocity variable on every call.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Mathx.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime, maxSpeed),
            Mathx.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime, maxSpeed),
            Mathx.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime, maxSpeed));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
