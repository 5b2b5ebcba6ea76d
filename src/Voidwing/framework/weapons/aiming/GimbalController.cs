using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A two-pivot mechanism: a horizontal pivot turning about its local Y axis carries a vertical pivot turning about
/// its local X axis. It turns toward points in limited steps per call (or snaps), rotates by input, idles and
/// recentres. Pivot angles are the pivots' local Euler angles brought into −180…180. Either pivot may be missing;
/// the steps of a missing pivot are skipped.
/// </summary>
public class GimbalController : Component
{
    private const float FlatEpsilon = 1e-5f;

    public bool disabled;
    public Transform? horizontalPivot;
    public Transform? verticalPivot;
    public Transform? gimbalChild;
    public bool noConstraintsHorizontal = true;
    public float minHorizontalPivotAngle = -180f;
    public float maxHorizontalPivotAngle = 180f;
    public float horizontalIdleAngle;
    public float minVerticalPivotAngle = -90f;
    public float maxVerticalPivotAngle = 90f;
    /// <summary>Vertical angle of the idle direction, positive up.</summary>
    public float verticalIdleAngle;
    public float proportionalCoefficient = 0.5f;
    public float integralCoefficient;
    public float derivativeCoefficient = 0.1f;
    /// <summary>Largest horizontal step, degrees per call.</summary>
    public float maxHorizontalAngularVelocity = 3f;
    /// <summary>Largest vertical step, degrees per call.</summary>
    public float maxVerticalAngularVelocity = 3f;
    public float proportionalValue_HorizontalPivot;
    public float integralValue_HorizontalPivot;
    public float derivativeValue_HorizontalPivot;
    public float proportionalValue_VerticalPivot;
    public float integralValue_VerticalPivot;
    public float derivativeValue_VerticalPivot;

    public bool Disabled
    {
        get => disabled;
        set => disabled = value;
    }

    public Transform? HorizontalPivot
    {
        get => horizontalPivot;
        set => horizontalPivot = value;
    }

    public Transform? VerticalPivot
    {
        get => verticalPivot;
        set => verticalPivot = value;
    }

    public bool NoConstraintsHorizontal
    {
        get => noConstraintsHorizontal;
        set => noConstraintsHorizontal = value;
    }

    /// <summary>The horizontal pivot's local Y angle in −180…180; 0 without a horizontal pivot.</summary>
    public float HorizontalPivotAngle => horizontalPivot.IsAlive() ? WrapTo180Split(horizontalPivot!.LocalEulerAngles.Y) : 0f;

    /// <summary>The vertical pivot's local X angle in −180…180 (positive turns downward); 0 without a vertical pivot.</summary>
    public float VerticalPivotAngle => verticalPivot.IsAlive() ? WrapTo180Split(verticalPivot!.LocalEulerAngles.X) : 0f;

    /// <summary>The transform aiming is measured from: the vertical pivot, else the horizontal pivot, else the gimbal.</summary>
    public Transform AimingTransform => verticalPivot.IsAlive() ? verticalPivot! : horizontalPivot.IsAlive() ? horizontalPivot! : Transform;

    /// <summary>Turns toward the idle direction (one unit ahead of the aiming transform along it).</summary>
    public virtual void Idle(bool snapTo)
    {
        var gimbal = Transform;
        Vector3 direction = gimbal.Forward;
        Quaternion horizontal = Quaternion.Identity;
        if (horizontalPivot.IsAlive())
        {
            horizontal = QuaternionMath.AngleAxis(horizontalIdleAngle, horizontalPivot!.Up);
            direction = Vector3.Transform(direction, horizontal);
        }
        if (verticalPivot.IsAlive())
        {
            Vector3 left = Vector3.Transform(-gimbal.Right, horizontal);
            direction = Vector3.Transform(direction, QuaternionMath.AngleAxis(verticalIdleAngle, left));
        }
        TrackPosition(AimingTransform.Position + direction, out _, snapTo);
    }

    /// <summary>Sets both pivots' local rotations directly: no limits, no controller, even while disabled.</summary>
    public virtual void SetGimbalRotation(Quaternion horizontalPivotLocalRotation, Quaternion verticalPivotLocalRotation)
    {
        if (horizontalPivot.IsAlive()) horizontalPivot!.LocalRotation = horizontalPivotLocalRotation;
        if (verticalPivot.IsAlive()) verticalPivot!.LocalRotation = verticalPivotLocalRotation;
    }

    /// <summary>
    /// Turns toward a world point, one limited step per pivot (or directly to the clamped angles when snapping).
    /// The angle left is measured from the aiming transform after the horizontal step; 180 while disabled or for a
    /// point that is not finite.
    /// </summary>
    public virtual void TrackPosition(Vector3 target, out float angleToTarget, bool snapToTarget)
    {
        angleToTarget = 180f;
        if (disabled || !VectorMath.IsFinite(target)) return;

        var gimbal = Transform;
        Vector3 local = gimbal.InverseTransformPoint(target);
        if (horizontalPivot.IsAlive()) TrackHorizontal(local, snapToTarget);

        var aiming = AimingTransform;
        angleToTarget = VectorMath.Angle(aiming.Forward, target - aiming.Position);

        if (!verticalPivot.IsAlive()) return;
        Vector3 relative = local - gimbal.InverseTransformPoint(verticalPivot!.Position);
        if (relative.LengthSquared() < FlatEpsilon * FlatEpsilon) return;
        float elevation = FlatLength(relative) < FlatEpsilon ? 90f : VectorMath.Angle(relative, new Vector3(relative.X, 0f, relative.Z));
        float v = relative.Y > 0f ? -elevation : elevation;
        v = Mathx.Clamp(v, -maxVerticalPivotAngle, -minVerticalPivotAngle);
        if (snapToTarget)
        {
            verticalPivot.LocalRotation = QuaternionMath.Euler(v, 0f, 0f);
            return;
        }
        float step = Step(v - VerticalPivotAngle, ref proportionalValue_VerticalPivot, ref integralValue_VerticalPivot,
            ref derivativeValue_VerticalPivot, maxVerticalAngularVelocity);
        verticalPivot.Rotate(VectorMath.Right, step);
    }

