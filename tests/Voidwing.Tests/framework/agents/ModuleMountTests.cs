/*
 * Exercises ModuleMount in a headless scene: which modules it loads at creation, how it switches,
 * adds and removes them, and which events it raises on the way. A module becomes known to the
 * mount first and may then be mounted; the tests watch both through a list of call names, the
 * mounted index and the active state of the module objects. Many tests start from MountWith, clear
 * the recorded calls and then act. Those that depend on settings read at creation build the mount
 * by hand instead, because everything set up before scene.Add is in place when the mount loads its
 * modules.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class ModuleMountTests
{
    /// <summary>
    /// Shared instances, so a module's type and the matching entry in mountableTypes are the very
    /// same object.
    /// </summary>
    private static readonly ModuleType Weapon = new("Weapon");
    private static readonly ModuleType Shield = new("Shield");

    /// <summary>A live mount holding the named modules, the first one mounted; mount events recorded from creation on.</summary>
    private static (HeadlessHost host, ModuleMount mount, List<string> calls) MountWith(params string[] names)
    {
        // Filled inside the callback, so HostWith has to run that callback before it returns: the
        // tuple built at the end reads this variable.
        ModuleMount mount = null!;
        var calls = new List<string>();
        var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Mount");
            mount = obj.AddComponent<ModuleMount>();
            // The children go in before scene.Add, since the mount collects them at creation. The
            // list therefore already holds the creation events when a test gets it, which is why
            // tests interested in a later step clear it first.
            foreach (var name in names) mount.ChildModule(name);
            mount.RecordEvents(calls);
            scene.Add(obj);
        });
        return (host, mount, calls);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so use this only with unique names.
    /// Instantiated copies carry the "(Clone)" suffix and have to be asked for with it.
    /// </summary>
    private static Module M(ModuleMount mount, string name) => mount.Modules.Single(m => m.Name == name);

    [Fact]
    public void Creation_adds_child_modules_then_default_copies_and_mounts_only_the_first()
    {
        ModuleMount mount = null!;
        var calls = new List<string>();
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Mount");
            mount = obj.AddComponent<ModuleMount>();
            // An offset other than zero, so that the check for a zero local position below proves
            // that loading moved the module.
            mount.ChildModule("A").SceneObject.Transform.LocalPosition = new Vector3(1, 2, 3);
            mount.ChildModule("B");
            // The null entry must be passed over without ending the loop: C, which comes after it,
            // is still expected in the list.
            mount.defaultModuleTemplates.Add(null);
            mount.defaultModuleTemplates.Add(AgentKit.ModuleTemplate("C"));
            mount.RecordEvents(calls);
            scene.Add(obj);
        });

        Assert.Equal(new[] { "A", "B", "C(Clone)" }, mount.Modules.Select(m => m.Name));
        // "mounted:A" stands before "added:B": the first module is mounted as soon as it is added,
        // not after the whole list has been loaded.
        Assert.Equal(new[] { "added:A", "mounted:A", "added:B", "added:C(Clone)" }, calls);
        Assert.Equal(0, mount.MountedModuleIndex);
        Assert.Same(mount.Modules[0], mount.MountedModule());
        Assert.Equal(new[] { true, false, false }, mount.Modules.Select(m => m.SceneObject.ActiveSelf));
        Assert.All(mount.Modules, m =>
        {
            Assert.Same(mount.Transform, m.Transform.Parent);
            Assert.Equal(Vector3.Zero, m.Transform.LocalPosition);
        });
    }

    [Fact]
    public void Creation_skips_duplicate_child_identifiers_but_not_duplicate_defaults()
    {
        ModuleMount mount = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Mount");
            mount = obj.AddComponent<ModuleMount>();
            // Two children with the same identifier, followed by two templates which share it as
            // well. Only A2 is dropped; both copies of D are kept although A already holds "7", so
            // the identifier check covers children and not defaults.
            mount.ChildModule("A", id: "7");
            mount.ChildModule("A2", id: "7");
            mount.defaultModuleTemplates.Add(AgentKit.ModuleTemplate("D", id: "7"));
            mount.defaultModuleTemplates.Add(AgentKit.ModuleTemplate("D", id: "7"));
            scene.Add(obj);
        });
        Assert.Equal(new[] { "A", "D(Clone)", "D(Clone)" }, mount.Modules.Select(m => m.Name));
        var skipped = mount.Transform.Find("A2")!.SceneObject;
        Assert.True(skipped.ActiveSelf); // left where it was, untouched
    }

    [Fact]
    public void Creation_with_restricted_types_warns_and_skips_incompatible_modules()
    {
        ModuleMount mount = null!;
        SceneObject wrongChild = null!;
        // Opened before the host is built, because the warnings are written while the scene is
        // being created.
        using var log = Log.Capture();
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Mount");
            mount = obj.AddComponent<ModuleMount>();
            mount.specifyMountableTypes = true;
            mount.mountableTypes.Add(Weapon);
            // Wall hangs below Holder and not directly below the mount, so the warning counted for
            // it shows that the search for children goes deeper than one level.
            var holder = obj.CreateChild("Holder", new Vector3(0, 5, 0));
            wrongChild = holder.AddChild(AgentKit.Module("Wall", type: Shield).SceneObject);
            wrongChild.Transform.LocalPosition = new Vector3(4, 0, 0);
            // A module without a type also counts as incompatible once specifyMountableTypes is
            // on. The two child warnings expected below are thus Wall and NoType, and the single
            // template warning is Dome.
            mount.ChildModule("NoType");
            mount.ChildModule("Gun", type: Weapon);
            mount.defaultModuleTemplates.Add(AgentKit.ModuleTemplate("Dome", type: Shield));
            mount.defaultModuleTemplates.Add(AgentKit.ModuleTemplate("Laser", type: Weapon));
            scene.Add(obj);
        });

        Assert.Equal(new[] { "Gun", "Laser(Clone)" }, mount.Modules.Select(m => m.Name));
        Assert.Equal(2, log.Count("Skipping loading of child module as it is an incompatible type for this module mount."));
        Assert.Equal(1, log.Count("Skipping instantiation and loading of default module prefab as it is an incompatible type for this module mount."));
        // A rejected child is left alone: still active, still under Holder, and still at its own
        // offset of (4, 0, 0) instead of being drawn to the mount.
        Assert.True(wrongChild.ActiveSelf);
        Assert.Equal("Holder", wrongChild.Transform.Parent!.Name);
        Assert.Equal(new Vector3(4, 0, 0), wrongChild.Transform.LocalPosition);
        Assert.Equal(0, mount.MountedModuleIndex); // the first module loaded is mounted
    }

    [Fact]
    public void Creation_loads_nothing_when_both_sources_are_off()
    {
        ModuleMount mount = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Mount");
            mount = obj.AddComponent<ModuleMount>();
            mount.loadExistingChildModules = false;
            mount.createDefaultModulesAtStart = false;
            mount.mountFirstAvailableModuleAtStart = false;
            mount.ChildModule("A");
            mount.defaultModuleTemplates.Add(AgentKit.ModuleTemplate("C"));
            scene.Add(obj);
        });
        Assert.Empty(mount.Modules);
        // The one child is A, which stays in the hierarchy without being listed. A copy made from
        // the C template would have raised the count to 2.
        Assert.Equal(1, mount.Transform.ChildCount);
    }

    /// <summary>
    /// With three modules, forward from 2 wraps to 0 and backward from 0 wraps to 2. With nothing
    /// mounted (-1), forward gives 0 and backward gives the last module, 2; plain arithmetic, -1 -
    /// 1 = -2 modulo 3, would give 1 there, so that case needs its own handling.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(1, false, 0)]
    [InlineData(-1, true, 0)]
    [InlineData(-1, false, 2)]
    public void Cycle_mounts_the_next_or_previous_module_and_wraps(int mountedBefore, bool forward, int mountedAfter)
    {
        var (host, mount, _) = MountWith("A", "B", "C");
        using (host)
        {
            // A negative index unmounts the current module, which is how the -1 rows reach their
            // starting state after creation has mounted A.
            mount.MountModule(mountedBefore);
            mount.Cycle(forward);
            Assert.Equal(mountedAfter, mount.MountedModuleIndex);
            // Builds the expected flags from the index alone, for example false, true, false for
            // 1, so exactly one module object may be active.
            Assert.Equal(new[] { "A", "B", "C" }.Select((_, i) => i == mountedAfter), mount.Modules.Select(m => m.SceneObject.ActiveSelf));
        }
    }

    [Fact]
    public void Cycle_with_one_module_does_nothing()
    {
        var (host, mount, calls) = MountWith("A");
        using (host)
        {
            calls.Clear();
            // With one module the next index is the current one again. The empty call list shows
            // that the mount does not unmount and remount A in that case.
            mount.Cycle(true);
            mount.Cycle(false);
            Assert.Empty(calls);
            Assert.Equal(0, mount.MountedModuleIndex);
        }
    }

    [Fact]
    public void Mounting_another_module_unmounts_the_current_one_first()
    {
        var (host, mount, calls) = MountWith("A", "B");
        using (host)
        {
            // The modules' own events go to a second list, so the order is checked twice, once as
            // the mount reports it and once as the modules do. How the two lists interleave is not
            // checked.
            var order = new List<string>();
            foreach (var m in mount.Modules) m.RecordEvents(order);
            calls.Clear();
            mount.MountModule(M(mount, "B"));
            Assert.Equal(new[] { "unmounted:A", "mounted:B" }, calls);
            Assert.Equal(new[] { "A:onUnmounted", "B:onMounted" }, order);
            Assert.False(M(mount, "A").SceneObject.ActiveSelf);
            Assert.True(M(mount, "B").SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Index 3 is the first one past the end of three modules, and like 5 it leaves A mounted
    /// without raising an event. A negative index is a request to unmount, not an error.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, "unmounted:A")]
    [InlineData(5, 0, "")]
    [InlineData(3, 0, "")]
    [InlineData(2, 2, "unmounted:A,mounted:C")]
    public void MountModule_by_index_unmounts_on_negative_and_ignores_past_the_end(int index, int mountedAfter, string events)
    {
        var (host, mount, calls) = MountWith("A", "B", "C");
        using (host)
        {
            calls.Clear();
            mount.MountModule(index);
            Assert.Equal(mountedAfter, mount.MountedModuleIndex);
            // Splitting an empty string gives one empty entry and not an empty array, so the rows
            // without events need the separate branch.
            Assert.Equal(events.Length == 0 ? Array.Empty<string>() : events.Split(','), calls);
        }
    }

    /// <summary>
    /// No identifiers are passed to MountWith, so the "B" row relies on ChildModule using the name
    /// as the identifier. An identifier that matches nothing leaves A, at index 0, mounted.
    /// </summary>
    [Theory]
    [InlineData("B", 1)]
    [InlineData("b", 0)] // ordinal comparison
    [InlineData("Z", 0)]
    public void MountModule_by_identifier_mounts_the_first_match(string id, int mountedAfter)
    {
        var (host, mount, _) = MountWith("A", "B", "C");
        using (host)
        {
            mount.MountModule(id);
            Assert.Equal(mountedAfter, mount.MountedModuleIndex);
        }
    }

    [Fact]
    public void Mounting_a_module_that_was_not_added_logs_an_error_and_leaves_nothing_mounted()
    {
        var (host, mount, calls) = MountWith("A");
        using (host)
        {
            // The stranger is part of the scene but was never given to AddModule, and only the
            // mount's own list decides whether it may be mounted.
            var stranger = AgentKit.Module("Stranger");
            host.Engine.Scenes.ActiveScene!.Add(stranger.SceneObject);
            calls.Clear();
            using var log = Log.Capture();

            mount.MountModule(stranger);

            Assert.True(log.Contains("Cannot mount a module that hasn't been added to the module mount yet. Call the AddModule function first."));
            // The current module is unmounted before the new one is looked up, so a failed call
            // does not fall back to A: the mount ends up empty.
            Assert.Equal(new[] { "unmounted:A" }, calls);
            Assert.Null(mount.MountedModule());
            Assert.Equal(-1, mount.MountedModuleIndex);
        }
    }

    [Fact]
    public void UnmountAllModules_clears_the_list_without_events_and_keeps_the_objects()
    {
        var (host, mount, calls) = MountWith("A", "B");
        using (host)
        {
            // The copy keeps hold of the modules after the mount has emptied its list; the checks
            // on their objects below need them.
            var modules = mount.Modules.ToArray();
            calls.Clear();
            mount.UnmountAllModules();
            Assert.Empty(mount.Modules);
            Assert.Equal(-1, mount.MountedModuleIndex);
            Assert.Empty(calls);
            Assert.All(modules, m => Assert.False(m.SceneObject.ActiveSelf));
            // A destruction put off to the end of the frame would only show after a step, so the
            // objects are checked once more after one.
            host.StepFrame();
            Assert.All(modules, m => Assert.False(m.SceneObject.IsDestroyed));
        }
    }

    [Theory]
    [InlineData("A", "B", "removed:A")]                       // an earlier module: the same one stays mounted
    [InlineData("B", null, "unmounted:B,removed:B")]         // the mounted one: unmounted first
    [InlineData("C", "B", "removed:C")]
    public void RemoveModule_keeps_the_mounted_module_designated(string removed, string? remainingMounted, string events)
    {
        var (host, mount, calls) = MountWith("A", "B", "C");
        using (host)
        {
            // B is the mounted module in each row. Removing A moves B from index 1 to index 0, so
            // the check below goes by name and not by index.
            mount.MountModule(1);
            if (removed == "B") mount.MountModule(1);
            calls.Clear();
            var target = M(mount, removed);
            mount.RemoveModule(target);
            mount.RemoveModule(target); // not added any more: nothing

            Assert.Equal(events.Split(','), calls);
            Assert.DoesNotContain(target, mount.Modules);
            Assert.Equal(remainingMounted, mount.MountedModule()?.Name);
            Assert.Same(mount.Transform, target.Transform.Parent); // the object stays where it is
        }
    }

    [Fact]
    public void AddModule_at_run_time_places_the_module_and_ignores_incompatible_ones_silently()
    {
        var (host, mount, calls) = MountWith();
        using (host)
        {
            // The restriction is switched on after creation, so this also shows that AddModule
            // reads the settings at the time of the call.
            mount.specifyMountableTypes = true;
            mount.mountableTypes.Add(Weapon);
            var root = new SceneObject("ShipRoot");
            host.Engine.Scenes.ActiveScene!.Add(root);
            // Set before the modules are added: the gun must receive the stored root exactly once,
            // as part of being added.
            mount.RootTransform = root.Transform;
            var wall = AgentKit.Module("Wall", type: Shield);
            var gun = AgentKit.Module("Gun", type: Weapon);
            var roots = new List<Transform?>();
            gun.onSetRootTransform.AddListener(roots.Add);
            var order = new List<string>();
            gun.RecordEvents(order);
            host.Engine.Scenes.ActiveScene!.Add(wall.SceneObject);
            host.Engine.Scenes.ActiveScene!.Add(gun.SceneObject);
            gun.Transform.Position = new Vector3(9, 9, 9);
            using var log = Log.Capture();

            mount.AddModule(wall, true);
            mount.AddModule(gun, false);

            Assert.Empty(log.Entries);
            Assert.Equal(new[] { "added:Gun" }, calls);
            // A module added without being mounted is told that it is unmounted, which puts it in
            // its resting state, while the mount itself reports only "added:Gun".
            Assert.Equal(new[] { "Gun:onUnmounted" }, order);
            Assert.Equal(new Transform?[] { root.Transform }, roots);
            Assert.Same(mount.Transform, gun.Transform.Parent);
            Assert.Equal(Vector3.Zero, gun.Transform.LocalPosition);
            Assert.False(gun.SceneObject.ActiveSelf);
            Assert.True(wall.SceneObject.ActiveSelf);

            // The second add creates another entry, at index 1, for the same object. Mounting
            // looks the module up in the list and finds the first entry, hence the mounted index
            // 0.
            mount.AddModule(gun, true); // the same object again: no duplicate check
            Assert.Equal(2, mount.Modules.Count);
            Assert.Equal(0, mount.MountedModuleIndex); // the index of its first entry
        }
    }

    [Fact]
    public void Writing_the_root_transform_passes_it_to_every_added_module()
    {
        var (host, mount, _) = MountWith("A", "B");
        using (host)
        {
            var seen = new List<string>();
            // B is an unmounted, inactive module here and is still told about the new root, in
            // list order after A.
            foreach (var m in mount.Modules) m.onSetRootTransform.AddListener(t => seen.Add(m.Name + ":" + t?.Name));
            var root = new SceneObject("Root");
            mount.RootTransform = root.Transform;
            Assert.Equal(new[] { "A:Root", "B:Root" }, seen);
        }
    }

    [Fact]
    public void Reset_points_the_root_at_the_top_of_the_hierarchy()
    {
        // No host is needed: Reset is called directly and finds the root by the parent chain
        // alone, which ends at the ship.
        var ship = AgentKit.Ship("Ship", 0);
        var mount = ship.Mount(0);
        mount.Reset();
        Assert.Same(ship.Transform, mount.rootTransform);
    }
}
