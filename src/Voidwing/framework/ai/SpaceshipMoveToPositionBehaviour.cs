/*
 * Steers and thrusts a vehicle toward one stored point, with Initialize finding the body and
 * engines that BehaviourUpdate needs on each call. No arrival test ends the behaviour, so the
 * controllers go on correcting the ship around the point.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Flies to a fixed world point; it keeps accepting once there.</summary>
public class SpaceshipMoveToPositionBehaviour : AISpaceshipBehaviour
{
    public Rigidbody? rBody;
    public VehicleEngines3D? engines;
    public Vector3 targetPosition;

    public override bool Initialize(Vehicle? v)
    {
        if (!base.Initialize(v)) return false;
        rBody = v!.GetComponentInChildren<Rigidbody>();
        engines = v.GetComponentInChildren<VehicleEngines3D>();
        return rBody != null && engines != null;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        if (!engines.IsAlive() || !rBody.IsAlive() || !vehicle.IsAlive()) return false;
        Maneuvring.TurnToward(vehicle!.Transform, targetPosition, maxRotationAngles, shipPIDController.steeringPIDController);
        // The steering values are read after TurnToward has run the steering controller; reading
        // them earlier would apply the previous update's result.
        engines!.SetSteeringInputs(shipPIDController.GetSteeringControlValues());
        Maneuvring.TranslateToward(rBody!, targetPosition, shipPIDController.movementPIDController);
        engines.SetMovementInputs(shipPIDController.GetMovementControlValues());
        return true;
    }
}
