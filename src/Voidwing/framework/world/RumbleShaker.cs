using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// A shaker driven by the scene's rumble manager. It subscribes at creation when the manager exists already and
/// otherwise as soon as one appears (before the first frame or at a later after-update step), and moves to a
/// new manager when its manager is gone.
/// </summary>
public class RumbleShaker : Shaker
{
    private RumbleManager? subscribedManager;
    private Action<float>? shakeHandler;

    /// <summary>Authoring default: shake this object's own transform.</summary>
    public override void Reset()
    {
        shakenTransform = Transform;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Subscribe();
    }

    protected override void Start()
    {
        Subscribe();
    }

    protected override void LateUpdate()
    {
        Subscribe();
        base.LateUpdate();
    }

    protected override void OnDestroy()
    {
        if (subscribedManager != null && shakeHandler != null) subscribedManager.onRumble.RemoveListener(shakeHandler);
        subscribedManager = null;
    }

    private void Subscribe()
    {
        var manager = RumbleManager.Instance;
        if (manager == null || ReferenceEquals(manager, subscribedManager)) return;
        shakeHandler ??= Shake;
        if (subscribedManager != null && !subscribedManager.IsDestroyed) subscribedManager.onRumble.RemoveListener(shakeHandler);
        manager.onRumble.AddListener(shakeHandler);
        subscribedManager = manager;
    }
}
