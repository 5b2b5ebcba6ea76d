namespace Voidwing.Platform;

/// <summary>
/// Runs components' creation, enable, start, disable and destroy routines and keeps the per-frame callback lists.
/// Activation of a tree is one batch: its components, in hierarchy order, stably sorted by execution order,
/// each get Awake then OnEnable. Deactivation calls OnDisable in hierarchy order.
/// A callback that throws is logged once per component and callback, and the frame goes on.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly Engine engine;
    private readonly List<Component> startQueue = new();
    private readonly HashSet<(Component, string)> reported = new();
    private long nextSequence;
    private int suspendDepth;
    private readonly List<SceneObject> suspendedRoots = new();
    private readonly List<List<Component>> batchBuffers = new();
    private int batchDepth;

    public ComponentLifecycle(Engine engine)
    {
        this.engine = engine;
    }

    public CallbackList Updates { get; } = new(CallbackList.Kind.Update);
    public CallbackList LateUpdates { get; } = new(CallbackList.Kind.LateUpdate);
    public CallbackList FixedUpdates { get; } = new(CallbackList.Kind.FixedUpdate);

    public int LiveComponentCount { get; private set; }

    /// <summary>While suspended (a scene is being built), activations are collected and run as one batch on resume.</summary>
    public void Suspend() => suspendDepth++;

    public void Resume()
    {
        if (--suspendDepth > 0) return;
        var roots = suspendedRoots.ToArray();
        suspendedRoots.Clear();
        RunBatch(roots, null);
    }

    public void ActivateTree(SceneObject root) => SyncTree(root);

    public void DeactivateTree(SceneObject root)
    {
        var list = RentBatchBuffer();
        try
        {
            Collect(root, list, onlyActive: false);
            foreach (var c in list)
            {
                if (c.IsLiveEnabled) Disable(c);
            }
        }
        finally
        {
            list.Clear();
            batchDepth--;
        }
    }

    /// <summary>Brings every component under root to the state its activation and enabled flag ask for.</summary>
    public void SyncTree(SceneObject root)
    {
        if (suspendDepth > 0) { suspendedRoots.Add(root); return; }
        RunBatch(null, root);
    }

    public void ActivateComponent(Component c)
    {
        EnsureInfo(c);
        if (suspendDepth > 0) { suspendedRoots.Add(c.SceneObject); return; }
        SyncComponent(c);
    }

    public void SyncComponent(Component c)
    {
        if (c.IsDestroyed) return;
        EnsureInfo(c);
        bool shouldRun = c.SceneObject.IsLive && c.SceneObject.ActiveInHierarchy;
        if (shouldRun && !c.IsAwake) { c.IsAwake = true; Call(c, "Awake", static x => x.Awake()); }
        if (c.IsDestroyed) return;
        bool shouldEnable = c.Enabled && c.SceneObject.IsLive && c.SceneObject.ActiveInHierarchy;
        if (shouldEnable && !c.IsLiveEnabled) Enable(c);
        else if (!shouldEnable && c.IsLiveEnabled) Disable(c);
    }

    private void RunBatch(SceneObject[]? roots, SceneObject? root)
    {
        // Batches nest when a creation routine activates more objects; each level takes its own buffer.
        var ordered = RentBatchBuffer();
        try
        {
            if (root != null && !root.IsDestroyed) Collect(root, ordered, onlyActive: false);
            if (roots != null)
            {
                foreach (var r in roots)
                {
                    if (!r.IsDestroyed) Collect(r, ordered, onlyActive: false);
                }
            }
            foreach (var c in ordered) EnsureInfo(c);
            SortStableByOrder(ordered);
            foreach (var c in ordered)
            {
                if (!c.IsLiveEnabled) continue;
                if (!(c.Enabled && c.SceneObject.IsLive && c.SceneObject.ActiveInHierarchy)) Disable(c);
            }
            foreach (var c in ordered)
            {
                if (c.SceneObject.IsLive && c.SceneObject.ActiveInHierarchy) SyncComponent(c);
            }
        }
        finally
        {
            ordered.Clear();
            batchDepth--;
        }
    }

    private List<Component> RentBatchBuffer()
    {
        if (batchDepth == batchBuffers.Count) batchBuffers.Add(new List<Component>());
        return batchBuffers[batchDepth++];
    }

    /// <summary>Insertion sort by execution order: stable, allocation-free, and fast for the mostly sorted lists met here.</summary>
    private static void SortStableByOrder(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Order > item.Order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private void EnsureInfo(Component c)
    {
        if (c.TypeInfo != null) return;
        c.Sequence = nextSequence++;
        c.TypeInfo = ComponentTypeInfo.For(c.GetType());
        c.Order = c.TypeInfo.Order;
    }

    private static void Collect(SceneObject obj, List<Component> into, bool onlyActive)
    {
        if (onlyActive && !obj.ActiveSelf) return;
        foreach (var c in obj.ComponentList)
        {
            if (!c.IsDestroyed) into.Add(c);
        }
        foreach (var child in obj.Transform.ChildList) Collect(child.SceneObject, into, onlyActive);
    }

    private void Enable(Component c)
    {
        c.IsLiveEnabled = true;
        LiveComponentCount++;
        var info = c.TypeInfo!;
        if (info.HasUpdate) Updates.Add(c);
        if (info.HasLateUpdate) LateUpdates.Add(c);
        if (info.HasFixedUpdate) FixedUpdates.Add(c);
        if (!c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            startQueue.Add(c);
        }
        Call(c, "OnEnable", static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        c.IsLiveEnabled = false;
        LiveComponentCount--;
        var info = c.TypeInfo!;
        if (info.HasUpdate) Updates.Remove(c);
        if (info.HasLateUpdate) LateUpdates.Remove(c);
        if (info.HasFixedUpdate) FixedUpdates.Remove(c);
        Call(c, "OnDisable", static x => x.OnDisable());
        if (!c.SceneObject.ActiveInHierarchy || !c.SceneObject.IsLive) engine.Routines.StopAll(c);
    }

    /// <summary>Runs pending Start routines in execution order; components disabled meanwhile wait for their next enable.</summary>
    public void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            // A batch buffer rather than a copy: pooled copies starting for the first time allocate nothing.
            var pending = RentBatchBuffer();
            try
            {
                pending.AddRange(startQueue);
                startQueue.Clear();
                pending.Sort(static (a, b) =>
                {
                    int byOrder = a.Order.CompareTo(b.Order);
                    return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
                });
                foreach (var c in pending)
                {
                    c.StartQueued = false;
                    if (c.IsDestroyed || !c.IsLiveEnabled || c.IsStarted) continue;
                    c.IsStarted = true;
                    Call(c, "Start", static x => x.Start());
                }
            }
            finally
            {
                pending.Clear();
                batchDepth--;
            }
        }
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsLiveEnabled) Disable(c);
        engine.Routines.StopAll(c);
        if (c.IsAwake) Call(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentEntry(c);
    }

    /// <summary>Destroys an object and its descendants now: all OnDisable first, then all OnDestroy.</summary>
    public void DestroyTree(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var list = RentBatchBuffer();
        try
        {
            DestroyCollected(root, list);
        }
        finally
        {
            list.Clear();
            batchDepth--;
        }
    }

    private void DestroyCollected(SceneObject root, List<Component> list)
    {
        Collect(root, list, onlyActive: false);
        foreach (var c in list)
        {
            if (c.IsLiveEnabled) Disable(c);
        }
        foreach (var c in list)
        {
            engine.Routines.StopAll(c);
            if (c.IsAwake && !c.IsDestroyed) Call(c, "OnDestroy", static x => x.OnDestroy());
            c.IsDestroyed = true;
        }
        var scene = root.Scene;
        if (root.Transform.Parent != null)
        {
            root.Transform.Parent.RemoveChildEntry(root.Transform);
        }
        else scene?.RemoveRootEntry(root);
        MarkDestroyed(root);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.ChildList) MarkDestroyed(child.SceneObject);
    }

    public void Call(Component c, string name, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Report(c, name, e);
        }
    }

    /// <summary>Logs a callback's exception, once per component and callback.</summary>
    public void Report(Component c, string name, Exception e)
    {
        if (reported.Add((c, name)))
        {
            Log.Error(c.GetType().Name + "." + name + " on \"" + c.Name + "\" threw " + e.GetType().Name + ": " + e.Message);
        }
    }
}
