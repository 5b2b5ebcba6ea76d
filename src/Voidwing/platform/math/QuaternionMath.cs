using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// Rotation helpers. The world is left-handed: +X right, +Y up, +Z forward. Euler angles are degrees applied
/// Z, then X, then Y (roll, pitch, yaw).
/// </summary>
public static class QuaternionMath
{
    /// <summary>Rotation from Euler degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler degrees of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for R = Ry * Rx * Rz.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(
            Mathx.WrapAngle360(pitch * Mathx.Rad2Deg),
            Mathx.WrapAngle360(yaw * Mathx.Rad2Deg),
            Mathx.WrapAngle360(roll * Mathx.Rad2Deg));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = VectorMath.Normalize(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Mathx.Deg2Rad);
    }

    /// <summary>Rotation whose forward is the given direction and whose up is as near the given up as possible.
    /// A near-zero forward keeps <paramref name="current"/>; an up parallel to forward picks another up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up, Quaternion current)
    {
        Vector3 f = VectorMath.Normalize(forward);
        if (f == Vector3.Zero) return current;
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Up parallel to forward: use the current rotation's up, then any perpendicular.
            r = Vector3.Cross(Vector3.Transform(VectorMath.Up, current), f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(VectorMath.Forward, f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(VectorMath.Right, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => LookRotation(forward, up, Quaternion.Identity);

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, VectorMath.Up, Quaternion.Identity);

    /// <summary>Rotation that turns one direction into another; identity when either is about zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = VectorMath.Normalize(from), b = VectorMath.Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(VectorMath.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(VectorMath.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>Angle in degrees between two rotations, the shorter way round; accurate for small angles too.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The rotation from a to b has sin(θ/2) in its vector part and cos(θ/2) in w; atan2 of the two keeps its
        // precision where acos of the dot product flattens out near 1.
        Quaternion r = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float s = new Vector3(r.X, r.Y, r.Z).Length();
        float angle = 2f * MathF.Atan2(s, MathF.Abs(r.W)) * Mathx.Rad2Deg;
        return float.IsFinite(angle) ? angle : 0f;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathx.Clamp01(t));

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
