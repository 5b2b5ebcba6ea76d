/*
 * Moves listed transforms to a new parent when the rig's viewpoint changes. SetCameraEntity
 * subscribes to the rig, whose viewpoint event leads through OnCameraViewChanged to Apply for each
 * matching item. Subscribing applies nothing by itself, so until the first event only
 * initialCameraView has an effect.
 */
using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>Re-parents transforms when the rig changes view (for example a cockpit model that rides with the camera).</summary>
public class CameraViewParenter : Component, ICameraEntityUser
{
    public CameraEntity? cameraEntity;
    public CameraView? initialCameraView;
    public List<CameraViewParentingItem> cameraViewParentingItems = new();

    private readonly Action<CameraViewTarget> onViewTargetChanged;
    /// <summary>
    /// The rig actually subscribed to, kept apart from the public cameraEntity so that reassigning
    /// that field can't misdirect the removal.
    /// </summary>
    private CameraEntity? listenedEntity;

    public CameraViewParenter()
    {
        onViewTargetChanged = vt => OnCameraViewTargetChanged(vt);
    }

    protected override void Awake()
    {
        if (initialCameraView != null) OnCameraViewChanged(initialCameraView);
        if (cameraEntity != null) SetCameraEntity(cameraEntity);
    }

    public virtual void SetCameraEntity(CameraEntity? entity)
    {
        listenedEntity?.onCameraViewTargetChanged.RemoveListener(onViewTargetChanged);
        cameraEntity = entity;
        listenedEntity = entity;
        entity?.onCameraViewTargetChanged.AddListener(onViewTargetChanged);
    }

    public virtual void OnCameraViewTargetChanged(CameraViewTarget viewTarget) => OnCameraViewChanged(viewTarget.CameraView);

    public virtual void OnCameraViewChanged(CameraView? view)
    {
        foreach (var item in cameraViewParentingItems)
        {
            if (item == null) continue;
            foreach (var itemView in item.cameraViews)
            {
                // Matches by identity, so a null view matches a null entry; when two items move
                // the same transform, the later one wins.
                if (itemView == view) Apply(item);
            }
        }
    }

    private void Apply(CameraViewParentingItem item)
    {
        var moved = item.m_Transform;
        if (moved == null) return;
        switch (item.parentType)
        {
            case CameraViewParentType.Transform:
                moved.SetParent(item.parentTransform, true);
                break;
            case CameraViewParentType.Camera:
                var camera = cameraEntity?.MainCamera;
                // Without a main camera the item is left wholly untouched, local pose included.
                if (camera == null) return;
                moved.SetParent(camera.Transform, true);
                break;
            case CameraViewParentType.None:
                moved.SetParent(null, true);
                break;
        }
        // Must follow SetParent, which keeps the world pose: these values are relative to the new
        // parent, so a zero position under the camera lands on the camera itself.
        if (item.setLocalPosition) moved.LocalPosition = item.localPosition;
        if (item.setLocalRotation) moved.LocalRotation = QuaternionMath.Euler(item.localRotationEulerAngles);
        if (item.setLocalScale) moved.LocalScale = item.localScale;
    }
}
