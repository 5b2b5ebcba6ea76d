/*
 * Connects a module mount's events to one display item, so the item follows what is mounted.
 * SetModuleMount moves the subscriptions from the old mount to the new one and offers the module
 * already there; after that the mount's events drive OnModuleMounted and OnModuleUnmounted. Update
 * passes each frame on to the item.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows whichever module is mounted on a mount through a display item.</summary>
public class HUDModuleDisplay : Component
{
    public Module? module;
    public ModuleMount? moduleMount;
    public HUDModuleDisplayItem? moduleDisplayItem;
    public bool specifyModuleTypes;
    public List<ModuleType> displayableModuleTypes = new();

    /// <summary>
    /// Held as fields because RemoveListener needs the same instances that Listen added.
    /// </summary>
    private readonly Action<Module> onMounted;
    private readonly Action<Module> onUnmounted;
    /// <summary>
    /// The mount actually subscribed to, kept apart from the public moduleMount, which can be
    /// reassigned without moving the listeners.
    /// </summary>
    private ModuleMount? listenedMount;

    public HUDModuleDisplay()
    {
        onMounted = m => OnModuleMounted(m);
        onUnmounted = m => OnModuleUnmounted(m);
    }

    protected override void Awake()
    {
        if (moduleMount != null) Listen(moduleMount);
    }

    public virtual void SetModuleMount(ModuleMount? mount)
    {
        if (listenedMount != null)
        {
            listenedMount.onModuleMounted.RemoveListener(onMounted);
            listenedMount.onModuleUnmounted.RemoveListener(onUnmounted);
            listenedMount = null;
        }
        moduleMount = mount;
        if (mount == null) return;
        Listen(mount);
        // An empty mount may pass null here; CanDisplayModule refuses it.
        OnModuleMounted(mount.MountedModule());
    }

    /// <summary>Shows the module, reactivating the item hidden by an earlier unmount.</summary>
    public virtual void OnModuleMounted(Module? mounted)
    {
        if (moduleDisplayItem == null || !CanDisplayModule(mounted)) return;
        moduleDisplayItem.SceneObject.SetActive(true);
        moduleDisplayItem.DisplayModule(mounted);
    }

    public virtual void OnModuleUnmounted(Module? unmounted)
    {
        moduleDisplayItem?.SceneObject.SetActive(false);
    }

    public virtual bool CanDisplayModule(Module? candidate)
    {
        if (candidate == null) return false;
        // With specifyModuleTypes set, the list alone decides and the item's own check is not
        // asked; a module without a type is refused.
        if (specifyModuleTypes) return candidate.moduleType != null && displayableModuleTypes.Contains(candidate.moduleType);
        return moduleDisplayItem != null && moduleDisplayItem.CanDisplayModule(candidate);
    }

    protected override void Update()
    {
        moduleDisplayItem?.UpdateDisplay();
    }

    /// <summary>
    /// Passing null only unsubscribes, so the mount holds no delegates to a destroyed display.
    /// </summary>
    protected override void OnDestroy() => SetModuleMount(null);

    private void Listen(ModuleMount mount)
    {
        listenedMount = mount;
        mount.onModuleMounted.AddListener(onMounted);
        mount.onModuleUnmounted.AddListener(onUnmounted);
    }
}
