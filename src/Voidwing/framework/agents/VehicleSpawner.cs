using System.Globalization;
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Creates the player's ship: the selected ship with its saved module loadout (or a plain vehicle template), docks
/// an optional child vehicle in it, puts the starting occupant in and reports the ship.
/// </summary>
[ExecutionOrder(-800)]
public class VehicleSpawner : Component
{
    public const string NoFocusedAgentError = "No focused game agent exists to enter the spawned vehicle.";

    /// <summary>Ship template used in loadout mode; replaced at spawn time by the selection when there is one.</summary>
    public Template? obj;

    /// <summary>
    /// Where the externally chosen ship comes from (the game's shop selection). Read at every spawn; when it gives a
    /// template, that template replaces <see cref="obj"/>. Left empty, <see cref="obj"/> is used as authored.
    /// </summary>
    public Func<Template?>? selectedShipSource;

    public bool spawnAtStart = true;
    public VehicleSpawnType vehicleSpawnType = VehicleSpawnType.Loadout;

    /// <summary>Position and rotation of the new ship; the spawner's own transform when not set.</summary>
    public Transform? vehicleSpawnPoint;

    /// <summary>Scene-object name given to the ship in loadout mode.</summary>
    public string vehicleName = "SpaceFighter2_Friendly";

    /// <summary>Optional smaller vehicle docked in the new ship.</summary>
    public VehicleEnterExitManager? startingChildVehicle;

    /// <summary>Catalogue the saved loadouts refer to.</summary>
    public PlayerItemManager? itemManager;

    /// <summary>Ship instantiated in template mode; its root carries a <see cref="Vehicle"/>.</summary>
    public Template? vehicleTemplate;

    public VehicleOccupantType startingOccupantType = VehicleOccupantType.Scene;

    /// <summary>
    /// The scene agent that enters with <see cref="VehicleOccupantType.Scene"/>, or the agent template (its root
    /// carries a <see cref="GameAgent"/>) copied with <see cref="VehicleOccupantType.SpawnFromTemplate"/>.
    /// </summary>
    public SpawnReference<GameAgent>? startingOccupant;

    public GameEvent<Vehicle> onVehicleSpawned = new();

    /// <summary>The ship created in template mode.</summary>
    public Vehicle? vehicleSpawnController;

    private readonly Func<Template, SceneObject> copyAtOrigin;

    public VehicleSpawner()
    {
        copyAtOrigin = CopyAtOrigin;
    }

    public Transform SpawnPoint => vehicleSpawnPoint.IsAlive() ? vehicleSpawnPoint! : Transform;

    public override void Reset()
    {
        vehicleSpawnPoint = Transform;
    }

    protected override void Start()
    {
        if (spawnAtStart) Spawn();
    }

    /// <summary>Creates the ship, docks the starting child, puts the occupant in and fires <see cref="onVehicleSpawned"/>.</summary>
    public virtual void Spawn()
    {
        var selected = selectedShipSource?.Invoke();
        if (selected != null) obj = selected;

        Vehicle? ship = vehicleSpawnType == VehicleSpawnType.Template ? SpawnFromTemplate() : SpawnWithLoadout();
        if (ship == null) return;

        DockStartingChild(ship);
        EnterStartingOccupant(ship);
        onVehicleSpawned.Invoke(ship);
    }

    private Vehicle? SpawnFromTemplate()
    {
        if (vehicleTemplate == null)
        {
            Log.Warning(Name + ": no vehicle template is set; no vehicle is spawned.");
            return null;
        }
        var copy = InstantiateAtSpawnPoint(vehicleTemplate);
        vehicleSpawnController = copy.GetComponent<Vehicle>();
        Log.Info(copy.Name);
        if (vehicleSpawnController == null) Log.Warning(Name + ": the vehicle template " + vehicleTemplate.Name + " has no Vehicle on its root.");
        return vehicleSpawnController;
    }