    /// <summary>Turns by the given degrees at once (input-driven look); the vertical angle is a raw pivot X angle.</summary>
    public virtual void Rotate(float horizontalRotation, float verticalRotation)
    {
        if (disabled) return;
        if (horizontalPivot.IsAlive() && float.IsFinite(horizontalRotation))
        {
            float h = HorizontalPivotAngle + horizontalRotation;
            if (!noConstraintsHorizontal) h = Mathx.Clamp(h, minHorizontalPivotAngle, maxHorizontalPivotAngle);
            horizontalPivot!.LocalRotation = QuaternionMath.Euler(0f, h, 0f);
        }
        if (verticalPivot.IsAlive() && float.IsFinite(verticalRotation))
        {
            float v = Mathx.Clamp(VerticalPivotAngle + verticalRotation, minVerticalPivotAngle, maxVerticalPivotAngle);
            verticalPivot!.LocalRotation = QuaternionMath.Euler(v, 0f, 0f);
        }
    }

    /// <summary>Snaps both pivots to their rest rotations, or steps toward a point straight ahead of the gimbal.</summary>
    public virtual void ResetGimbal(bool snapToCenter)
    {
        if (snapToCenter)
        {
            SetGimbalRotation(Quaternion.Identity, Quaternion.Identity);
            return;
        }
        var gimbal = Transform;
        Vector3 ahead = gimbal.TransformPoint(new Vector3(0f, 0f, 10f)) + (AimingTransform.Position - gimbal.Position);
        TrackPosition(ahead, out _, false);
    }

    public virtual void SetGimbalChildLocalPosition(Vector3 localPosition)
    {
        if (gimbalChild.IsAlive()) gimbalChild!.LocalPosition = localPosition;
    }

    /// <summary>Brings the limits and idle angles into a consistent range, as authoring does.</summary>
    public virtual void Validate()
    {
        maxHorizontalPivotAngle = Mathx.Clamp(maxHorizontalPivotAngle, minHorizontalPivotAngle, minHorizontalPivotAngle + 360f);
        horizontalIdleAngle = Mathx.Clamp(horizontalIdleAngle, minHorizontalPivotAngle, maxHorizontalPivotAngle);
        if (noConstraintsHorizontal)
        {
            minHorizontalPivotAngle = -180f;
            maxHorizontalPivotAngle = 180f;
        }
        minVerticalPivotAngle = Mathx.Clamp(minVerticalPivotAngle, -90f, 90f);
        maxVerticalPivotAngle = MathF.Max(maxVerticalPivotAngle, minVerticalPivotAngle);
        verticalIdleAngle = Mathx.Clamp(verticalIdleAngle, minVerticalPivotAngle, maxVerticalPivotAngle);
    }

    /// <summary>Brings an angle into −180…180 in whole turns; −180 stays, 180 stays, −540 becomes 180.</summary>
    protected static float WrapTo180Split(float angle)
    {
        if (angle < -180f) return angle + (MathF.Floor((MathF.Abs(angle) - 180f) / 360f) + 1f) * 360f;
        if (angle > 180f) return angle - (MathF.Floor((MathF.Abs(angle) - 180f) / 360f) + 1f) * 360f;
        return angle;
    }

    private void TrackHorizontal(Vector3 local, bool snap)
    {
        // A point straight above or below gives no direction: keep the current angle.
        if (FlatLength(local) < FlatEpsilon) return;
        float h = VectorMath.Angle(VectorMath.Forward, new Vector3(local.X, 0f, local.Z));
        if (local.X < 0f) h = -h;
        if (!noConstraintsHorizontal) h = Mathx.Clamp(h, minHorizontalPivotAngle, maxHorizontalPivotAngle);
        if (snap)
        {
            horizontalPivot!.LocalRotation = QuaternionMath.Euler(0f, h, 0f);
            return;
        }
        float error = h - HorizontalPivotAngle;
        bool fullCircle = noConstraintsHorizontal || minHorizontalPivotAngle <= -180f || maxHorizontalPivotAngle >= 180f;
        if (MathF.Abs(error) > 180f && fullCircle) error = -MathF.Sign(error) * (360f - MathF.Abs(error));
        float step = Step(error, ref proportionalValue_HorizontalPivot, ref integralValue_HorizontalPivot,
            ref derivativeValue_HorizontalPivot, maxHorizontalAngularVelocity);
        horizontalPivot!.Rotate(VectorMath.Up, step);
    }

    // The derivative term works on the current error itself; the integral is carried for the component's life.
    private float Step(float error, ref float proportional, ref float integral, ref float derivative, float limit)
    {
        proportional = error * proportionalCoefficient;
        integral += error * integralCoefficient;
        derivative = -(error * derivativeCoefficient);
        float output = proportional + integral + derivative;
        if (!float.IsFinite(output)) return 0f;
        return Mathx.Clamp(output, -limit, limit);
    }

    private static float FlatLength(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
