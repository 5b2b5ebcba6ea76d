namespace Voidwing.Platform;

/// <summary>
/// Scalar helpers with their degenerate cases defined once: equal bounds are a step, zero durations are done.
/// </summary>
public static class Mathx
{
    public const float Epsilon = 1e-5f;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to [0, 1]. Equal bounds are a step at a.</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        if (MathF.Abs(b - a) < Epsilon) return value >= a ? 1f : 0f;
        return Clamp01((value - a) / (b - a));
    }

    /// <summary>Progress of elapsed over duration in [0, 1]; a duration of zero or less is already complete.</summary>
    public static float Progress(float elapsed, float duration)
    {
        if (duration <= Epsilon) return 1f;
        return Clamp01(elapsed / duration);
    }

    /// <summary>Divides, returning fallback when the divisor is about zero.</summary>
    public static float SafeDivide(float numerator, float denominator, float fallback = 0f)
        => MathF.Abs(denominator) < Epsilon ? fallback : numerator / denominator;

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Wraps t into [0, length). A length of zero gives 0.</summary>
    public static float Repeat(float t, float length)
    {
        if (length <= 0f) return 0f;
        return Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    }

    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>An angle in degrees wrapped into (-180, 180].</summary>
    public static float WrapAngle180(float angle)
    {
        angle = Repeat(angle, 360f);
        return angle > 180f ? angle - 360f : angle;
    }

    /// <summary>An angle in degrees wrapped into [0, 360).</summary>
    public static float WrapAngle360(float angle)
    {
        angle = Repeat(angle, 360f);
        return angle >= 360f ? 0f : angle;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Critically damped spring towards target; a smooth time of zero snaps.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0f) return current;
        if (smoothTime <= Epsilon)
        {
            velocity = 0f;
            return target;
        }
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Sign with zero counted as positive.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
}
