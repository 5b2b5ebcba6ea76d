using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>Cycles the rig's views with the arrow keys: left goes back, right goes forward.</summary>
public class DemoCameraViewControls : Component
{
    public CameraEntity? cameraEntity;

    protected override void Update()
    {
        if (cameraEntity == null) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) cameraEntity.CycleCameraView(false);
        if (Input.GetKeyDown(KeyCode.RightArrow)) cameraEntity.CycleCameraView(true);
    }
}
