using System.Numerics;

namespace Kelm.Corvane;

/// <summary>A behaviour for a space ship: the steering and movement PIDs and the rotation limits it turns with.</summary>
public class AISpaceshipBehaviour : AIVehicleBehaviour
{
    public ShipPIDController shipPIDController = new();

    /// <summary>Pitch (x) and roll (z) limits for turning toward a point.</summary>
    public Vector3 maxRotationAngles = new(360f, 360f, 360f);
}
