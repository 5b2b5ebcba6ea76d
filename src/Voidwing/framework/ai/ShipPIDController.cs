/*
 * Keeps two separate three-axis controllers, so steering and movement errors build up apart.
 * Errors go in first, through the setters here or by handing a public controller to a helper, and
 * the getters then combine the stored terms. Reading changes nothing, and the results are not
 * clamped.
 */
using System.Numerics;

namespace Kelm.Corvane;

/// <summary>The PID controllers of a ship: steering (pitch, yaw, roll) and movement (lateral, vertical, forward).</summary>
[Serializable]
public class ShipPIDController
{
    public PIDController3D steeringPIDController = new();

    public PIDController3D movementPIDController = new();

    public virtual void SetSteeringError(PIDController3D.Axis axis, float error, float errorChangeRate)
        => steeringPIDController.SetError(axis, error, errorChangeRate);

    /// <summary>
    /// One weight serves pitch, yaw and roll; a non-finite one is ignored.
    /// </summary>
    public virtual void SetSteeringIntegralInfluence(float influence) => steeringPIDController.SetIntegralInfluence(influence);

    public virtual Vector3 GetSteeringControlValues() => steeringPIDController.GetControlValues();

    public virtual void SetMovementError(PIDController3D.Axis axis, float error, float errorChangeRate)
        => movementPIDController.SetError(axis, error, errorChangeRate);

    public virtual void SetMovementIntegralInfluence(float influence) => movementPIDController.SetIntegralInfluence(influence);

    public virtual Vector3 GetMovementControlValues() => movementPIDController.GetControlValues();
}
