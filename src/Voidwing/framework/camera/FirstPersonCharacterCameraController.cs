namespace Kelm.Corvane;

/// <summary>Marks the vehicle camera controller used for characters on foot; it adds nothing to the base.</summary>
public class FirstPersonCharacterCameraController : VehicleCameraController
{
}
