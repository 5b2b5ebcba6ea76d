using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>
/// A viewpoint of a camera target: a transform on the followed object marked with the kind of view it offers,
/// with the follow strengths and locks the rig uses while it is selected.
/// </summary>
public class CameraViewTarget : Component
{
    /// <summary>Order among the target's viewpoints (ascending).</summary>
    public int sortingIndex;

    public CameraView? cameraView;

    /// <summary>When selected, the rig becomes a child of this transform.</summary>
    public bool parentCameraOnSelected;

    /// <summary>After all frame updates, put the rig exactly on this position.</summary>
    public bool lockPosition;

    /// <summary>Fraction of the remaining distance covered per follow step (0..1).</summary>
    public float positionFollowStrength = 0.4f;

    public float spinOffsetCoefficient = 1f;

    public float yawLateralOffset = 1f;

    /// <summary>After all frame updates, turn the rig to look along this transform's forward axis.</summary>
    public bool lockCameraForwardVector = true;

    /// <summary>After all frame updates, copy this transform's rotation.</summary>
    public bool lockRotation;

    /// <summary>Spherical interpolation fraction toward this rotation per follow step (0..1).</summary>
    public float rotationFollowStrength = 0.08f;

    /// <summary>After all frame updates, roll the rig so its up axis leans to world up.</summary>
    public bool lockCameraUpright;

    public GameEvent onSelected = new();

    public int SortingIndex => sortingIndex;

    public CameraView? CameraView => cameraView;

    public bool ParentCameraOnSelected => parentCameraOnSelected;

    public bool LockPosition => lockPosition;

    public float PositionFollowStrength => positionFollowStrength;

    public float SpinOffsetCoefficient => spinOffsetCoefficient;

    public float YawLateralOffset => yawLateralOffset;

    public bool LockCameraForwardVector => lockCameraForwardVector;

    public bool LockRotation => lockRotation;

    public float RotationFollowStrength => rotationFollowStrength;

    public bool LockCameraUpright => lockCameraUpright;

    protected override void Awake()
    {
        if (cameraView == null)
        {
            Log.Warning("Camera View Target component should have a Camera View assigned, please assign one in the inspector.");
        }
    }

    public void OnSelected() => onSelected.Invoke();
}
