using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Steering routines that turn "face this point" and "move to this point" into per-axis PID errors. The caller reads
/// the controller's control values and hands them to the engines. Angles are in degrees. Near-zero vectors never
/// produce NaN: they normalise to zero and have no angle.
/// </summary>
public class Maneuvring : Component
{
    /// <summary>Within this angle of the nose the steering integral builds up and counts.</summary>
    private const float SteeringIntegralAngle = 25f;

    private static readonly float CosSteeringIntegralAngle = MathF.Cos(SteeringIntegralAngle * Mathx.Deg2Rad);

    /// <summary>The movement integral fades in inside this distance of the target.</summary>
    private const float MovementIntegralDistance = 100f;

    /// <summary>
    /// Sets the pitch, yaw and roll errors and the integral influence of <paramref name="steeringPIDController"/> for
    /// turning toward <paramref name="targetPosition"/>. <paramref name="maxRotationAngles"/>.x limits the pitch
    /// target, .z the roll target; .y is unused.
    /// </summary>
    public static void TurnToward(Transform vehicleTransform, Vector3 targetPosition, Vector3 maxRotationAngles, PIDController3D steeringPIDController)
    {
        if (vehicleTransform == null || steeringPIDController == null) return;
        if (!VectorMath.IsFinite(targetPosition)) return;

        // The pose is read once; every direction below derives from it.
        Vector3 position = vehicleTransform.Position;
        Quaternion rotation = vehicleTransform.Rotation;
        Vector3 forward = Vector3.Transform(VectorMath.Forward, rotation);
        Vector3 heading = HeadingDirection(forward, rotation);
        Vector3 relative = RollAndPitchUnaffectedRelPos(heading, position, vehicleTransform.LossyScale, targetPosition);

        var horizontal = new Vector3(relative.X, 0f, relative.Z);
        float yawOffset = VectorMath.Angle(VectorMath.Forward, horizontal);

        float rollTarget = VectorMath.Angle(VectorMath.Up, new Vector3(relative.X, relative.Y, 0f));
        if (relative.X > 0f) rollTarget = -rollTarget;
        if (MathF.Abs(rollTarget) > maxRotationAngles.Z) rollTarget = maxRotationAngles.Z * MathF.Sign(rollTarget);

        float bank = RollAngleFromHorizon(heading, Vector3.Transform(VectorMath.Right, rotation));

        // No roll toward the target near straight ahead, full roll from 47.25 degrees off.
        float rollAmount = Mathx.Clamp(yawOffset / 45f - 0.05f, 0f, 1f);

        Vector3 direction = VectorMath.Normalize(targetPosition - position);
        float targetPitch = Elevation(direction);
        if (relative.Y > 0f) targetPitch = -targetPitch;

        float shipPitch = Elevation(forward);
        if (forward.Y > 0f) shipPitch = -shipPitch;

        float pitchError = Mathx.Clamp(targetPitch, -maxRotationAngles.X, maxRotationAngles.X) - shipPitch;

        float yawError = yawOffset;
        if (relative.X < 0f) yawError = -yawError;

        // Heading-frame errors expressed in the banked ship's axes.
        Vector3 errors = Vector3.Transform(new Vector3(yawError, pitchError, 0f), QuaternionMath.Euler(0f, 0f, bank));

        float rollError = rollTarget * rollAmount - bank;

        steeringPIDController.SetError(PIDController3D.Axis.X, errors.Y, -errors.Y);
        steeringPIDController.SetError(PIDController3D.Axis.Y, errors.X, -errors.X);
        steeringPIDController.SetError(PIDController3D.Axis.Z, rollError, -rollError);

        // The gate set here weights the output now and the next call's accumulation.
        bool nearNose = WithinAngle(forward, targetPosition - position, CosSteeringIntegralAngle);
        steeringPIDController.SetIntegralInfluence(nearNose ? 1f : 0f);
    }

