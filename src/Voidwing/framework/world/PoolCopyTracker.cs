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

    protected internal override void OnDisable()
    {
        if (!SceneObject.ActiveSelf && !Pool.IsDestroyed) Pool.MarkFree(this);
    }
}
