using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A slot on a vehicle holding a list of added modules, at most one of them mounted (active) at a time; the others
/// wait as inactive children. At creation it loads the modules placed under it and instantiates its default modules.
/// </summary>
public class ModuleMount : Component
{
    public string label = "Module Mount";
    public string m_ID = "Module Mount";
    public bool specifyMountableTypes;
    public List<ModuleType> mountableTypes = new();
    public List<Transform> attachmentPoints = new();
    public bool mountFirstAvailableModuleAtStart = true;
    public Transform? rootTransform;
    public int sortingIndex;
    public bool loadExistingChildModules = true;

    /// <summary>Module templates instantiated and added at creation; empty entries are skipped.</summary>
    public List<Template?> defaultModuleTemplates = new();

    public bool createDefaultModulesAtStart = true;

    protected List<Module> modules = new();
    protected int mountedModuleIndex = -1;

    public GameEvent<Module> onModuleMounted = new();
    public GameEvent<Module> onModuleUnmounted = new();
    public GameEvent<Module> onModuleAdded = new();
    public GameEvent<Module> onModuleRemoved = new();

    public string Label => label;

    public string ID => m_ID;

    public List<ModuleType> MountableTypes => mountableTypes;

    public List<Transform> AttachmentPoints => attachmentPoints;

    public int SortingIndex => sortingIndex;

    public List<Template?> DefaultModuleTemplates => defaultModuleTemplates;

    public List<Module> Modules => modules;

    public int MountedModuleIndex => mountedModuleIndex;

    /// <summary>The vehicle's root; stored and passed on to every added module.</summary>
    public Transform? RootTransform
    {
        set
        {
            rootTransform = value;
            for (int i = 0; i < modules.Count; i++) modules[i].SetRootTransform(value);
        }
    }

    public override void Reset()
    {
        rootTransform = Transform.Root;
    }

    protected override void Awake()
    {
        if (loadExistingChildModules) LoadChildModules();
        if (createDefaultModulesAtStart) CreateDefaultModules();
    }

    private void LoadChildModules()
    {
        foreach (var module in GetComponentsInChildren<Module>())
        {
            if (!Accepts(module.ModuleType))
            {
                Log.Warning("Skipping loading of child module as it is an incompatible type for this module mount.");
                continue;
            }
            if (HasModuleWithID(module.ID)) continue;
            module.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            AddModule(module, mountFirstAvailableModuleAtStart && mountedModuleIndex == -1);
        }
    }

    private void CreateDefaultModules()
    {
        for (int i = 0; i < defaultModuleTemplates.Count; i++)
        {
            var template = defaultModuleTemplates[i];
            if (template == null) continue;
            var prototype = template.GetPrototypeComponent<Module>();
            if (prototype == null)
            {
                Log.Warning("Default module template " + template.Name + " on " + Name + " has no Module component; it is skipped.");
                continue;
            }
            if (!Accepts(prototype.ModuleType))
            {
                Log.Warning("Skipping instantiation and loading of default module prefab as it is an incompatible type for this module mount.");
                continue;
            }
            var copy = Instantiate(template, Transform);
            copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            var module = copy.GetComponent<Module>();
            if (module != null) AddModule(module, mountFirstAvailableModuleAtStart && mountedModuleIndex == -1);
        }
    }

    /// <summary>True if the mount takes modules of this type.</summary>
    public bool Accepts(ModuleType? type) => !specifyMountableTypes || (type != null && mountableTypes.Contains(type));

    private bool HasModuleWithID(string id)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            if (string.Equals(modules[i].ID, id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Adds an existing module object: it is placed on the mount, deactivated, and mounted if asked. No duplicate check.</summary>
    public void AddModule(Module module, bool mountImmediately)
    {
        if (module == null || !Accepts(module.ModuleType)) return;
        module.SetRootTransform(rootTransform);
        module.Transform.SetParent(Transform, false);
        module.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        module.SceneObject.SetActive(false);
        modules.Add(module);
        onModuleAdded.Invoke(module);
        if (mountImmediately) MountModule(module);
        else module.Unmount();
    }

    /// <summary>Takes a module off the list; the module object stays where it is.</summary>
    public void RemoveModule(Module module)
    {
        int index = module == null ? -1 : modules.IndexOf(module);
        if (index < 0) return;
        if (index == mountedModuleIndex) UnmountActiveModule();
        modules.RemoveAt(index);
        if (mountedModuleIndex > index) mountedModuleIndex--;
        onModuleRemoved.Invoke(module!);
    }

    /// <summary>Mounts the next (or previous) added module, wrapping around. Needs at least two modules.</summary>
    public virtual void Cycle(bool forward)
    {
        if (modules.Count < 2) return;
        int next = forward ? mountedModuleIndex + 1 : mountedModuleIndex - 1;
        if (next >= modules.Count) next = 0;
        else if (next < 0) next = modules.Count - 1;
        MountModule(next);
    }

    /// <summary>A negative index only unmounts; an index past the end changes nothing.</summary>
    public virtual void MountModule(int index)
    {
        if (index < 0) MountModule((Module?)null);
        else if (index < modules.Count) MountModule(modules[index]);
    }

    public virtual void UnmountActiveModule()
    {
        if (mountedModuleIndex < 0) return;
        var module = modules[mountedModuleIndex];
        module.Unmount();
        module.SceneObject.SetActive(false);
        onModuleUnmounted.Invoke(module);
        mountedModuleIndex = -1;
    }

    /// <summary>Unmounts the current module first, then mounts the given one (none only unmounts).</summary>
    public virtual void MountModule(Module? module)
    {
        UnmountActiveModule();
        if (module == null) return;
        int index = modules.IndexOf(module);
        if (index < 0)
        {
            Log.Error("Cannot mount a module that hasn't been added to the module mount yet. Call the AddModule function first.");
            return;
        }
        module.SceneObject.SetActive(true);
        module.Mount(this);
        mountedModuleIndex = index;
        onModuleMounted.Invoke(module);
    }

    /// <summary>Mounts the first added module with this identifier; nothing if none matches.</summary>
    public virtual void MountModule(string moduleID)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            if (string.Equals(modules[i].ID, moduleID, StringComparison.Ordinal))
            {
                MountModule(i);
                return;
            }
        }
    }

    /// <summary>Unmounts and deactivates every module and clears the list, without firing any event.</summary>
    public virtual void UnmountAllModules()
    {
        for (int i = 0; i < modules.Count; i++)
        {
            modules[i].Unmount();
            modules[i].SceneObject.SetActive(false);
        }
        modules.Clear();
        mountedModuleIndex = -1;
    }

    public virtual Module? MountedModule() => mountedModuleIndex >= 0 && mountedModuleIndex < modules.Count ? modules[mountedModuleIndex] : null;
}
