/*
 * Tests VehicleSpawner, which creates a ship at a spawn point, mounts the saved loadout, and lets
 * a starting occupant or child vehicle enter. Host builds the scene, lets the test configure the
 * spawner before it is created, steps one frame and hands back the ships reported by
 * onVehicleSpawned. By default the ship comes from the shop source or obj, while the catalogue and
 * the saved preferences supply the loadout; in Template mode it comes from vehicleTemplate.
 * Several tests therefore use different templates for catalogue and ship to keep the two roles
 * apart.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class VehicleSpawnerTests
{
    private static readonly Vector3 SpawnPosition = new(10f, 20f, 30f);
    private static readonly Quaternion SpawnRotation = QuaternionMath.Euler(0f, 90f, 0f);

    /// <summary>A scene with a spawn point and a spawner that spawns before the first frame, configured before creation.</summary>
    private static HeadlessHost Host(Action<VehicleSpawner, Scene> configure, out VehicleSpawner spawner, out List<Vehicle> spawned)
    {
        // C# does not let a lambda use out parameters, so the scene setup works on these locals
        // and they are copied to the parameters at the end.
        VehicleSpawner built = null!;
        var reports = new List<Vehicle>();
        var host = TestScenes.HostWith(scene =>
        {
            var point = scene.CreateObject("SpawnPoint");
            point.Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);
            built = new SceneObject("Spawner").AddComponent<VehicleSpawner>();
            built.vehicleSpawnPoint = point.Transform;
            built.onVehicleSpawned.AddListener(reports.Add);
            // Runs while the host's preference store is available, so tests save their preferences
            // in here, ahead of the spawn. Objects it adds to the scene come before the spawner.
            configure(built, scene);
            scene.Add(built.SceneObject);
        });
        host.StepFrame();
        spawner = built;
        spawned = reports;
        return host;
    }

    [Fact]
    public void The_selected_ship_is_spawned_named_at_the_spawn_point_with_the_catalogue_loadout_mounted()
    {
        var catalogueShip = SpawnKit.ShipTemplate("CatalogueShip", "WS");
        var shopShip = SpawnKit.ShipTemplate("ShopShip", "WS");
        // The ship in obj differs from the one the source returns, which shows that the source
        // wins and that obj is overwritten with its result.
        using var host = Host((s, _) =>
        {
            s.itemManager = SpawnKit.Catalogue(catalogueShip);
            s.obj = catalogueShip;
            s.selectedShipSource = () => shopShip;
        }, out var spawner, out var spawned);
        // Nothing saved: the catalogue's first vehicle is chosen and its default loadout (none) applies.
        var ship = Assert.Single(spawned);
        Assert.Same(shopShip, ship.SceneObject.SourceTemplate);
        Assert.Same(shopShip, spawner.obj);
        // The spawned ship gets this fixed name in place of one based on its template, "ShopShip".
        Assert.Equal("SpaceFighter2_Friendly", ship.Name);
        Assert.Equal(SpawnPosition, ship.Transform.Position);
        Assert.True(QuaternionMath.Angle(SpawnRotation, ship.Transform.Rotation) < 0.01f);
    }

    public static TheoryData<string, string, string[]> Loadouts => new()
    {
        // catalogue ship mounts, saved loadout, expected mounted module per position of a "WSW" shop ship
        { "WSW", "-1 -1 -1", new[] { "", "", "" } },
        { "WSW", "-1 1 -1", new[] { "", "Shield", "" } },
        { "WSW", "0 1 0", new[] { "Gun", "Shield", "Gun" } },
        // Saved for a bigger catalogue ship: positions beyond the shop ship's mounts are skipped.
        { "WSWWW", "0 1 0 0 0", new[] { "Gun", "Shield", "Gun" } },
    };

    /// <summary>
    /// Saved entries point into SpawnKit's catalogue: 0 is Gun, 1 is Shield, -1 is nothing. The
    /// text is first checked against the mounts of the catalogue ship and then applied by position
    /// to the spawned ship.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loadouts))]
    public void A_saved_loadout_mounts_one_copy_per_valid_position(string catalogueMounts, string saved, string[] expected)
    {
        var catalogueShip = SpawnKit.ShipTemplate("CatalogueShip", catalogueMounts);
        var shopShip = SpawnKit.ShipTemplate("ShopShip", "WSW");
        using var log = Log.Capture();
        using var host = Host((s, _) =>
        {
            // Key 0 applies because no vehicle index is saved and the catalogue's first vehicle is
            // used.
            PreferenceAccess.SetString(PlayerData.ModuleLoadoutKey(0), saved);
            s.itemManager = SpawnKit.Catalogue(catalogueShip);
            s.selectedShipSource = () => shopShip;
        }, out _, out var spawned);

        var ship = Assert.Single(spawned);
        var mounted = ship.ModuleMounts.Select(m => m.MountedModule()?.SceneObject.SourceTemplate?.Name ?? "").ToArray();
        Assert.Equal(expected, mounted);
        Assert.All(ship.ModuleMounts, m => Assert.Equal(m.MountedModule() == null ? 0 : 1, m.Modules.Count));
        // Searches the whole scene, inactive objects included, so a leftover copy that was created
        // but never mounted would be noticed.
        Assert.Equal(expected.Count(e => e.Length > 0), SpawnKit.AllModules(host).Count);
        Assert.True(ship.ModuleMounts.All(m => m.MountedModule() == null || m.MountedModule()!.SceneObject.ActiveInHierarchy));
        // Only the row with five catalogue mounts has entries past the ship's three, so only that
        // row may warn.
        Assert.Equal(catalogueMounts.Length > 3, log.Warnings.Any(w => w.Contains("beyond the module mounts")));
    }

    [Fact]
    public void A_module_the_ship_mount_refuses_is_not_instantiated()
    {
        var catalogueShip = SpawnKit.ShipTemplate("CatalogueShip", "WS");
        // The loadout "0 1" fits the catalogue ship "WS" and passes the first check, then both
        // modules meet the wrong mount on the "SW" ship. That gives two refusals, and no module
        // object may be left in the scene.
        var shopShip = SpawnKit.ShipTemplate("ShopShip", "SW"); // the mount types are swapped
        using var log = Log.Capture();
        using var host = Host((s, _) =>
        {
            PreferenceAccess.SetString(PlayerData.ModuleLoadoutKey(0), "0 1");
            s.itemManager = SpawnKit.Catalogue(catalogueShip);
            s.selectedShipSource = () => shopShip;
        }, out _, out var spawned);

        var ship = Assert.Single(spawned);
        Assert.All(ship.ModuleMounts, m => Assert.Empty(m.Modules));
        Assert.Empty(SpawnKit.AllModules(host));
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("does not accept")));
    }

    [Fact]
    public void The_saved_vehicle_index_chooses_the_loadout_not_the_ship()
    {
        var first = SpawnKit.ShipTemplate("First", "W");
        var second = SpawnKit.ShipTemplate("Second", "S");
        using var host = Host((s, _) =>
        {
            // Index 1 selects the loadout key and the second catalogue ship, whose shield mount
            // accepts the saved module 1. The spawned ship still comes from obj, because no shop
            // source is set.
            PlayerData.SaveSelectedVehicleIndex(1);
            PreferenceAccess.SetString(PlayerData.ModuleLoadoutKey(1), "1");
            s.itemManager = SpawnKit.Catalogue(first, second);
            s.obj = first;
        }, out _, out var spawned);

        var ship = Assert.Single(spawned);
        Assert.Same(first, ship.SceneObject.SourceTemplate);
        // The shield saved for the second ship does not fit the first ship's weapon mount.
        Assert.Empty(ship.ModuleMounts[0].Modules);
    }

    [Fact]
    public void An_empty_loadout_flags_every_mount_to_create_its_defaults()
    {
        var ship = new Template("Ship", () =>
        {
            var root = SpawnKit.ShipTemplate("Inner", "WS").BuildTree();
            // Switched off in the template, so a true value after the spawn can only have been set
            // by the spawner.
            foreach (var mount in root.GetComponentsInChildren<ModuleMount>()) mount.createDefaultModulesAtStart = false;
            return root;
        });
        using var host = Host((s, _) =>
        {
            s.itemManager = SpawnKit.Catalogue(ship);
            s.obj = ship;
        }, out _, out var spawned);
        var mounts = Assert.Single(spawned).ModuleMounts;
        Assert.Equal(2, mounts.Count);
        Assert.All(mounts, m => Assert.True(m.createDefaultModulesAtStart));
    }

    /// <summary>
    /// Each row takes away one of the three things needed. Without a catalogue the vehicle count in
    /// the first row has no effect.
    /// </summary>
    public static TheoryData<bool, int, bool> NoShipCases => new()
    {
        // catalogue present, vehicles in it, ship template set
        { false, 1, true },
        { true, 0, true },
        { true, 1, false },
    };

    [Theory]
    [MemberData(nameof(NoShipCases))]
    public void Without_a_catalogue_a_catalogue_vehicle_or_a_ship_nothing_is_spawned_and_nothing_fires(bool withCatalogue, int vehicles, bool withShip)
    {
        var ship = SpawnKit.ShipTemplate("Ship", "W");
        using var log = Log.Capture();
        using var host = Host((s, _) =>
        {
            if (withCatalogue) s.itemManager = SpawnKit.Catalogue(Enumerable.Repeat(ship, vehicles).ToArray());
            if (withShip) s.obj = ship;
        }, out _, out var spawned);
        Assert.Empty(spawned);
        // Looks in the scene as well as at the event, so a ship created but not reported would
        // also fail.
        Assert.Empty(host.Engine.Scenes.FindComponents<Vehicle>());
        Assert.NotEmpty(log.Warnings);
    }

    [Fact]
    public void Template_mode_spawns_the_vehicle_template_and_logs_its_name()
    {
        var template = SpawnKit.ShipTemplate("Carrier", "W");
        using var log = Log.Capture();
        using var host = Host((s, _) =>
        {
            s.vehicleSpawnType = VehicleSpawnType.Template;
            s.vehicleTemplate = template;
            // A shop source is set on purpose: in Template mode it must be ignored, and the ship
            // keeps its "(Clone)" name. No catalogue is needed here.
            s.selectedShipSource = () => SpawnKit.ShipTemplate("Shop", "W");
        }, out var spawner, out var spawned);

        var ship = Assert.Single(spawned);
        Assert.Same(ship, spawner.vehicleSpawnController);
        Assert.Same(template, ship.SceneObject.SourceTemplate);
        Assert.Equal("Carrier(Clone)", ship.Name);
        Assert.Equal(SpawnPosition, ship.Transform.Position);
        Assert.True(log.Contains("Carrier(Clone)"));
    }

    /// <summary>
    /// NoSceneAgent has no case in the switch below, so it runs with the default occupant type and
    /// no starting occupant.
    /// </summary>
    public enum Occupant { FocusedAgent, NoFocusedAgent, SceneAgent, NoSceneAgent, AgentTemplate }

    [Theory]
    [InlineData(Occupant.FocusedAgent, "Player")]
    [InlineData(Occupant.NoFocusedAgent, null)]
    [InlineData(Occupant.SceneAgent, "Scene")]
    [InlineData(Occupant.NoSceneAgent, null)]
    [InlineData(Occupant.AgentTemplate, "Crew(Clone)")]
    public void The_starting_occupant_enters_and_the_ship_is_reported_even_without_one(Occupant occupant, string? expectedPilot)
    {
        var template = SpawnKit.ShipTemplate("Ship", "W");
        using var log = Log.Capture();
        using var host = Host((s, scene) =>
        {
            s.vehicleSpawnType = VehicleSpawnType.Template;
            s.vehicleTemplate = template;
            // Present in every case but not a player, so it must never turn up as the pilot, even
            // when there is no agent to focus.
            scene.Add(AgentKit.Pilot("AI", isPlayer: false).SceneObject);
            if (occupant == Occupant.FocusedAgent) scene.Add(AgentKit.Pilot("Player").SceneObject);
            // The manager comes after the spawner in the hierarchy, yet focuses before the spawner acts.
            s.SceneObject.CreateChild("Agents").AddComponent<GameAgentManager>();
            switch (occupant)
            {
                case Occupant.FocusedAgent:
                case Occupant.NoFocusedAgent:
                    s.startingOccupantType = VehicleOccupantType.GameAgentManagerFocusedGameAgent;
                    break;
                case Occupant.SceneAgent:
                    var agent = AgentKit.Pilot("Scene", isPlayer: false);
                    scene.Add(agent.SceneObject);
                    s.startingOccupant = agent;
                    break;
                case Occupant.AgentTemplate:
                    s.startingOccupantType = VehicleOccupantType.SpawnFromTemplate;
                    s.startingOccupant = SpawnKit.PilotTemplate("Crew");
                    break;
            }
        }, out _, out var spawned);

        var ship = Assert.Single(spawned);
        // The link is checked from both sides: agents whose Vehicle is this ship, and the ship's
        // own Occupants list. A missing occupant leaves both empty, yet the ship is still
        // reported.
        var pilots = host.Engine.Scenes.FindComponents<GameAgent>().Where(a => a.Vehicle == ship).ToList();
        Assert.Equal(expectedPilot == null ? Array.Empty<string>() : new[] { expectedPilot }, pilots.Select(p => p.Name));
        Assert.Equal(pilots, ship.Occupants);
        // An agent made from a template stays at the origin and is not moved to the spawn point.
        if (occupant == Occupant.AgentTemplate) Assert.Equal(Vector3.Zero, pilots[0].Transform.Position);
        // This error belongs to the focused-agent case alone; a missing scene agent must not log
        // it.
        Assert.Equal(occupant == Occupant.NoFocusedAgent, log.Errors.Contains(VehicleSpawner.NoFocusedAgentError));
    }

    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, "Fighter", true)]
    [InlineData(true, "Carrier", false)]
    public void The_starting_child_docks_when_it_may_enter_the_ship(bool restrict, string? enterableClass, bool docked)
    {
        // One class object is shared by the ship and the "Fighter" row, while the "Carrier" row
        // gets a class of its own that the ship does not have.
        var shipClass = new VehicleClass("Fighter");
        var template = new Template("Ship", () =>
        {
            var root = SpawnKit.ShipTemplate("Inner", "W", withDock: true).BuildTree();
            root.GetComponent<Vehicle>()!.vehicleClass = shipClass;
            return root;
        });
        VehicleEnterExitManager child = null!;
        using var host = Host((s, scene) =>
        {
            var shuttle = AgentKit.Ship("Shuttle");
            // The shuttle carries its manager on the root object, whereas the ship's dock sits on
            // a child object and is fetched with GetComponentInChildren.
            child = shuttle.SceneObject.AddComponent<VehicleEnterExitManager>();
            child.specifyEnterableVehicleClasses = restrict;
            if (enterableClass != null) child.enterableVehicleClasses.Add(enterableClass == "Fighter" ? shipClass : new VehicleClass(enterableClass));
            scene.Add(shuttle.SceneObject);
            s.vehicleSpawnType = VehicleSpawnType.Template;
            s.vehicleTemplate = template;
            s.startingChildVehicle = child;
        }, out _, out var spawned);

        var dock = Assert.Single(spawned).GetComponentInChildren<VehicleEnterExitManager>()!;
        // A refused child leaves the dock empty, but the ship itself is still spawned and
        // reported.
        Assert.Equal(docked ? child : null, dock.Child);
    }
}
