using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Pooling;

/// <summary>
/// Reusable copies of one template. <see cref="Get"/> hands out the earliest free copy (one whose own scene object
/// is inactive), placed and activated, and makes a new copy only when none is free. Users give a copy back by
/// deactivating it. Copies are never destroyed by the pool and the pool never shrinks. Free copies are made
/// inactive before they enter the scene, so their creation routines run when they are first handed out, in place.
/// </summary>
public class ObjectPool : Component
{
    private Template? template;

    /// <summary>Free copies made before the pool's first frame.</summary>
    public int defaultStartingUnits = 3;

    /// <summary>Every copy the pool has made, in order of creation (destroyed copies are dropped).</summary>
    public readonly List<PooledObject> objectList = new();

    private readonly PriorityQueue<PoolCopyTracker, long> freeCopies = new();
    // Copies whose parent went inactive while they were in use; they may be freed without a callback.
    private readonly List<PoolCopyTracker> hiddenCopies = new();
    private long nextCreationIndex;

    /// <summary>The manager whose look-ups list this pool; told when the template changes.</summary>
    internal PoolManager? Manager;

    public Template? Template
    {
        get => template;
        set
        {
            if (template == value) return;
            template = value;
            Manager?.OnPoolTemplateChanged();
        }
    }

    public int DefaultStartingUnits
    {
        get => defaultStartingUnits;
        set => defaultStartingUnits = value;
    }

    public IReadOnlyList<PooledObject> ObjectList => objectList;

    protected override void Start()
    {
        if (defaultStartingUnits <= 0 || template == null) return;
        for (int i = 0; i < defaultStartingUnits; i++) CreateNewItem(false);
    }

    /// <summary>True when the scene object is one of this pool's copies.</summary>
    public virtual bool Contains(SceneObject? sceneObject)
    {
        if (sceneObject == null) return false;
        var tracker = sceneObject.GetComponent<PoolCopyTracker>();
        return tracker != null && tracker.Pool == this;
    }

    /// <summary>
    /// An active copy at the world position and rotation; with a parent it is then moved under it, keeping that
    /// placement. Without a parent a copy stays where it was parented last. Null only when the pool has no template.
    /// </summary>
    public virtual SceneObject? Get(Vector3 position, Quaternion rotation, Transform? parent)
    {
        var copy = TakeFree();
        if (copy == null)
        {
            if (template == null)
            {
                Log.Error("ObjectPool \"" + Name + "\" has no template and cannot make copies.");
                return null;
            }
            copy = CreateNewItem(false);
        }
        var t = copy.CachedTransform;
        t.Position = position;
        t.Rotation = rotation;
        copy.CachedSceneObject.SetActive(true);
        if (parent != null) t.SetParent(parent, true);
        return copy.CachedSceneObject;
    }

    /// <summary>Makes a copy at the world origin under the pool, active or free.</summary>
    protected virtual PooledObject CreateNewItem(bool activate)
    {
        var root = template!.BuildTree();
        root.Name += "(Clone)";
        var tracker = new PoolCopyTracker { Pool = this, CreationIndex = nextCreationIndex++ };
        root.AddComponent(tracker);
        root.SetActive(activate);
        root.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var record = new PooledObject(root);
        tracker.Record = record;
        objectList.Add(record);
        // Every copy can be free or hidden at once: those queues grow with the pool, not later on a new high.
        freeCopies.EnsureCapacity(objectList.Capacity);
        if (hiddenCopies.Capacity < objectList.Capacity) hiddenCopies.Capacity = objectList.Capacity;
        root.Transform.SetParent(Transform, true);
        if (!activate) MarkFree(tracker);
        return record;
    }

    internal void MarkFree(PoolCopyTracker tracker)
    {
        if (tracker.Queued) return;
        tracker.Queued = true;
        freeCopies.Enqueue(tracker, tracker.CreationIndex);
    }

    internal void Hide(PoolCopyTracker tracker)
    {
        if (tracker.Hidden) return;
        tracker.Hidden = true;
        hiddenCopies.Add(tracker);
    }

    internal void Unhide(PoolCopyTracker tracker)
    {
        tracker.Hidden = false;
        hiddenCopies.Remove(tracker);
    }

    // The free queue holds every copy freed while live; entries made stale by a user re-activating a copy are
    // skipped. Copies freed while hidden by an inactive parent join the queue first, so the earliest free copy
    // still wins; the scan before growing is a last resort for copies freed by no path the pool can see.
    private PooledObject? TakeFree()
    {
        for (int i = hiddenCopies.Count - 1; i >= 0; i--)
        {
            var hidden = hiddenCopies[i];
            if (hidden.IsDestroyed || hidden.Record.CachedSceneObject.IsDestroyed)
            {
                hidden.Hidden = false;
                hiddenCopies.RemoveAt(i);
            }
            else if (!hidden.Record.CachedSceneObject.ActiveSelf)
            {
                hidden.Hidden = false;
                hiddenCopies.RemoveAt(i);
                MarkFree(hidden);
            }
        }
        while (freeCopies.TryDequeue(out var tracker, out _))
        {
            tracker.Queued = false;
            var obj = tracker.Record.CachedSceneObject;
            if (obj.IsDestroyed)
            {
                objectList.Remove(tracker.Record);
                continue;
            }
            if (!obj.ActiveSelf) return tracker.Record;
        }
        for (int i = 0; i < objectList.Count; i++)
        {
            var obj = objectList[i].CachedSceneObject;
            if (obj.IsDestroyed)
            {
                objectList.RemoveAt(i--);
                continue;
            }
            if (!obj.ActiveSelf) return objectList[i];
        }
        return null;
    }
}
