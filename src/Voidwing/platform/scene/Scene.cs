namespace Voidwing.Platform;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>True while the scene's objects are destroyed for an unload, before the unload is announced.</summary>
    public bool IsUnloading { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Adds a detached object (with its tree) as a root; its creation routines run now,
    /// or when the scene finishes building.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene != null || root.Transform.Parent != null)
            throw new InvalidOperationException("\"" + root.Name + "\" is already placed; use Transform.SetParent.");
        SceneObject.SetSceneRecursive(root, this);
        roots.Add(root);
        if (IsLoaded && root.ActiveInHierarchy) Engine.Lifecycle.ActivateTree(root);
        return root;
    }

    /// <summary>Creates an empty root object.</summary>
    public SceneObject CreateObject(string name) => Add(new SceneObject(name));

    internal void AddRootEntry(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRootEntry(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!roots.Remove(obj)) return;
        roots.Insert(Mathx.Clamp(index, 0, roots.Count), obj);
    }

    /// <summary>First active object with the name, or at the "a/b/c" path, in hierarchy order.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var first = nameOrPath.AsSpan(0, slash);
            var rest = nameOrPath.AsSpan(slash + 1);
            foreach (var root in roots)
            {
                if (!first.SequenceEqual(root.Name.AsSpan()) || !root.ActiveInHierarchy || root.IsDestroyed) continue;
                var t = root.Transform.Find(rest);
                if (t != null && t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsDestroyed) return t.SceneObject;
            }
            // A path may also start below a root.
            foreach (var root in roots)
            {
                var found = FindPathBelow(root, nameOrPath);
                if (found != null) return found;
            }
            return null;
        }
        foreach (var root in roots)
        {
            var found = FindByName(root, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindPathBelow(SceneObject obj, string path)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var t = obj.Transform.Find(path);
        if (t != null && t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsDestroyed) return t.SceneObject;
        foreach (var child in obj.Transform.ChildList)
        {
            var deeper = FindPathBelow(child.SceneObject, path);
            if (deeper != null) return deeper;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindByName(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every object with the tag, active ones only.</summary>
    public void FindWithTag(string tag, List<SceneObject> results)
    {
        foreach (var root in roots) CollectTagged(root, tag, results);
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> results)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.Tag == tag) results.Add(obj);
        foreach (var child in obj.Transform.ChildList) CollectTagged(child.SceneObject, tag, results);
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in roots) root.GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => "Scene(" + Name + ")";
}
