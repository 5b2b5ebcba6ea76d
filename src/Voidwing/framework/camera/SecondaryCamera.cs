using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>An extra camera of the rig that copies the main camera's field of view in the views its settings name.</summary>
public class SecondaryCamera : Component
{
    public List<SecondaryCameraViewSettings> viewSettings = new();

    public CameraEntity? cameraEntity;

    /// <summary>The camera on this object, found at creation.</summary>
    public Camera? m_Camera;

    private readonly Action<CameraViewTarget> onViewTargetChanged;

    public SecondaryCamera()
    {
        onViewTargetChanged = vt => OnCameraViewTargetChanged(vt);
    }

    /// <summary>The rig this camera belongs to; set by the rig at its creation.</summary>
    public CameraEntity? CameraEntity
    {
        set
        {
            cameraEntity?.onCameraViewTargetChanged.RemoveListener(onViewTargetChanged);
            cameraEntity = value;
            value?.onCameraViewTargetChanged.AddListener(onViewTargetChanged);
        }
    }

    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>();
    }

    /// <summary>Called by the rig each frame with the main camera's field of view.</summary>
    public void OnFieldOfViewChanged(float fieldOfView)
    {
        if (cameraEntity == null) return;
        m_Camera ??= GetComponent<Camera>();
        if (m_Camera == null) return;
        var view = cameraEntity.CurrentView;
        foreach (var settings in viewSettings)
        {
            if (settings != null && settings.copyFieldOfView && settings.view == view && view != null) m_Camera.FieldOfView = fieldOfView;
        }
    }

    /// <summary>Hook for a new viewpoint of the rig; this camera needs nothing then.</summary>
    protected virtual void OnCameraViewTargetChanged(CameraViewTarget viewTarget) { }
}
