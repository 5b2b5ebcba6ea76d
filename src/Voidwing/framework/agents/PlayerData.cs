using System.Globalization;
using System.Text;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Reads and writes the saved vehicle choice and module loadouts in the preference store.
/// A loadout is one entry per mount of the catalogue vehicle, in mount order, separated by single spaces:
/// the index of the mounted module's template in the catalogue's module templates, or -1 for an empty mount.
/// </summary>
public static class PlayerData
{
    public const string SelectedVehicleIndexKey = "SelectedVehicleIndex";
    public const string ModuleLoadoutKeyPrefix = "VehicleModuleLoadout";

    public const string VehicleIndexOutOfRangeError = "Vehicle index out of range for the PlayerItemManager's vehicle list";
    public const string UnknownModuleWarning = "Module found on ModuleMount has a prefab that does not exist in the PlayerItemManager allModulePrefabs list.";
    public const string ModuleIndexClampedWarning = "Module index out of range for PlayerItemManager modules list, clamping to ";
    public const string IncompatibleModuleWarning = "Attempting to load incompatible module on module mount.";

    private static readonly char[] Separators = { ' ', '\t', '\n', '\r', '\f', '\v' };

    public static string ModuleLoadoutKey(int vehicleIndex) => ModuleLoadoutKeyPrefix + vehicleIndex.ToString(CultureInfo.InvariantCulture);

    public static void SaveSelectedVehicleIndex(int index) => PreferenceAccess.SetInt(SelectedVehicleIndexKey, index);

    /// <summary>The saved vehicle index, at most the last catalogue index; -1 when nothing (valid) is saved or the catalogue is empty.</summary>
    public static int GetSelectedVehicleIndex(PlayerItemManager playerItemManager)
    {
        int value = PreferenceAccess.GetInt(SelectedVehicleIndexKey, -1);
        if (value < -1) return -1;
        return Math.Min(value, VehicleCount(playerItemManager) - 1);
    }

    /// <summary>Saves the loadout of the vehicle's mounts under the given catalogue vehicle index.</summary>
    public static void SaveModuleLoadout(Vehicle modifiedVehicle, int vehicleIndex, PlayerItemManager itemManager)
    {
        if (vehicleIndex < 0 || vehicleIndex >= VehicleCount(itemManager))
        {
            Log.Error(VehicleIndexOutOfRangeError);
            return;
        }
        if (modifiedVehicle == null)
        {
            Log.Warning("No vehicle given to save a module loadout from; nothing is saved.");
            return;
        }
        var text = new StringBuilder();
        var mounts = modifiedVehicle.ModuleMounts;
        for (int i = 0; i < mounts.Count; i++)
        {
            if (i > 0) text.Append(' ');
            text.Append(CatalogueIndexOf(mounts[i].MountedModule(), itemManager).ToString(CultureInfo.InvariantCulture));
        }
        PreferenceAccess.SetString(ModuleLoadoutKey(vehicleIndex), text.ToString());
    }

    /// <summary>
    /// The saved loadout of a catalogue vehicle, one module-template index per mount of its template (-1 = empty),
    /// or each mount's first default module when nothing is saved. Invalid entries become -1 with a warning.
    /// </summary>
    public static List<int> GetModuleLoadout(int vehicleIndex, PlayerItemManager itemManager)
    {
        var loadout = new List<int>();
        if (vehicleIndex < 0 || vehicleIndex >= VehicleCount(itemManager))
        {
            Log.Error(VehicleIndexOutOfRangeError);
            return loadout;
        }
        var mounts = TemplateMounts(itemManager.vehicles[vehicleIndex], vehicleIndex);
        var templates = itemManager.moduleTemplates;

        string saved = PreferenceAccess.GetString(ModuleLoadoutKey(vehicleIndex), "");
        if (saved.Length == 0)
        {
            foreach (var mount in mounts) loadout.Add(DefaultModuleIndex(mount, templates));
            return loadout;
        }

        foreach (var piece in saved.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int entry)) loadout.Add(entry);
        }
        if (loadout.Count > mounts.Count) loadout.RemoveRange(mounts.Count, loadout.Count - mounts.Count);
        while (loadout.Count < mounts.Count) loadout.Add(-1);

        for (int i = 0; i < loadout.Count; i++)
        {
            int entry = loadout[i];
            if (entry < -1) entry = -1;
            if (entry != -1 && entry >= templates.Count)
            {
                entry = templates.Count - 1;
                Log.Warning(ModuleIndexClampedWarning + entry.ToString(CultureInfo.InvariantCulture));
            }
            if (entry != -1)
            {
                var template = templates[entry];
                if (template == null)
                {
                    Log.Warning("Module prefab at index " + i.ToString(CultureInfo.InvariantCulture) + " in the PlayerItemManager is null.");
                    entry = -1;
                }
                else if (template.GetPrototypeComponent<Module>()?.ModuleType is not { } type || !mounts[i].MountableTypes.Contains(type))
                {
                    Log.Warning(IncompatibleModuleWarning);
                    entry = -1;
                }
            }
            loadout[i] = entry;
        }
        return loadout;
    }

    private static int VehicleCount(PlayerItemManager? itemManager) => itemManager == null ? 0 : itemManager.vehicles.Count;

    private static List<ModuleMount> TemplateMounts(Template? vehicleTemplate, int vehicleIndex)
    {
        var vehicle = vehicleTemplate?.GetPrototypeComponent<Vehicle>();
        if (vehicle != null) return vehicle.ModuleMounts;
        Log.Warning("Vehicle entry " + vehicleIndex.ToString(CultureInfo.InvariantCulture) + " of the PlayerItemManager is not a vehicle template; it has no module mounts.");
        return new List<ModuleMount>();
    }

    /// <summary>The catalogue index of the first non-empty default template of the mount, or -1.</summary>
    private static int DefaultModuleIndex(ModuleMount mount, List<Template?> templates)
    {
        foreach (var template in mount.DefaultModuleTemplates)
        {
            if (template == null) continue;
            return templates.IndexOf(template);
        }
        return -1;
    }

    /// <summary>The index of the first catalogue template with the module's identifier; -1 for none (warned when a module is mounted).</summary>
    private static int CatalogueIndexOf(Module? module, PlayerItemManager itemManager)
    {
        if (module == null) return -1;
        var templates = itemManager.moduleTemplates;
        for (int k = 0; k < templates.Count; k++)
        {
            var prototype = templates[k]?.GetPrototypeComponent<Module>();
            if (prototype != null && string.Equals(prototype.ID, module.ID, StringComparison.Ordinal)) return k;
        }
        Log.Warning(UnknownModuleWarning);
        return -1;
    }
}
