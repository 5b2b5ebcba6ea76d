using System.Numerics;

namespace Voidwing.Platform;

/// <summary>
/// A node of a scene: name, tag, layer, activation, a transform and components.
/// A new object is detached: it gets no callbacks until it is added to a scene or parented under an object
/// that is in one. Build a tree detached, set its components' fields, then attach it: creation routines then
/// run for the whole tree in execution order.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object is in; null while detached.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf) return false;
            }
            return true;
        }
    }

    /// <summary>True once destroyed; a destroyed object counts as absent everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The template this object was instantiated from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }

    internal bool IsLive => Scene != null && Scene.IsLoaded && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (!IsLive) return;
        bool isActive = ActiveInHierarchy;
        if (wasActive && !isActive) Scene!.Engine.Lifecycle.DeactivateTree(this);
        else if (!wasActive && isActive) Scene!.Engine.Lifecycle.ActivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance; on a live active object its creation routine runs at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        if (IsLive && ActiveInHierarchy) Scene!.Engine.Lifecycle.ActivateComponent(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    /// <summary>First component in this object or its descendants, in hierarchy order (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var found = obj.GetComponent<T>();
        if (found != null) return found;
        foreach (var child in obj.Transform.ChildList)
        {
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            var r = FindInChildren<T>(child.SceneObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        obj.GetComponents(results);
        foreach (var child in obj.Transform.ChildList)
        {
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            CollectInChildren(child.SceneObject, results, includeInactive);
        }
    }

    /// <summary>First component on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            t.SceneObject.GetComponents(list);
        }
        return list;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a child object (detached or not) under this one, keeping its local placement.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.Transform.SetParent(Transform, false);
        return child;
    }

    /// <summary>Creates a new child object.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name);
        child.Transform.LocalPosition = localPosition;
        return AddChild(child);
    }

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.SceneObject.Scene;
        if (Transform.Parent == null)
        {
            // Unparented: a live object becomes a root of its scene.
            Scene?.AddRootEntry(this);
            return;
        }
        Scene?.RemoveRootEntry(this);
        if (parentScene != Scene)
        {
            bool wasLive = IsLive && ActiveInHierarchy;
            if (Scene != null && wasLive && parentScene == null) Scene.Engine.Lifecycle.DeactivateTree(this);
            SetSceneRecursive(this, parentScene);
            if (parentScene != null && parentScene.IsLoaded && ActiveInHierarchy) parentScene.Engine.Lifecycle.ActivateTree(this);
        }
        else if (IsLive)
        {
            // Same scene, new parent: activation may change with the new ancestors.
            parentScene?.Engine.Lifecycle.SyncTree(this);
        }
    }

    internal static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.ChildList) SetSceneRecursive(child.SceneObject, scene);
    }

    internal int RootIndex() => Scene?.RootIndexOf(this) ?? 0;

    internal void SetRootIndex(int index) => Scene?.SetRootIndex(this, index);

    public override string ToString() => Name;
}
