using System.Numerics;

namespace Kelm.Corvane;

/// <summary>Lead calculation: where to aim so that something leaving a point at a given speed meets a target moving at constant velocity.</summary>
public static class TargetLeader
{
    private const float MinInterceptSpeed = 0.0001f;

    // When 4·a·k is below this share of b² the quadratic term is treated as zero: one root is then the linear one
    // and the other runs off towards infinity.
    private const float LinearThreshold = 1e-3f;

    /// <summary>
    /// The point where the target will be when a shot from the shooter at the intercept speed reaches it, using the
    /// later of the two meeting times (negative when the target outruns the shot). Returns the target's position
    /// when there is no meeting or the speed is tiny or not finite.
    /// </summary>
    public static Vector3 GetLeadPosition(Vector3 shooterPosition, float interceptSpeed, Vector3 targetPosition, Vector3 targetVelocity)
    {
        float v = interceptSpeed;
        if (!(v >= MinInterceptSpeed) || float.IsInfinity(v)) return targetPosition;

        Vector3 d = targetPosition - shooterPosition;
        Vector3 u = targetVelocity;
        // |d + u·t| = v·t  →  a·t² + b·t + k = 0
        float a = u.LengthSquared() - v * v;
        float b = 2f * Vector3.Dot(d, u);
        float k = d.LengthSquared();

        float disc = b * b - 4f * a * k;
        if (!(disc > 0f)) return targetPosition;

        float t;
        if (4f * MathF.Abs(a) * k <= LinearThreshold * b * b)
        {
            t = -k / b;
        }
        else
        {
            // Stable form of both roots: q/a and k/q.
            float q = -0.5f * (b + MathF.CopySign(MathF.Sqrt(disc), b));
            t = MathF.Max(q / a, k / q);
        }
        if (!float.IsFinite(t)) return targetPosition;
        return targetPosition + u * t;
    }
}
