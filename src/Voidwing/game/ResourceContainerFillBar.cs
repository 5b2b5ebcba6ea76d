using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// The ammunition bar of the player's primary gun. With a mount it follows the container of the module on it.
/// Otherwise it shows the focused vehicle's first gun weapon's first resource container, resolved again when the
/// focus moves to another vehicle and when a module of that vehicle is mounted or unmounted (never by searching the
/// scene). The optional display object is shown only while a container is bound.
/// </summary>
public class ResourceContainerFillBar : Component
{
    public ResourceContainer? resourceContainer;
    public ModuleMount? moduleMount;
    public Image? fillBarImage;

    /// <summary>Shown while a container is bound, hidden otherwise (the bar of a ship without a gun).</summary>
    public SceneObject? displayObject;

    private readonly List<GunWeapon> guns = new();
    private readonly List<ModuleMount> mounts = new();
    private readonly List<ModuleMount> found = new();
    private readonly Action<Vehicle?> focusChanged;
    private readonly Action<Module> modulesChanged;
    private Action<Module>? onMounted;
    private Action<Module>? onUnmounted;
    private GameAgentManager? agents;
    private Vehicle? vehicle;
    private bool resolvePending;

    public ResourceContainerFillBar()
    {
        focusChanged = OnFocusedVehicleChanged;
        modulesChanged = _ => resolvePending = true;
    }

    /// <summary>The vehicle whose gun the bar follows (none with a mount or without a focused vehicle).</summary>
    public Vehicle? Vehicle => vehicle;

    protected override void Awake()
    {
        if (moduleMount == null) return;
        onMounted = module => resourceContainer = module.GetComponentInChildren<ResourceContainer>();
        onUnmounted = _ => resourceContainer = null;
        moduleMount.onModuleMounted.AddListener(onMounted);
        moduleMount.onModuleUnmounted.AddListener(onUnmounted);
    }

    protected override void Start()
    {
        if (moduleMount != null) return;
        agents = GameAgentManager.Instance;
        if (agents == null)
        {
            Log.Warning("ResourceContainerFillBar \"" + Name + "\" has no module mount and found no GameAgentManager; it shows no ammunition.");
            return;
        }
        agents.onFocusedVehicleChanged.AddListener(focusChanged);
        var agent = agents.FocusedGameAgent;
        OnFocusedVehicleChanged(agent != null && agent.IsInVehicle ? agent.Vehicle : null);
    }

    protected override void OnDestroy()
    {
        agents?.onFocusedVehicleChanged.RemoveListener(focusChanged);
        agents = null;
        Unsubscribe();
        if (moduleMount == null || onMounted == null || onUnmounted == null) return;
        moduleMount.onModuleMounted.RemoveListener(onMounted);
        moduleMount.onModuleUnmounted.RemoveListener(onUnmounted);
    }

    /// <summary>The first gun weapon's first resource container on the vehicle, or none.</summary>
    public ResourceContainer? PrimaryGunContainer(Vehicle? of)
    {
        if (of == null || !of.IsAlive()) return null;
        guns.Clear();
        var weapons = of.GetComponentInChildren<Weapons>();
        if (weapons != null && weapons.GunWeapons.Count > 0) guns.AddRange(weapons.GunWeapons);
        else of.SceneObject.GetComponentsInChildren(guns);
        ResourceContainer? container = null;
        for (int i = 0; i < guns.Count && container == null; i++)
        {
            var gun = guns[i];
            if (!gun.IsAlive() || !gun.SceneObject.ActiveInHierarchy) continue;
            var handlers = gun.ResourceHandlers;
            for (int h = 0; h < handlers.Count && container == null; h++)
            {
                if (handlers[h].resourceContainer is ResourceContainer c && c.IsAlive()) container = c;
            }
            container ??= gun.GetComponentInChildren<ResourceContainer>();
            // Only the first live gun counts.
            break;
        }
        guns.Clear();
        return container;
    }

    private void OnFocusedVehicleChanged(Vehicle? newVehicle)
    {
        Unsubscribe();
        vehicle = newVehicle.IsAlive() ? newVehicle : null;
        if (vehicle != null)
        {
            vehicle.SceneObject.GetComponentsInChildren(found, true);
            for (int i = 0; i < found.Count; i++)
            {
                found[i].onModuleMounted.AddListener(modulesChanged);
                found[i].onModuleUnmounted.AddListener(modulesChanged);
                mounts.Add(found[i]);
            }
            found.Clear();
        }
        Resolve();
        // A ship entered as it spawns mounts its modules before its first frame: look again after them.
        resolvePending = true;
    }

    private void Unsubscribe()
    {
        for (int i = 0; i < mounts.Count; i++)
        {
            if (!mounts[i].IsAlive()) continue;
            mounts[i].onModuleMounted.RemoveListener(modulesChanged);
            mounts[i].onModuleUnmounted.RemoveListener(modulesChanged);
        }
        mounts.Clear();
    }

    private void Resolve()
    {
        resolvePending = false;
        resourceContainer = PrimaryGunContainer(vehicle);
        if (displayObject != null && displayObject.ActiveSelf != (resourceContainer != null)) displayObject.SetActive(resourceContainer != null);
    }

    protected override void Update()
    {
        if (resourceContainer != null && resourceContainer.IsDestroyed) resourceContainer = null;
        if (moduleMount == null)
        {
            if (vehicle != null && !vehicle.IsAlive()) OnFocusedVehicleChanged(null);
            if (resolvePending) Resolve();
        }
        if (resourceContainer == null || fillBarImage == null) return;
        float capacity = resourceContainer.CapacityFloat;
        fillBarImage.FillAmount = capacity > 0f ? resourceContainer.CurrentAmountFloat / capacity : 0f;
    }
}