    private Vehicle? SpawnWithLoadout()
    {
        if (itemManager == null)
        {
            Log.Warning(Name + ": loadout spawning needs a PlayerItemManager; no vehicle is spawned.");
            return null;
        }
        int index = PlayerData.GetSelectedVehicleIndex(itemManager);
        if (index == -1)
        {
            if (itemManager.vehicles.Count == 0)
            {
                Log.Warning(Name + ": no vehicle is selected and the PlayerItemManager lists none; no vehicle is spawned.");
                return null;
            }
            index = 0;
        }
        if (obj == null)
        {
            Log.Warning(Name + ": no ship template is set; no vehicle is spawned.");
            return null;
        }

        var copy = InstantiateAtSpawnPoint(obj);
        copy.Name = vehicleName;
        var ship = copy.GetComponent<Vehicle>();
        if (ship == null)
        {
            Log.Warning(Name + ": the ship template " + obj.Name + " has no Vehicle on its root.");
            return null;
        }

        var loadout = PlayerData.GetModuleLoadout(index, itemManager);
        if (HasAnyModule(loadout)) ApplyLoadout(ship, loadout, itemManager);
        else
        {
            var mounts = ship.ModuleMounts;
            for (int i = 0; i < mounts.Count; i++) mounts[i].createDefaultModulesAtStart = true;
        }
        return ship;
    }

    private static bool HasAnyModule(List<int> loadout)
    {
        for (int i = 0; i < loadout.Count; i++)
        {
            if (loadout[i] != -1) return true;
        }
        return false;
    }

    /// <summary>
    /// Mounts the loadout's module copies on the ship's mounts by position. The loadout was saved for a catalogue
    /// vehicle that may differ from this ship, so positions beyond its mounts and modules a mount refuses are skipped
    /// before anything is instantiated.
    /// </summary>
    protected virtual void ApplyLoadout(Vehicle ship, List<int> loadout, PlayerItemManager catalogue)
    {
        var mounts = ship.ModuleMounts;
        var templates = catalogue.moduleTemplates;
        for (int i = 0; i < loadout.Count; i++)
        {
            int entry = loadout[i];
            if (entry == -1) continue;
            string position = i.ToString(CultureInfo.InvariantCulture);
            if (i >= mounts.Count)
            {
                Log.Warning("Loadout position " + position + " is beyond the module mounts of " + ship.Name + "; it is skipped.");
                continue;
            }
            var template = entry >= 0 && entry < templates.Count ? templates[entry] : null;
            var prototype = template?.GetPrototypeComponent<Module>();
            if (template == null || prototype == null)
            {
                Log.Warning("Loadout position " + position + " refers to no module template; it is skipped.");
                continue;
            }
            var mount = mounts[i];
            if (!mount.Accepts(prototype.ModuleType))
            {
                Log.Warning("Loadout position " + position + ": the module mount " + mount.Name + " of " + ship.Name
                    + " does not accept " + template.Name + "; it is skipped.");
                continue;
            }
            var module = Instantiate(template, mount.Transform).GetComponent<Module>();
            if (module != null) mount.AddModule(module, true);
        }
    }

    private void DockStartingChild(Vehicle ship)
    {
        if (startingChildVehicle == null) return;
        var manager = ship.GetComponentInChildren<VehicleEnterExitManager>();
        if (manager != null && startingChildVehicle.CanEnter(manager)) manager.SetChild(startingChildVehicle);
    }

    private void EnterStartingOccupant(Vehicle ship)
    {
        switch (startingOccupantType)
        {
            case VehicleOccupantType.GameAgentManagerFocusedGameAgent:
                var focused = GameAgentManager.Instance?.FocusedGameAgent;
                if (focused.IsAlive()) focused!.EnterVehicle(ship);
                else Log.Error(NoFocusedAgentError);
                break;
            case VehicleOccupantType.SpawnFromTemplate:
                startingOccupant?.Resolve(true, copyAtOrigin, Name)?.EnterVehicle(ship);
                break;
            default:
                startingOccupant?.Resolve(false, copyAtOrigin, Name)?.EnterVehicle(ship);
                break;
        }
    }

    private SceneObject CopyAtOrigin(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    private SceneObject InstantiateAtSpawnPoint(Template template)
    {
        var point = SpawnPoint;
        return Instantiate(template, point.Position, point.Rotation);
    }
}
