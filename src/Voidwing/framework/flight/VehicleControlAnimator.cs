/*
 * Turns the body's local angular and linear velocity into a target rotation and eases this
 * transform toward it in each physics step. A camera entity passed to SetCameraEntity reports view
 * changes, and each change levels the transform and recomputes the activated flag that gates
 * FixedUpdate. The listener is removed when the entity is replaced or this component is destroyed.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Tilts a cockpit or model transform with the ship's turning and sideways drift, each physics step. Optionally
/// only in listed camera views, as reported by the camera rig following the ship.
/// </summary>
public class VehicleControlAnimator : Component, ICameraEntityUser
{
    public bool specifyCameraViews;
    public List<CameraView> cameraViews = new();
    public Rigidbody? m_Rigidbody;
    public float animationLerpSpeed = 0.5f;
    public bool activated = true;
    public float sideRotationToRoll = 20f;
    public float sideMovementToRoll = -0.15f;
    public float verticalTurnFollowing = 8f;
    public float sideTurnFollowing = 5f;
    public CameraEntity? cameraEntity;

    /// <summary>
    /// One delegate instance, so removal passes exactly what was added.
    /// </summary>
    private readonly Action<CameraViewTarget> onViewTargetChanged;

    public VehicleControlAnimator()
    {
        onViewTargetChanged = OnCameraViewTargetChanged;
    }

    public void SetCameraEntity(CameraEntity? entity)
    {
        cameraEntity?.onCameraViewTargetChanged.RemoveListener(onViewTargetChanged);
        cameraEntity = entity;
        if (entity == null) return;
        // Applies the current view at once, because the listener added next only hears later
        // changes.
        OnCameraViewTargetChanged(entity.CurrentViewTarget);
        entity.onCameraViewTargetChanged.AddListener(onViewTargetChanged);
    }

    /// <summary>Resets the tilt and decides whether the new view shows it.</summary>
    public void OnCameraViewTargetChanged(CameraViewTarget? viewTarget)
    {
        Transform.LocalRotation = Quaternion.Identity;
        activated = !specifyCameraViews || (viewTarget != null && viewTarget.cameraView != null && cameraViews.Contains(viewTarget.cameraView));
    }

    protected override void FixedUpdate()
    {
        var body = m_Rigidbody;
        if (!activated || body == null || body.IsDestroyed) return;
        var bodyTransform = body.Transform;
        var w = bodyTransform.InverseTransformDirection(body.AngularVelocity);
        var u = bodyTransform.InverseTransformDirection(body.Velocity);
        // With the default factors, a local yaw rate of 1 and sideways speed of 10 give yaw 5 and
        // roll -1.5 - 20 = -21.5.
        var target = QuaternionMath.Euler(w.X * verticalTurnFollowing, w.Y * sideTurnFollowing, u.X * sideMovementToRoll - w.Y * sideRotationToRoll);
        // The speed is a fraction per step: at 0.5, a steady target leaves 1/8 of the rotation
        // after three steps.
        Transform.LocalRotation = QuaternionMath.Slerp(Transform.LocalRotation, target, animationLerpSpeed);
    }

    protected override void OnDestroy()
    {
        cameraEntity?.onCameraViewTargetChanged.RemoveListener(onViewTargetChanged);
        base.OnDestroy();
    }
}
