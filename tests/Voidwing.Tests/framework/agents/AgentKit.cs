/*
 * Builds the small object trees that the agent tests put into a scene, and supplies components
 * that write what happens to them into a string list. The builders return detached objects, so a
 * test can still set fields before adding them to a scene. The RecordEvents overloads and the
 * recording components can share one list, which turns the order of calls across pilot, ship and
 * module into a single sequence to compare.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Agents;

/// <summary>Builders for pilots, ships, mounts and modules used by the entity-model tests.</summary>
internal static class AgentKit
{
    /// <summary>A detached pilot object with a game agent and one recording vehicle input under it.</summary>
    public static GameAgent Pilot(string name, List<string>? calls = null, bool isPlayer = true, bool withInput = true)
    {
        var obj = new SceneObject(name);
        var agent = obj.AddComponent<GameAgent>();
        agent.isPlayer = isPlayer;
        // The input sits on a child object named after the pilot, such as "PilotInput", so the
        // agent has to look for it in its hierarchy. With calls left null the input works but
        // records nothing.
        if (withInput) obj.CreateChild(name + "Input").AddComponent<RecordingInput>().Calls = calls;
        return agent;
    }

    /// <summary>A detached ship with one mount per sorting index (each named "Mount{i}" by the order it was created).</summary>
    public static Vehicle Ship(string name, params int[] sortingIndices)
    {
        var obj = new SceneObject(name);
        var vehicle = obj.AddComponent<Vehicle>();
        // The name follows creation order and not the sorting index: Ship("S", 5, 2) gives Mount0
        // with index 5 and Mount1 with index 2. Without indices the ship has no mounts.
        for (int i = 0; i < sortingIndices.Length; i++) obj.CreateChild("Mount" + i).AddComponent<ModuleMount>().sortingIndex = sortingIndices[i];
        return vehicle;
    }

    /// <summary>
    /// Takes the creation number, not the sorting index. The mount must exist, since a missing name
    /// makes the null-forgiving chain throw.
    /// </summary>
    public static ModuleMount Mount(this Vehicle vehicle, int i) => vehicle.SceneObject.Transform.Find("Mount" + i)!.SceneObject.GetComponent<ModuleMount>()!;

    /// <summary>A detached module object.</summary>
    public static Module Module(string name, string? id = null, ModuleType? type = null)
    {
        var obj = new SceneObject(name);
        var module = obj.AddComponent<Module>();
        // The ID falls back to the object name, so modules built with the same name and no ID
        // share an ID.
        module.m_ID = id ?? name;
        module.moduleType = type;
        return module;
    }

    /// <summary>A module placed under a mount before the scene is built.</summary>
    public static Module ChildModule(this ModuleMount mount, string name, string? id = null, ModuleType? type = null)
    {
        var module = Module(name, id, type);
        // Parenting is all that happens here; mounting is left to the framework once the tree goes
        // live.
        mount.SceneObject.AddChild(module.SceneObject);
        return module;
    }

    /// <summary>
    /// The factory lambda builds a new module object on each call, so instances made from one
    /// template don't share state.
    /// </summary>
    public static Template ModuleTemplate(string name, string? id = null, ModuleType? type = null)
        => new(name, () => Module(name, id, type).SceneObject);

    /// <summary>Records the ownership, mount and activation events of a module as "Name:event".</summary>
    public static void RecordEvents(this Module module, List<string> calls)
    {
        // Listeners are called in the order they were added, so what a test registers before this
        // call is heard ahead of the recorder.
        module.onNoOwner.AddListener(() => calls.Add(module.Name + ":onNoOwner"));
        module.onOwnedByPlayer.AddListener(() => calls.Add(module.Name + ":onOwnedByPlayer"));
        module.onOwnedByAI.AddListener(() => calls.Add(module.Name + ":onOwnedByAI"));
        module.onMounted.AddListener(() => calls.Add(module.Name + ":onMounted"));
        module.onUnmounted.AddListener(() => calls.Add(module.Name + ":onUnmounted"));
    }

    /// <summary>
    /// Entries carry the module's name and not the mount's, so two mounts recorded into one list
    /// can't be told apart.
    /// </summary>
    public static void RecordEvents(this ModuleMount mount, List<string> calls)
    {
        mount.onModuleAdded.AddListener(m => calls.Add("added:" + m.Name));
        mount.onModuleRemoved.AddListener(m => calls.Add("removed:" + m.Name));
        mount.onModuleMounted.AddListener(m => calls.Add("mounted:" + m.Name));
        mount.onModuleUnmounted.AddListener(m => calls.Add("unmounted:" + m.Name));
    }

    /// <summary>
    /// The entries don't name the ship. When two ships share a list, as in the GameAgentTests rig,
    /// only the agent entries tell which ship was left or entered.
    /// </summary>
    public static void RecordEvents(this Vehicle vehicle, List<string> calls)
    {
        vehicle.onGameAgentEntered.AddListener(a => calls.Add("vehicle:onGameAgentEntered(" + a.Name + ")"));
        vehicle.onGameAgentExited.AddListener(a => calls.Add("vehicle:onGameAgentExited(" + a.Name + ")"));
        vehicle.onEnteredByPlayer.AddListener(() => calls.Add("vehicle:onEnteredByPlayer"));
        vehicle.onEnteredByAI.AddListener(() => calls.Add("vehicle:onEnteredByAI"));
        vehicle.onExitedAll.AddListener(() => calls.Add("vehicle:onExitedAll"));
        vehicle.onDestroyed.AddListener(() => calls.Add("vehicle:onDestroyed"));
        vehicle.onRestored.AddListener(() => calls.Add("vehicle:onRestored"));
    }

    public static void RecordEvents(this GameAgent agent, List<string> calls)
    {
        // Entering can report a null vehicle, written as "none", while the exit event below names
        // the vehicle that was left.
        agent.onEnteredVehicle.AddListener(v => calls.Add("agent:onEnteredVehicle(" + (v?.Name ?? "none") + ")"));
        agent.onExitedVehicle.AddListener(v => calls.Add("agent:onExitedVehicle(" + v.Name + ")"));
        agent.onDied.AddListener(() => calls.Add("agent:onDied"));
        agent.onRevived.AddListener(() => calls.Add("agent:onRevived"));
    }
}

/// <summary>A vehicle input that records the vehicles it is given and can refuse them.</summary>
internal class RecordingInput : VehicleInput
{
    public List<string>? Calls { get; set; }
    public bool Refuse { get; set; }

    public override void SetVehicle(Vehicle? vehicle)
    {
        // Recorded before the base call, so the entry precedes whatever the base class does with
        // the vehicle. A null vehicle, meaning the input lets go, is written as "none".
        Calls?.Add("input:SetVehicle(" + (vehicle?.Name ?? "none") + ")");
        base.SetVehicle(vehicle);
    }

    /// <summary>
    /// When Refuse is set, the short circuit skips the base method, so the input is left without
    /// any base setup for that vehicle.
    /// </summary>
    public override bool Initialize(Vehicle vehicle) => !Refuse && base.Initialize(vehicle);
}

/// <summary>A module manager that records what it is told.</summary>
internal class RecordingManager : ModuleManager
{
    /// <summary>
    /// Replaceable, so that a test can hand in the list its other recorders write to and see
    /// manager calls in their place among the events.
    /// </summary>
    public List<string> Calls { get; set; } = new();

    public override void OnModuleMounted(Module module) => Calls.Add("manager:mounted(" + module.Name + ")");
    public override void OnModuleUnmounted(Module module) => Calls.Add("manager:unmounted(" + module.Name + ")");
    public override void ActivateModuleManager() => Calls.Add("manager:activate");
    public override void DeactivateModuleManager() => Calls.Add("manager:deactivate");
}

/// <summary>A component that needs its vehicle's root transform.</summary>
internal class RootUser : Component, IRootTransformUser
{
    /// <summary>
    /// The interface property has a setter only; this one lets a test read back what was assigned.
    /// </summary>
    public Transform? Root { get; private set; }

    public Transform? RootTransform { set => Root = value; }
}
