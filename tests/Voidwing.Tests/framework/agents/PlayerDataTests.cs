/*
 * Checks how the static PlayerData reads and writes the selected vehicle index and the module
 * loadouts. A loadout is a list of positions in the catalogue's moduleTemplates, one per mount of
 * the catalogue vehicle, with -1 for an empty mount, saved as space-separated text under a key
 * that ends in the vehicle index. Most tests build a catalogue, put raw text into the preferences
 * of a HeadlessHost and compare the parsed list. Log.Capture is opened after the setup, so the
 * compared messages come from the calls under test. The host has to exist before anything is
 * saved, because PlayerData drops writes when there is no preference store.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class PlayerDataTests
{
    private static readonly ModuleType Weapon = new("Weapon");
    private static readonly ModuleType Shield = new("Shield");

    /// <summary>Module templates from a code: W = weapon, S = shield, - = empty slot; identifiers "m0", "m1"...</summary>
    private static List<Template?> Modules(string code)
        => code.Select((c, i) => c == '-' ? null : AgentKit.ModuleTemplate("Mod" + i, "m" + i, c == 'W' ? Weapon : Shield)).ToList();

    /// <summary>A vehicle template with mounts in sorting order, each accepting weapons unless told otherwise.</summary>
    private static Template VehicleTemplate(int mounts, bool acceptWeapons = true, Func<int, IEnumerable<Template?>>? defaults = null)
        => new("Ship", () =>
        {
            var ship = AgentKit.Ship("Ship", Enumerable.Range(0, mounts).ToArray());
            for (int i = 0; i < mounts; i++)
            {
                var mount = ship.Mount(i);
                // With acceptWeapons false the list stays empty, and no other restriction on the
                // mount is set here.
                if (acceptWeapons) mount.mountableTypes.Add(Weapon);
                if (defaults != null) mount.defaultModuleTemplates.AddRange(defaults(i));
            }
            return ship.SceneObject;
        });

    /// <summary>
    /// The position of a letter in the code is the index that loadouts refer to. "W-S" gives a
    /// weapon at 0, null at 1 and a shield at 2; the null stays in the list so later indices do not
    /// shift.
    /// </summary>
    private static PlayerItemManager Catalogue(string modules, params Template?[] vehicles)
    {
        var catalogue = new PlayerItemManager();
        catalogue.moduleTemplates = Modules(modules);
        catalogue.vehicles = vehicles.ToList();
        return catalogue;
    }

    /// <summary>
    /// The upper limit is the vehicle count minus one, so 9 with three vehicles gives 2, and an
    /// empty catalogue gives -1 whatever is stored. Negative values come back as -1, and null
    /// stands for nothing saved.
    /// </summary>
    [Theory]
    [InlineData(null, 3, -1)]
    [InlineData(9, 3, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(-1, 3, -1)]
    [InlineData(-5, 3, -1)]
    [InlineData(0, 0, -1)]
    [InlineData(4, 0, -1)]
    public void GetSelectedVehicleIndex_clamps_to_the_catalogue(int? stored, int vehicles, int expected)
    {
        using var host = new HeadlessHost();
        if (stored != null) PlayerData.SaveSelectedVehicleIndex(stored.Value);
        var catalogue = Catalogue("", Enumerable.Range(0, vehicles).Select(_ => VehicleTemplate(1)).ToArray());
        Assert.Equal(expected, PlayerData.GetSelectedVehicleIndex(catalogue));
        // Clamping affects only the returned value: a stored 9 is read as 2 but stays 9 in the
        // preferences.
        Assert.Equal(stored ?? -1, host.Preferences.GetInt("SelectedVehicleIndex", -1));
    }

    [Fact]
    public void A_saved_loadout_is_parsed_cut_to_the_mounts_and_clamped_with_a_warning()
    {
        using var host = new HeadlessHost();
        var catalogue = Catalogue("WWWWW", VehicleTemplate(3));
        host.Preferences.SetString("VehicleModuleLoadout0", "0 x -1 7");
        using var log = Log.Capture();

        var loadout = PlayerData.GetModuleLoadout(0, catalogue);

        // The "x" is not a number and is dropped without using up a mount, which leaves 0, -1 and
        // 7 for the three mounts. The 7 is past the last of five modules and becomes 4. Only that
        // clamp warns.
        Assert.Equal(new[] { 0, -1, 4 }, loadout);
        Assert.Equal(new[] { "Module index out of range for PlayerItemManager modules list, clamping to 4" }, log.Warnings);
    }

    /// <summary>
    /// Unreadable entries vanish and the later ones move forward: in "+1 1.5 3" the sign is
    /// accepted, 1.5 is dropped, 3 lands on the second mount and -1 fills the third. Values below
    /// -1 turn into -1 without a warning.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { 1, -1, -1 })]
    [InlineData("0 1 2 3 4", new[] { 0, 1, 2 })]
    [InlineData("  2\t0  ", new[] { 2, 0, -1 })]
    [InlineData("-3 -1 0", new[] { -1, -1, 0 })]
    [InlineData("x y", new[] { -1, -1, -1 })]
    [InlineData("+1 1.5 3", new[] { 1, 3, -1 })]
    public void Saved_loadouts_are_padded_and_truncated_and_entries_below_minus_one_are_empty(string saved, int[] expected)
    {
        using var host = new HeadlessHost();
        var catalogue = Catalogue("WWWWW", VehicleTemplate(3));
        host.Preferences.SetString("VehicleModuleLoadout0", saved);
        using var log = Log.Capture();
        Assert.Equal(expected, PlayerData.GetModuleLoadout(0, catalogue));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Clamping comes before the look at the slot. In the second row 7 becomes 1, which is the
    /// empty slot, so one entry causes two warnings. In the last row the catalogue is empty and the
    /// limit itself is -1, so both 3 and 0 are clamped while the saved -1 passes silently.
    /// </summary>
    [Theory]
    [InlineData("W-S", "1 2 0", new[] { -1, -1, 0 }, "Module prefab at index 0 in the PlayerItemManager is null.|Attempting to load incompatible module on module mount.")]
    [InlineData("W-", "7 0 0", new[] { -1, 0, 0 }, "Module index out of range for PlayerItemManager modules list, clamping to 1|Module prefab at index 0 in the PlayerItemManager is null.")]
    [InlineData("", "3 0 -1", new[] { -1, -1, -1 }, "Module index out of range for PlayerItemManager modules list, clamping to -1|Module index out of range for PlayerItemManager modules list, clamping to -1")]
    public void Empty_slots_and_incompatible_types_become_empty_mounts_with_a_warning(string modules, string saved, int[] expected, string warnings)
    {
        using var host = new HeadlessHost();
        var catalogue = Catalogue(modules, VehicleTemplate(3));
        host.Preferences.SetString("VehicleModuleLoadout0", saved);
        using var log = Log.Capture();
        Assert.Equal(expected, PlayerData.GetModuleLoadout(0, catalogue));
        Assert.Equal(warnings.Split('|'), log.Warnings);
    }

    [Fact]
    public void The_type_check_reads_the_accepted_list_even_on_an_unrestricted_mount()
    {
        using var host = new HeadlessHost();
        var catalogue = Catalogue("W", VehicleTemplate(1, acceptWeapons: false));
        host.Preferences.SetString("VehicleModuleLoadout0", "0");
        using var log = Log.Capture();
        // The mount's accepted list is empty, so the weapon matches nothing in it and the result
        // is -1, although the mount was never marked as restricted.
        Assert.Equal(new[] { -1 }, PlayerData.GetModuleLoadout(0, catalogue));
        Assert.Equal(new[] { "Attempting to load incompatible module on module mount." }, log.Warnings);
    }

    [Fact]
    public void Without_a_saved_loadout_each_mount_gets_its_first_default_template_or_none()
    {
        using var host = new HeadlessHost();
        var catalogue = Catalogue("WW-W");
        var t = catalogue.moduleTemplates;
        var foreign = AgentKit.ModuleTemplate("Foreign", "f", Weapon);
        var defaults = new[]
        {
            new[] { t[1], t[0] },
            Array.Empty<Template?>(),
            new[] { null, t[3] }, // an empty first entry does not hide the next one
            new Template?[] { null }, // never matches the catalogue's empty slot
            new[] { foreign },
        };
        // The vehicle is added after the modules because its defaults refer to templates taken
        // from the same catalogue.
        catalogue.vehicles.Add(VehicleTemplate(5, defaults: i => defaults[i]));
        using var log = Log.Capture();

        // Mount by mount: t[1] comes first and wins over t[0]; no defaults; null is skipped in
        // favour of t[3]; only null, which is not matched to empty slot 2; a template the
        // catalogue lacks. None of these cases warns.
        Assert.Equal(new[] { 1, -1, 3, -1, -1 }, PlayerData.GetModuleLoadout(0, catalogue));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The values lie just below and just past the valid range 0 to 1 of a catalogue with two
    /// vehicles.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_outside_the_catalogue_is_an_error_for_both_helpers(int vehicleIndex)
    {
        using var host = new HeadlessHost();
        var catalogue = Catalogue("W", VehicleTemplate(1), VehicleTemplate(2));
        using var log = Log.Capture();

        Assert.Empty(PlayerData.GetModuleLoadout(vehicleIndex, catalogue));
        // The vehicle passed in is valid, so the index alone causes the error, and no loadout key
        // may be written.
        PlayerData.SaveModuleLoadout(catalogue.vehicles[0]!.GetPrototypeComponent<Vehicle>()!, vehicleIndex, catalogue);

        Assert.Equal(new[] { PlayerData.VehicleIndexOutOfRangeError, PlayerData.VehicleIndexOutOfRangeError }, log.Errors);
        Assert.Equal("Vehicle index out of range for the PlayerItemManager's vehicle list", PlayerData.VehicleIndexOutOfRangeError);
        Assert.DoesNotContain(host.Preferences.Keys, k => k.StartsWith("VehicleModuleLoadout"));
    }

    [Fact]
    public void Saving_writes_the_catalogue_index_of_each_mounted_module_and_reads_back_the_same()
    {
        var catalogue = Catalogue("-WW");
        var t = catalogue.moduleTemplates;
        catalogue.vehicles.Add(VehicleTemplate(1));
        // Slot 0 of the catalogue is empty, so the weapons have indices 1 and 2. The first mount
        // defaults to index 2 and the others to 1, which makes a mix-up of mounts visible in the
        // saved text.
        catalogue.vehicles.Add(VehicleTemplate(4, defaults: i => new[] { i == 0 ? t[2] : t[1] }));
        using var host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", _ => { }));
        host.LoadScene(0);
        var ship = host.Engine.Instantiate(catalogue.vehicles[1]!).GetComponent<Vehicle>()!;
        // Mount 1 now has no active module and is saved as -1 without a warning. Mount 2 gets a
        // module from outside the catalogue, which is also saved as -1 but does warn.
        ship.Mount(1).UnmountActiveModule();
        var foreign = AgentKit.Module("Foreign", "zz", Weapon);
        host.Engine.Scenes.ActiveScene!.Add(foreign.SceneObject);
        ship.Mount(2).AddModule(foreign, true);
        using var log = Log.Capture();

        PlayerData.SaveModuleLoadout(ship, 1, catalogue);

        Assert.Equal("2 -1 -1 1", host.Preferences.GetString("VehicleModuleLoadout1"));
        Assert.Equal(new[] { "Module found on ModuleMount has a prefab that does not exist in the PlayerItemManager allModulePrefabs list." }, log.Warnings);
        // Cleared so that the check below covers only the messages of reading back.
        log.Clear();
        Assert.Equal(new[] { 2, -1, -1, 1 }, PlayerData.GetModuleLoadout(1, catalogue));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Without_a_preference_store_reads_give_their_defaults_and_writes_are_dropped_with_a_warning()
    {
        // A bare Engine, unlike HeadlessHost, brings no preference store. The one write and the
        // two reads that follow each log the warning, hence the count of three.
        using var engine = new Engine();
        var catalogue = Catalogue("W", VehicleTemplate(2));
        using var log = Log.Capture();

        PlayerData.SaveSelectedVehicleIndex(0);
        Assert.Equal(-1, PlayerData.GetSelectedVehicleIndex(catalogue));
        Assert.Equal(new[] { -1, -1 }, PlayerData.GetModuleLoadout(0, catalogue));

        Assert.Equal(3, log.Count(PreferenceAccess.MissingStoreWarning));
    }
}
