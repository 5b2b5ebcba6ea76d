namespace Voidwing.Platform;

/// <summary>
/// The build list and the loaded scenes. Loading replaces the active scene at the end of the frame; objects moved
/// with <see cref="KeepAcrossLoads"/> live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<SceneDefinition> buildList = new();
    private int? pendingLoad;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>The loaded level or menu scene; null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene of objects that survive loads.</summary>
    public Scene Persistent { get; }

    public GameEvent<Scene> onSceneLoaded { get; } = new();

    public GameEvent<Scene> onSceneUnloaded { get; } = new();

    public int AddToBuildList(SceneDefinition scene)
    {
        buildList.Add(scene);
        return buildList.Count - 1;
    }

    public int IndexOf(string name) => buildList.FindIndex(s => s.Name == name);

    /// <summary>Asks for a scene by build index; it loads at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Log.Error("Scene with build index " + buildIndex + " is not in the build list.");
            return;
        }
        pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error("Scene \"" + name + "\" is not in the build list.");
            return;
        }
        pendingLoad = index;
    }

    public void ReloadActiveScene()
    {
        if (ActiveScene != null) pendingLoad = ActiveScene.BuildIndex;
    }

    public bool HasPendingLoad => pendingLoad.HasValue;

    /// <summary>Moves a root object into the scene that survives loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRootEntry(root);
        SceneObject.SetSceneRecursive(root, Persistent);
        Persistent.AddRootEntry(root);
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad is not int index) return;
        pendingLoad = null;
        LoadNow(index);
    }

    /// <summary>Unloads the active scene and builds the one at the index, now.</summary>
    public Scene LoadNow(int buildIndex)
    {
        if (ActiveScene != null) Unload(ActiveScene);
        var def = buildList[buildIndex];
        var scene = new Scene(engine, def.Name, buildIndex);
        ActiveScene = scene;
        engine.Lifecycle.Suspend();
        try
        {
            scene.IsLoaded = true;
            def.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error("Building scene \"" + def.Name + "\" failed: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            engine.Lifecycle.Resume();
        }
        onSceneLoaded.Invoke(scene);
        return scene;
    }

    private void Unload(Scene scene)
    {
        scene.IsUnloading = true;
        try
        {
            foreach (var root in scene.RootObjects.ToArray()) engine.Lifecycle.DestroyTree(root);
        }
        finally
        {
            scene.IsUnloading = false;
        }
        scene.IsLoaded = false;
        engine.Singletons.ForgetScene(scene);
        onSceneUnloaded.Invoke(scene);
    }

    internal void UnloadAll()
    {
        if (ActiveScene != null) Unload(ActiveScene);
        ActiveScene = null;
        foreach (var root in Persistent.RootObjects.ToArray()) engine.Lifecycle.DestroyTree(root);
    }

    /// <summary>First active object with the name in the active scene, then in the surviving scene.</summary>
    public SceneObject? Find(string nameOrPath) => ActiveScene?.Find(nameOrPath) ?? Persistent.Find(nameOrPath);

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        ActiveScene?.FindComponents(list, includeInactive);
        Persistent.FindComponents(list, includeInactive);
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var list = FindComponents<T>(includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ActiveScene?.FindWithTag(tag, list);
        Persistent.FindWithTag(tag, list);
        return list;
    }
}
