namespace Kelm.CameraSystem;

/// <summary>A component under a camera target that wants to know the camera rig following it.</summary>
public interface ICameraEntityUser
{
    /// <summary>The rig that started following the target, or null when it stopped.</summary>
    void SetCameraEntity(CameraEntity? cameraEntity);
}
