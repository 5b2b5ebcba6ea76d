using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Base of the vehicle-level components that react to modules being mounted and unmounted anywhere under them
/// (health, weapons, triggerables, radar...). Derived managers override the four hooks.
/// A module is reported once per mounting: repeated reports of a module already mounted are ignored, and the modules
/// recorded at creation are reported before the first frame only if they are still active then.
/// </summary>
public class ModuleManager : Component
{
    public bool loadUnmountedModules = true;

    protected Module[] unmountedModules = Array.Empty<Module>();

    private readonly List<Module> mountedModules = new();
    private readonly Action<Module> moduleMounted;
    private readonly Action<Module> moduleUnmounted;

    public ModuleManager()
    {
        moduleMounted = ReportMounted;
        moduleUnmounted = ReportUnmounted;
    }

    /// <summary>The modules this manager has been told are mounted, in the order it heard of them.</summary>
    public IReadOnlyList<Module> MountedModules => mountedModules;

    protected override void Awake()
    {
        foreach (var mount in GetComponentsInChildren<ModuleMount>()) Subscribe(mount);
        unmountedModules = loadUnmountedModules ? GetComponentsInChildren<Module>().ToArray() : Array.Empty<Module>();
    }

    protected override void Start()
    {
        // Modules recorded at creation may have been unmounted (deactivated) since; only active ones are mounted.
        for (int i = 0; i < unmountedModules.Length; i++)
        {
            var module = unmountedModules[i];
            if (module.IsAlive() && module.SceneObject.ActiveInHierarchy) ReportMounted(module);
        }
    }

    public virtual void OnModuleMountAdded(ModuleMount moduleMount)
    {
        if (moduleMount == null) return;
        var mounted = moduleMount.MountedModule();
        if (mounted != null) ReportMounted(mounted);
        Subscribe(moduleMount);
    }

    public virtual void OnModuleMountRemoved(ModuleMount moduleMount)
    {
        if (moduleMount == null) return;
        var mounted = moduleMount.MountedModule();
        if (mounted != null) ReportUnmounted(mounted);
        moduleMount.onModuleMounted.RemoveListener(moduleMounted);
        moduleMount.onModuleUnmounted.RemoveListener(moduleUnmounted);
    }

    public virtual void OnModuleMounted(Module module) { }

    public virtual void OnModuleUnmounted(Module module) { }

    public virtual void ActivateModuleManager() { }

    public virtual void DeactivateModuleManager() { }

    private void Subscribe(ModuleMount moduleMount)
    {
        moduleMount.onModuleMounted.AddListener(moduleMounted);
        moduleMount.onModuleUnmounted.AddListener(moduleUnmounted);
    }

    private void ReportMounted(Module module)
    {
        if (module == null || mountedModules.Contains(module)) return;
        mountedModules.Add(module);
        OnModuleMounted(module);
    }

    private void ReportUnmounted(Module module)
    {
        if (module == null || !mountedModules.Remove(module)) return;
        OnModuleUnmounted(module);
    }
}
