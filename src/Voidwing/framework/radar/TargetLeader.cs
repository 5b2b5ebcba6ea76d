using System.Numerics;

namespace Kelm.Corvane;

/// <summary>Lead calculation: where to aim so that something leaving a point at a given speed meets a target moving at constant velocity.</summary>
public static class TargetLeader
{
    private const float MinInterceptSpeed = 0.0001f;

    /// <summary>
    /// The point where the target will be when a shot from the shooter at the intercept speed reaches it, using the
    /// later of the two meeting times (negative when the target outruns the shot). A target moving at exactly the
    /// shot's speed has one meeting time. Returns the target's position when there is no meeting or the speed is
    /// tiny or not finite.
    /// </summary>
    public static Vector3 GetLeadPosition(Vector3 shooterPosition, float interceptSpeed, Vector3 targetPosition, Vector3 targetVelocity)
    {
        float v = interceptSpeed;
        if (!(v >= MinInterceptSpeed) || float.IsInfinity(v)) return targetPosition;

        Vector3 d = targetPosition - shooterPosition;
        Vector3 u = targetVelocity;
        // |d + u·t| = v·t  →  a·t² + b·t + k = 0, in double: a is a difference of near-equal squares when |u| ≈ v.
        double a = (double)u.X * u.X + (double)u.Y * u.Y + (double)u.Z * u.Z - (double)v * v;
        double b = 2.0 * ((double)d.X * u.X + (double)d.Y * u.Y + (double)d.Z * u.Z);
        double k = (double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z;

        double disc = b * b - 4.0 * a * k;
        if (!(disc > 0.0)) return targetPosition;

        double t;
        if (a == 0.0)
        {
            t = -k / b;
        }
        else
        {
            // Stable form of both roots, q/a and k/q: neither subtracts near-equal values.
            double q = -0.5 * (b + Math.CopySign(Math.Sqrt(disc), b));
            t = Math.Max(q / a, k / q);
        }
        float time = (float)t;
        if (!float.IsFinite(time)) return targetPosition;
        return targetPosition + u * time;
    }
}
