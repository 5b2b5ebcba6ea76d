using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The root component of a ship: keeps its occupants, its module mounts (sorted by sorting index) and the module
/// managers under it, hands module ownership to the first occupant, and carries the destroyed state of the whole ship.
/// </summary>
public class Vehicle : Component
{
    public VehicleClass? vehicleClass;
    public string label = "Vehicle";
    public string description = "Vehicle.";

    protected List<GameAgent> occupants = new();
    protected SceneObject? cachedSceneObject;
    protected Rigidbody? cachedRigidbody;
    protected List<ModuleMount> moduleMounts = new();
    protected List<ModuleManager> moduleManagers = new();
    protected bool destroyed;

    public GameEvent onDestroyed = new();
    public GameEvent onRestored = new();
    public GameEvent onEnteredByPlayer = new();
    public GameEvent onEnteredByAI = new();
    public GameEvent onExitedAll = new();
    public GameEvent<GameAgent> onGameAgentEntered = new();
    public GameEvent<GameAgent> onGameAgentExited = new();

    private readonly Action<Module> moduleAdded;
    private readonly Action<Module> moduleRemoved;

    public Vehicle()
    {
        moduleAdded = OnModuleAdded;
        moduleRemoved = OnModuleRemoved;
    }

    public VehicleClass? VehicleClass => vehicleClass;

    public virtual string Label => label;

    public virtual string Description => description;

    public List<GameAgent> Occupants => occupants;

    public SceneObject? CachedSceneObject => cachedSceneObject;

    public Rigidbody? CachedRigidbody => cachedRigidbody;

    /// <summary>
    /// The mounts in sorting order. A vehicle that is not part of a loaded scene (a template inspected by menus)
    /// computes the list on each read.
    /// </summary>
    public List<ModuleMount> ModuleMounts => IsInScene ? moduleMounts : GetModuleMountsOnVehicle();

    public List<ModuleManager> ModuleManagers => moduleManagers;

    public bool Destroyed => destroyed;

    private bool IsInScene => SceneObject.Scene is { } scene && scene.RootObjects.Count > 0;

    public override void Reset()
    {
        label = "Vehicle";
    }

    protected override void Awake()
    {
        cachedSceneObject = SceneObject;
        cachedRigidbody = GetComponent<Rigidbody>();
        moduleManagers = GetComponentsInChildren<ModuleManager>();
        moduleMounts = GetModuleMountsOnVehicle();
        foreach (var mount in moduleMounts)
        {
            mount.onModuleAdded.AddListener(moduleAdded);
            mount.onModuleRemoved.AddListener(moduleRemoved);
        }
    }

    /// <summary>A module was added to one of the mounts: the first occupant owns it.</summary>
    public virtual void OnModuleAdded(Module module)
    {
        if (occupants.Count > 0) module.SetOwner(occupants[0]);
    }

    public virtual void OnModuleRemoved(Module module)
    {
        if (occupants.Count > 0) module.SetOwner(null);
    }

    /// <summary>Lists the active mounts under the vehicle, sorted ascending by sorting index; among equal indices a mount found later comes first.</summary>
    public virtual List<ModuleMount> GetModuleMountsOnVehicle()
    {
        var sorted = new List<ModuleMount>();
        foreach (var mount in GetComponentsInChildren<ModuleMount>())
        {
            mount.RootTransform = Transform;
            InsertSorted(sorted, mount);
        }
        return sorted;
    }

    /// <summary>Attaches a mount at run time and tells the module managers about it.</summary>
    public virtual void AddModuleMount(ModuleMount mount)
    {
        if (mount == null) return;
        mount.RootTransform = Transform;
        InsertSorted(moduleMounts, mount);
        for (int i = 0; i < moduleManagers.Count; i++) moduleManagers[i].OnModuleMountAdded(mount);
        mount.onModuleAdded.AddListener(moduleAdded);
        mount.onModuleRemoved.AddListener(moduleRemoved);
    }

    public virtual void RemoveModuleMount(ModuleMount mount)
    {
        if (mount == null || !moduleMounts.Remove(mount)) return;
        for (int i = 0; i < moduleManagers.Count; i++) moduleManagers[i].OnModuleMountRemoved(mount);
        mount.onModuleAdded.RemoveListener(moduleAdded);
        mount.onModuleRemoved.RemoveListener(moduleRemoved);
    }

    /// <summary>Called by the agent's enter operation only.</summary>
    public virtual void OnEntered(GameAgent agent)
    {
        if (agent == null || occupants.Contains(agent)) return;
        occupants.Add(agent);
        for (int i = 0; i < moduleManagers.Count; i++) moduleManagers[i].ActivateModuleManager();
        SetOwnerOfAllModules(agent);
        onGameAgentEntered.Invoke(agent);
        if (agent.IsPlayer) onEnteredByPlayer.Invoke();
        else onEnteredByAI.Invoke();
    }

    /// <summary>Called by the agent's enter operation only.</summary>
    public virtual void OnExited(GameAgent agent)
    {
        if (agent == null) return;
        if (occupants.Remove(agent))
        {
            onGameAgentExited.Invoke(agent);
            if (occupants.Count == 0) onExitedAll.Invoke();
        }
        if (occupants.Count > 0) return;
        for (int i = 0; i < moduleManagers.Count; i++) moduleManagers[i].DeactivateModuleManager();
        SetOwnerOfAllModules(null);
    }

    public virtual void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        onDestroyed.Invoke();
    }

    public virtual void Restore()
    {
        if (!destroyed) return;
        destroyed = false;
        onRestored.Invoke();
    }

    private void SetOwnerOfAllModules(GameAgent? owner)
    {
        for (int i = 0; i < moduleMounts.Count; i++)
        {
            var modules = moduleMounts[i].Modules;
            for (int j = 0; j < modules.Count; j++) modules[j].SetOwner(owner);
        }
    }

    /// <summary>Inserts after the last mount whose sorting index is strictly lower (at the front if there is none).</summary>
    private static void InsertSorted(List<ModuleMount> list, ModuleMount mount)
    {
        int position = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].SortingIndex < mount.SortingIndex)
            {
                position = i + 1;
                break;
            }
        }
        list.Insert(position, mount);
    }
}
