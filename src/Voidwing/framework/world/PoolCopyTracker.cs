using Voidwing.Platform;

namespace Kelm.Pooling;

/// <summary>
/// Rides on every pooled copy and tells its pool when the copy's user frees it by deactivating it, so the pool
/// can hand out the earliest free copy without scanning.
/// </summary>
internal sealed class PoolCopyTracker : Component
{
    public ObjectPool Pool = null!;
    public PooledObject Record = null!;

    /// <summary>Creation order within the pool; the pool hands out the lowest free one first.</summary>
    public long CreationIndex;

    /// <summary>Waiting in the pool's free queue.</summary>
    public bool Queued;

    /// <summary>Hidden by an inactive parent while itself active: a deactivation now would reach no callback.</summary>
    public bool Hidden;

    protected override void OnEnable()
    {
        if (Hidden && !Pool.IsDestroyed) Pool.Unhide(this);
    }

    protected override void OnDisable()
    {
        if (Pool.IsDestroyed) return;
        if (!SceneObject.ActiveSelf) Pool.MarkFree(this);
        else Pool.Hide(this);
    }
}