    /// <summary>
    /// Sets the lateral, vertical and forward errors and the integral influence of
    /// <paramref name="movementPIDController"/> for moving the body to <paramref name="targetPosition"/>.
    /// A body at rest has no closing velocity, so its rates are 0.
    /// </summary>
    public static void TranslateToward(Rigidbody rigidbody, Vector3 targetPosition, PIDController3D movementPIDController)
    {
        if (rigidbody == null || rigidbody.IsDestroyed || movementPIDController == null) return;
        if (!VectorMath.IsFinite(targetPosition)) return;

        Vector3 local = rigidbody.Transform.InverseTransformPoint(targetPosition);

        Vector3 velocity = rigidbody.Velocity;
        Vector3 toTarget = targetPosition - rigidbody.Position;
        float closing = Vector3.Dot(VectorMath.Normalize(velocity), VectorMath.Normalize(toTarget));
        Vector3 closingVelocity = velocity * closing;

        movementPIDController.SetError(PIDController3D.Axis.X, local.X, -MathF.Abs(closingVelocity.X));
        movementPIDController.SetError(PIDController3D.Axis.Y, local.Y, -MathF.Abs(closingVelocity.Y));
        movementPIDController.SetError(PIDController3D.Axis.Z, local.Z, -MathF.Abs(closingVelocity.Z));

        // The fade set here weights the output now and the next call's accumulation.
        movementPIDController.SetIntegralInfluence(Mathx.Clamp(1f - local.Length() / MovementIntegralDistance, 0f, 1f));
    }

    /// <summary>
    /// The bank angle: the angle between the transform's right and the horizontal right of its heading, negative
    /// when the right side points below the horizon.
    /// </summary>
    public static float GetRollAngleFromHorizon(Transform t)
    {
        if (t == null) return 0f;
        Quaternion rotation = t.Rotation;
        Vector3 heading = HeadingDirection(Vector3.Transform(VectorMath.Forward, rotation), rotation);
        return RollAngleFromHorizon(heading, Vector3.Transform(VectorMath.Right, rotation));
    }

    /// <summary>
    /// The point relative to the transform with its pitch and roll taken away: in the frame that looks along the
    /// horizontal heading with world up as up, each component divided by the transform's world scale.
    /// </summary>
    public static Vector3 GetRollAndPitchUnaffectedRelPos(Transform t, Vector3 point)
    {
        if (t == null) return Vector3.Zero;
        Quaternion rotation = t.Rotation;
        Vector3 heading = HeadingDirection(Vector3.Transform(VectorMath.Forward, rotation), rotation);
        return RollAndPitchUnaffectedRelPos(heading, t.Position, t.LossyScale, point);
    }

    private static float RollAngleFromHorizon(Vector3 heading, Vector3 right)
    {
        var horizonRight = new Vector3(heading.Z, 0f, -heading.X);
        float bank = VectorMath.Angle(right, horizonRight);
        return right.Y - horizonRight.Y < 0f ? -bank : bank;
    }

    private static Vector3 RollAndPitchUnaffectedRelPos(Vector3 heading, Vector3 position, Vector3 scale, Vector3 point)
    {
        Quaternion headingRotation = QuaternionMath.LookRotation(heading, VectorMath.Up);
        Vector3 relative = Vector3.Transform(point - position, Quaternion.Conjugate(headingRotation));
        return new Vector3(SafeDivide(relative.X, scale.X), SafeDivide(relative.Y, scale.Y), SafeDivide(relative.Z, scale.Z));
    }

    /// <summary>
    /// The horizontal heading of a pose with this forward and rotation, normalised. With the nose vertical it falls
    /// back to the projected up vector, turned so that the heading does not jump as the nose passes the vertical
    /// (nose up: up points back).
    /// </summary>
    private static Vector3 HeadingDirection(Vector3 forward, Quaternion rotation)
    {
        Vector3 heading = VectorMath.Normalize(new Vector3(forward.X, 0f, forward.Z));
        if (heading != Vector3.Zero) return heading;
        Vector3 up = Vector3.Transform(VectorMath.Up, rotation);
        heading = VectorMath.Normalize(new Vector3(up.X, 0f, up.Z));
        if (forward.Y > 0f) heading = -heading;
        return heading == Vector3.Zero ? VectorMath.Forward : heading;
    }

    /// <summary>
    /// Angle(a, b) no larger than the angle whose cosine is given, without the arc cosine; vectors too short to have
    /// an angle count as within it.
    /// </summary>
    private static bool WithinAngle(Vector3 a, Vector3 b, float cosAngle)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return true;
        return Vector3.Dot(a, b) / denominator >= cosAngle;
    }

    /// <summary>
    /// Unsigned angle between a vector and its horizontal projection: 90 for a vertical vector, 0 for a zero one.
    /// </summary>
    private static float Elevation(Vector3 v)
    {
        Vector3 n = VectorMath.Normalize(v);
        return MathF.Asin(Mathx.Clamp(MathF.Abs(n.Y), 0f, 1f)) * Mathx.Rad2Deg;
    }

    private static float SafeDivide(float value, float divisor) => MathF.Abs(divisor) < Mathx.Epsilon ? 0f : value / divisor;
}
