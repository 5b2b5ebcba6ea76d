/*
 * Gives HUD parts a camera, an on/off state and a per-frame hook, OnUpdateHUD, which is empty here
 * for subclasses to fill. Activate and Deactivate switch the scene object and the flag together.
 * LateUpdate calls the hook only for an activated part that has opted into updating itself;
 * otherwise an outside driver has to call it.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Base of every HUD part; driven once per frame by a <see cref="HUDManager"/> or by itself.</summary>
[ExecutionOrder(HUDManager.HUDExecutionOrder)]
public class HUDComponent : Component, IHUDCameraUser
{
    public Camera? hudCamera;
    public bool activateOnAwake;
    public bool updateIndividuallyEveryFrame;
    public Vector3 parentToCameraOffset;
    public bool activated;

    public virtual Camera? HUDCamera
    {
        get => hudCamera;
        set => hudCamera = value;
    }

    public bool Activated => activated;

    protected override void Awake()
    {
        if (activateOnAwake) Activate();
    }

    public virtual void Activate()
    {
        SceneObject.SetActive(true);
        activated = true;
    }

    public virtual void Deactivate()
    {
        SceneObject.SetActive(false);
        activated = false;
    }

    public virtual void ParentToTransform(Transform? t)
    {
        if (t == null) return;
        Transform.SetParent(t, false);
        // Zeroing the local pose puts the part exactly on its new parent; its scale is left alone.
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public virtual void ParentToCamera()
    {
        if (!hudCamera.IsAlive()) return;
        ParentToTransform(hudCamera!.Transform);
        // Must follow ParentToTransform, which zeroes the local position and would wipe out the
        // offset.
        Transform.LocalPosition = parentToCameraOffset;
    }

    public virtual void ClearParent() => Transform.SetParent(null, true);

    public virtual void OnUpdateHUD()
    {
    }

    protected override void LateUpdate()
    {
        if (updateIndividuallyEveryFrame && activated) OnUpdateHUD();
    }
}
