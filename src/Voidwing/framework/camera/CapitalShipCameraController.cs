using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Capital-ship camera: the base physics-step follow, the field of view driven by the forward boost each frame
/// (also while the engines are off), and after the frame only the position and rotation locks.
/// Accepts only targets with <see cref="VehicleEngines3D"/>.
/// </summary>
public class CapitalShipCameraController : VehicleCameraController
{
    public float boostFieldOfView = 80f;
    public float boostFieldOfViewLerpSpeed = 0.1f;
    public VehicleEngines3D? engines;

    public override void Reset()
    {
        base.Reset();
        specifyCompatibleVehicleClasses = true;
    }

    public override bool Initialize(CameraTarget target)
    {
        engines = null;
        if (!base.Initialize(target)) return false;
        engines = target.GetComponent<VehicleEngines3D>();
        return engines != null;
    }

    public override void CameraControllerUpdate()
    {
        var entity = cameraEntity!;
        var camera = entity.MainCamera;
        if (!controllerEnabled || !engines.IsAlive() || camera == null) return;
        float b = engines!.BoostInputs.Z;
        camera.FieldOfView = Mathx.Lerp(camera.FieldOfView, b * boostFieldOfView + (1f - b) * entity.DefaultFieldOfView, boostFieldOfViewLerpSpeed);
    }

    public override void CameraControllerLateUpdate()
    {
        var entity = cameraEntity!;
        var vt = entity.CurrentViewTarget;
        if (!controllerEnabled || vt == null || vt.IsDestroyed) return;
        if (vt.lockPosition) CameraFollow.LockPosition(entity.Transform, vt);
        if (vt.lockRotation) CameraFollow.LockRotation(entity.Transform, vt);
    }
}
