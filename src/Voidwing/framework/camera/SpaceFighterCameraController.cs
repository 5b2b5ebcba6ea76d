using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane.Space;

/// <summary>
/// Fighter chase camera: each physics step the rig follows a point beside the viewpoint that slides with the
/// ship's yaw and roll rates; each frame the field of view widens toward <see cref="boostFieldOfView"/> with the
/// forward boost and returns to the rig's default without it.
/// </summary>
public class SpaceFighterCameraController : VehicleCameraController
{
    public float boostFieldOfView = 75f;
    public float boostFieldOfViewLerpSpeed = 0.1f;
    public Rigidbody? vehicleRigidbody;
    public Engines? vehicleEngines;

    public override bool Initialize(CameraTarget target)
    {
        vehicleRigidbody = null;
        vehicleEngines = null;
        if (!base.Initialize(target)) return false;
        vehicleRigidbody = target.GetComponent<Rigidbody>();
        vehicleEngines = target.GetComponent<Engines>();
        return true;
    }

    public override void CameraControllerFixedUpdate()
    {
        var entity = cameraEntity!;
        var vt = entity.CurrentViewTarget;
        if (vt == null || vt.IsDestroyed) return;
        var view = vt.Transform;
        float lateral = 0f;
        if (vehicleRigidbody.IsAlive())
        {
            var w = view.InverseTransformDirection(vehicleRigidbody!.AngularVelocity);
            lateral = vt.yawLateralOffset * w.Y - vt.spinOffsetCoefficient * w.Z;
        }
        var p = view.TransformPoint(new Vector3(lateral, 0f, 0f));
        var rig = entity.Transform;
        float s = vt.positionFollowStrength;
        rig.Position = (1f - s) * rig.Position + s * p;
        rig.Rotation = QuaternionMath.Slerp(Transform.Rotation, view.Rotation, vt.rotationFollowStrength);
    }

    public override void CameraControllerUpdate()
    {
        var entity = cameraEntity!;
        var engines = vehicleEngines;
        if (engines.IsAlive() && engines!.EnginesActivated && entity.MainCamera != null)
        {
            float b = engines.BoostInputs.Z;
            float goal = b * boostFieldOfView + (1f - b) * entity.DefaultFieldOfView;
            entity.SetFieldOfView(Mathx.Lerp(entity.MainCamera.FieldOfView, goal, boostFieldOfViewLerpSpeed));
        }
        var vt = entity.CurrentViewTarget;
        if (vt == null || vt.IsDestroyed) return;
        var rig = entity.Transform;
        if (vt.lockPosition) CameraFollow.LockPosition(rig, vt);
        if (vt.lockRotation) CameraFollow.LockRotation(rig, vt);
        if (vt.lockCameraForwardVector) CameraFollow.LockForward(rig, vt);
    }
}
