namespace Kelm.CameraSystem;

/// <summary>The look-around gimbal on a camera rig that the camera inputs turn for free look.</summary>
public interface ICameraGimbal
{
    /// <summary>Turns by the given degrees horizontally and vertically at once.</summary>
    void Rotate(float horizontalRotation, float verticalRotation);

    /// <summary>Returns to the centre, at once when snapping.</summary>
    void ResetGimbal(bool snapToCenter);
}
