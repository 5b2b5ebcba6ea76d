using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Agents;

/// <summary>Templates and catalogues for the spawning tests.</summary>
internal static class SpawnKit
{
    public static readonly ModuleType Weapon = new("Weapon");
    public static readonly ModuleType Shield = new("Shield");

    /// <summary>A ship template named <paramref name="name"/> with one mount per code letter (W = takes weapons, S = takes shields).</summary>
    public static Template ShipTemplate(string name, string mounts, bool withBody = false, bool withDock = false, bool withEngines = false)
        => new(name, () =>
        {
            var ship = AgentKit.Ship(name, Enumerable.Range(0, mounts.Length).ToArray());
            for (int i = 0; i < mounts.Length; i++)
            {
                var mount = ship.Mount(i);
                mount.specifyMountableTypes = true;
                mount.mountableTypes.Add(mounts[i] == 'W' ? Weapon : Shield);
            }
            if (withBody || withEngines) ship.SceneObject.AddComponent<Rigidbody>();
            if (withEngines) ship.SceneObject.AddComponent<VehicleEngines3D>();
            if (withDock) ship.SceneObject.CreateChild("Dock").AddComponent<VehicleEnterExitManager>();
            return ship.SceneObject;
        });

    public static Template PilotTemplate(string name, bool isPlayer = false)
        => new(name, () => AgentKit.Pilot(name, isPlayer: isPlayer).SceneObject);

    /// <summary>A detached catalogue with a weapon module template "Gun" (0) and a shield module template "Shield" (1).</summary>
    public static PlayerItemManager Catalogue(params Template[] vehicles)
    {
        var catalogue = new SceneObject("Catalogue").AddComponent<PlayerItemManager>();
        catalogue.moduleTemplates.Add(AgentKit.ModuleTemplate("Gun", "gun", Weapon));
        catalogue.moduleTemplates.Add(AgentKit.ModuleTemplate("Shield", "shield", Shield));
        catalogue.vehicles.AddRange(vehicles);
        return catalogue;
    }

    /// <summary>Every module object in the loaded scene, active or not.</summary>
    public static List<Module> AllModules(HeadlessHost host)
        => host.Engine.Scenes.ActiveScene!.RootObjects.SelectMany(r => r.GetComponentsInChildren<Module>(includeInactive: true)).ToList();
}
