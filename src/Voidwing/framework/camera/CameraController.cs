using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>
/// Drives the camera rig for the targets it accepts, in place of the rig's built-in following. This base accepts
/// every target and repeats the built-in following; vehicle camera controllers specialise it.
/// </summary>
[ExecutionOrder(110)]
public class CameraController : Component
{
    /// <summary>View set when the controller takes a target.</summary>
    public CameraView? startingView;

    /// <summary>Without a starting view, select the target's first viewpoint.</summary>
    public bool defaultToFirstAvailableView = true;

    /// <summary>The rig this controller drives; set by the rig.</summary>
    public CameraEntity? cameraEntity;

    protected bool controllerEnabled;
    protected bool initialized;

    private readonly Action<CameraViewTarget> onViewTargetChanged;

    public CameraController()
    {
        onViewTargetChanged = vt => OnCameraViewTargetChanged(vt);
    }

    public CameraEntity? CameraEntity => cameraEntity;

    public bool ControllerEnabled
    {
        get => controllerEnabled;
        set => controllerEnabled = value;
    }

    /// <summary>The controller accepted the rig's current target.</summary>
    public bool Initialized => initialized;

    /// <summary>Called by the rig at its creation.</summary>
    public virtual void SetCamera(CameraEntity? entity)
    {
        cameraEntity?.onCameraViewTargetChanged.RemoveListener(onViewTargetChanged);
        cameraEntity = entity;
        entity?.onCameraViewTargetChanged.AddListener(onViewTargetChanged);
    }

    /// <summary>Called by the rig on every target change (first with null for the old target).</summary>
    public virtual void OnCameraTargetChanged(CameraTarget? target)
    {
        initialized = false;
        if (target == null || cameraEntity == null) return;
        if (!Initialize(target)) return;
        initialized = true;
        if (startingView != null) cameraEntity.SetView(startingView);
        else if (defaultToFirstAvailableView && target.CameraViewTargets.Count > 0) cameraEntity.SetCameraViewTarget(target.CameraViewTargets[0]);
        else cameraEntity.SetView(null);
    }

    /// <summary>Whether this controller takes the target.</summary>
    public virtual bool Initialize(CameraTarget target) => true;

    /// <summary>Snaps the rig onto a newly selected viewpoint.</summary>
    public virtual void OnCameraViewTargetChanged(CameraViewTarget? viewTarget)
    {
        if (viewTarget != null && cameraEntity != null) CameraFollow.Snap(cameraEntity.Transform, viewTarget);
    }

    protected override void FixedUpdate()
    {
        if (Driving()) CameraControllerFixedUpdate();
    }

    /// <summary>Follow step per physics step, for targets with a rigid body.</summary>
    public virtual void CameraControllerFixedUpdate()
    {
        if (ViewTarget() is { } viewTarget && cameraEntity!.CameraTarget!.Rigidbody != null) CameraFollow.Step(cameraEntity.Transform, viewTarget);
    }

    protected override void Update()
    {
        if (Driving()) CameraControllerUpdate();
    }

    /// <summary>Follow step per frame, for targets without a rigid body.</summary>
    public virtual void CameraControllerUpdate()
    {
        if (ViewTarget() is { } viewTarget && cameraEntity!.CameraTarget!.Rigidbody == null) CameraFollow.Step(cameraEntity.Transform, viewTarget);
    }

    protected override void LateUpdate()
    {
        if (Driving()) CameraControllerLateUpdate();
    }

    /// <summary>Position lock, then the rotation lock or else the forward lock; never the upright lock.</summary>
    public virtual void CameraControllerLateUpdate()
    {
        if (ViewTarget() is not { } viewTarget) return;
        var rig = cameraEntity!.Transform;
        if (viewTarget.lockPosition) CameraFollow.LockPosition(rig, viewTarget);
        if (viewTarget.lockRotation) CameraFollow.LockRotation(rig, viewTarget);
        else if (viewTarget.lockCameraForwardVector) CameraFollow.LockForward(rig, viewTarget);
    }

    private bool Driving()
        => initialized && controllerEnabled && cameraEntity is { IsDestroyed: false } entity && entity.CameraTarget is { IsDestroyed: false };

    private CameraViewTarget? ViewTarget()
        => cameraEntity?.CurrentViewTarget is { IsDestroyed: false } viewTarget && cameraEntity.CameraTarget != null ? viewTarget : null;
}
