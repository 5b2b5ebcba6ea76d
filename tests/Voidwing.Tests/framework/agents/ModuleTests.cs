/*
 * Checks a single Module: handing the root transform on to the components that use it, switching
 * activation, reporting the kind of owner and drawing an identifier. The root tests need a scene,
 * because a module finds its RootUser components when it is created and stores a root that arrives
 * earlier until then. The other tests call the module directly, without a host, and compare the
 * events it raises.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class ModuleTests
{
    /// <summary>
    /// The user sits on a child object and not on the module itself, so the module has to search
    /// its hierarchy to reach it.
    /// </summary>
    private static Module ModuleWithUser(string name, out RootUser user)
    {
        var module = AgentKit.Module(name);
        user = module.SceneObject.CreateChild(name + "Barrel").AddComponent<RootUser>();
        return module;
    }

    [Fact]
    public void A_root_handed_over_before_creation_reaches_the_users_found_at_creation()
    {
        Vehicle ship = null!;
        RootUser first = null!, spare = null!, copy = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = AgentKit.Ship("Ship", 0);
            var mount = ship.Mount(0);
            mount.SceneObject.AddChild(ModuleWithUser("First", out first).SceneObject);
            mount.SceneObject.AddChild(ModuleWithUser("Spare", out spare).SceneObject);
            // The user made by the factory is discarded, since the one that matters is on the
            // instantiated copy and is fetched from the mount's third module below.
            mount.defaultModuleTemplates.Add(new Template("Copy", () => ModuleWithUser("Copy", out _).SceneObject));
            scene.Add(ship.SceneObject);
        });
        var mount = ship.Mount(0);
        // The copy is an unmounted spare and so inactive; without includeInactive the search would
        // pass over it.
        copy = mount.Modules[2].SceneObject.GetComponentInChildren<RootUser>(includeInactive: true)!;

        Assert.Same(ship.Transform, first.Root);  // created while being mounted, after the root was set
        Assert.Same(ship.Transform, copy.Root);   // created on instantiation, before it was added
        Assert.Null(spare.Root);                  // not created yet: an inactive spare
        mount.MountModule(1);
        Assert.Same(ship.Transform, spare.Root);  // created on its first mount, with the stored root
    }

    [Fact]
    public void SetRootTransform_fires_its_event_then_sets_the_users_in_order()
    {
        var module = ModuleWithUser("Gun", out var user);
        var second = module.SceneObject.CreateChild("Sight").AddComponent<RootUser>();
        var root = new SceneObject("Root").Transform;
        using var host = TestScenes.HostWith(scene => scene.Add(module.SceneObject));
        Transform? seenByEvent = null;
        bool usersSetBeforeEvent = false;
        // Samples the user's root while the event runs. It must still be null then, as listeners
        // come before the users.
        module.onSetRootTransform.AddListener(t => { seenByEvent = t; usersSetBeforeEvent = user.Root != null; });

        module.SetRootTransform(root);

        Assert.Same(root, seenByEvent);
        Assert.False(usersSetBeforeEvent);
        Assert.Same(root, user.Root);
        Assert.Same(root, second.Root);
    }

    /// <summary>
    /// Each character is one call, '1' for on and '0' for off. A new module counts as activated:
    /// "1" alone raises nothing, while "0" raises onDeactivated at once. In "00" the second call
    /// changes nothing and stays silent.
    /// </summary>
    [Theory]
    [InlineData("0", "onDeactivated", false)]
    [InlineData("1", "", true)]
    [InlineData("01", "onDeactivated,onActivated", true)]
    [InlineData("00", "onDeactivated", false)]
    public void SetActivated_fires_only_on_a_change(string steps, string events, bool activatedAfter)
    {
        var module = AgentKit.Module("Gun");
        var calls = new List<string>();
        module.onActivated.AddListener(() => calls.Add("onActivated"));
        module.onDeactivated.AddListener(() => calls.Add("onDeactivated"));
        foreach (char step in steps) module.SetActivated(step == '1');
        Assert.Equal(events.Length == 0 ? Array.Empty<string>() : events.Split(','), calls);
        Assert.Equal(activatedAfter, module.IsActivated);
    }

    /// <summary>
    /// A null flag stands for having no owner at all. The list must hold exactly one entry, so the
    /// three kinds exclude one another.
    /// </summary>
    [Theory]
    [InlineData(null, "Gun:onNoOwner")]
    [InlineData(true, "Gun:onOwnedByPlayer")]
    [InlineData(false, "Gun:onOwnedByAI")]
    public void SetOwner_reports_the_kind_of_owner(bool? player, string expected)
    {
        var module = AgentKit.Module("Gun");
        var calls = new List<string>();
        module.RecordEvents(calls);
        module.SetOwner(player == null ? null : AgentKit.Pilot("Pilot", isPlayer: player.Value, withInput: false));
        Assert.Equal(new[] { expected }, calls);
    }

    [Fact]
    public void Reset_draws_a_decimal_identifier_below_a_million()
    {
        var module = AgentKit.Module("Gun", id: "");
        module.Reset();
        Assert.True(int.TryParse(module.ID, out int id));
        Assert.InRange(id, 0, 999999);
        // Parsing alone would also accept padded text: "007" parses to 7, but turning 7 back into
        // text gives "7", which would fail here.
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), module.ID);
    }
}
