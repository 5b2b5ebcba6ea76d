/*
 * Pins the tree that trackables form: how adoption sets parent, depth, root and team, how it ties
 * in with registration, and how a trackable keys its variables and finds its rigid body. The
 * mounting tests take their ship from ArmedShip, where a TrackableModuleLinker brings the
 * trackables of mounted modules under the ship's own. That linking needs a hosted scene, so those
 * tests step frames before reading the tree. Calls to AddChildTrackable and RemoveChildTrackable
 * take effect at once and are checked without a step.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Radar;

public class TrackableTreeTests
{
    private static readonly Team Red = new("Red");
    private static readonly Team Blue = new("Blue");

    /// <summary>A ship with a trackable and a module linker, and one weapon module with a trackable per mount.</summary>
    private static (Vehicle ship, Trackable shipTrackable, Trackable[] weapons) ArmedShip(int mounts, bool linkerFirst)
    {
        // One array entry per mount; the loop below relies on Mount(i) existing for each index.
        var ship = AgentKit.Ship("Ship", new int[mounts]);
        // Component order on the ship decides which runs first by creation order; the linker must win either way.
        if (linkerFirst) ship.SceneObject.AddComponent<TrackableModuleLinker>();
        var shipTrackable = ship.SceneObject.AddComponent<Trackable>();
        shipTrackable.label = "Ship";
        // Only the ship is given a team, so a team found on a weapon must have come down from it.
        shipTrackable.team = Red;
        if (!linkerFirst) ship.SceneObject.AddComponent<TrackableModuleLinker>();
        var weapons = new Trackable[mounts];
        for (int i = 0; i < mounts; i++)
        {
            var module = ship.Mount(i).ChildModule("Weapon" + i);
            weapons[i] = module.SceneObject.AddComponent<Trackable>(); // a root by default, as content leaves it
            weapons[i].label = "Weapon" + i;
        }
        return (ship, shipTrackable, weapons);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mounted_module_trackables_join_the_ship_tree_and_register_once_right_after_it(bool linkerFirst)
    {
        TrackableSceneManager manager = null!;
        Vehicle ship = null!;
        Trackable shipTrackable = null!;
        Trackable[] weapons = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            manager = RadarKit.AddManager(scene);
            (ship, shipTrackable, weapons) = ArmedShip(2, linkerFirst);
            scene.Add(ship.SceneObject);
        });
        // The second frame gives a late or repeated registration the chance to show up.
        host.StepFrames(2);

        Assert.Equal(new[] { 0, 1, 2 }, new[] { shipTrackable.TrackableID, weapons[0].TrackableID, weapons[1].TrackableID });
        // Newest first among equal orders, so the list is the reverse of ids 0, 1, 2.
        Assert.Equal(new[] { "Weapon1", "Weapon0", "Ship" }, manager.Trackables.Names());
        // The weapons start as roots and are also adopted. A next id of 3 shows that neither was
        // numbered twice.
        Assert.Equal(3, manager.nextID);
        Assert.All(weapons, w =>
        {
            Assert.Equal(1, w.Depth);
            Assert.Same(ship.Transform, w.RootTransform);
            Assert.Same(Red, w.Team);
            Assert.Same(shipTrackable, w.ParentTrackable);
        });
        // Children are listed in mount order.
        Assert.Equal(weapons, shipTrackable.ChildTrackables);
    }

    [Fact]
    public void Team_flows_down_the_subtree_and_a_removed_child_keeps_root_and_team_at_depth_zero()
    {
        Vehicle ship = null!;
        Trackable shipTrackable = null!;
        Trackable[] weapons = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            (ship, shipTrackable, weapons) = ArmedShip(2, true);
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();
        var grandchild = RadarKit.Trackable("Turret", isRoot: false);
        host.Engine.Scenes.ActiveScene!.Add(grandchild.SceneObject);
        weapons[0].AddChildTrackable(grandchild);
        // Turret hangs below Weapon0, which hangs below the ship: 0, 1, 2.
        Assert.Equal(2, grandchild.Depth);

        // Set through the property, which passes the team on to the children and the grandchild
        // without a frame step.
        shipTrackable.Team = Blue;
        Assert.All(new[] { weapons[0], weapons[1], grandchild }, t => Assert.Same(Blue, t.Team));

        shipTrackable.RemoveChildTrackable(weapons[0]);
        // Removal renumbers the whole branch: Weapon0 goes from 1 to 0 and Turret from 2 to 1.
        Assert.Equal((0, 1), (weapons[0].Depth, grandchild.Depth));
        Assert.Null(weapons[0].ParentTrackable);
        // Only the parent link and the depths change; root and team stay as the ship left them.
        Assert.Same(ship.Transform, weapons[0].RootTransform);
        Assert.Same(Blue, weapons[0].Team);
        Assert.Equal(new[] { weapons[1] }, shipTrackable.ChildTrackables);
    }

    [Fact]
    public void A_child_is_listed_once_moves_between_parents_and_never_adopts_its_ancestor()
    {
        var a = RadarKit.Trackable("A");
        var b = RadarKit.Trackable("B");
        var child = RadarKit.Trackable("Child");
        a.team = Red;
        b.team = Blue;
        using var log = Log.Capture();

        a.AddChildTrackable(child);
        a.AddChildTrackable(child);
        Assert.Equal(new[] { child }, a.ChildTrackables);

        // Adoption by B also takes the child out of A's list, so no separate removal is needed and
        // it is never listed under two parents.
        b.AddChildTrackable(child);
        Assert.Empty(a.ChildTrackables);
        Assert.Equal(new[] { child }, b.ChildTrackables);
        Assert.Same(b, child.ParentTrackable);
        Assert.Same(Blue, child.Team);

        // b is the parent of child. Accepting it would close a loop, and a walk down the tree
        // would have no end.
        child.AddChildTrackable(b);
        child.AddChildTrackable(child);
        Assert.Empty(child.ChildTrackables);
        // One warning for each of the two refused adoptions; the repeated add and the move between
        // parents log nothing.
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void A_module_mounted_after_the_ship_registered_is_registered_on_adoption()
    {
        TrackableSceneManager manager = null!;
        Vehicle ship = null!;
        Trackable shipTrackable = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            manager = RadarKit.AddManager(scene);
            (ship, shipTrackable, _) = ArmedShip(1, true);
            scene.Add(ship.SceneObject);
        });
        host.StepFrame();

        var late = AgentKit.Module("Late");
        var lateTrackable = late.SceneObject.AddComponent<Trackable>();
        // Marked as not a root, so it is adoption by the ship that gets it registered, not its
        // arrival in the scene.
        lateTrackable.isRootTrackable = false;
        host.Engine.Scenes.ActiveScene!.Add(late.SceneObject);
        ship.Mount(0).AddModule(late, true);
        host.StepFrame();

        // The ship and Weapon0 already hold 0 and 1.
        Assert.Equal(2, lateTrackable.TrackableID);
        Assert.Equal(1, lateTrackable.Depth);
        Assert.Same(shipTrackable, lateTrackable.ParentTrackable);
        Assert.Equal(1, manager.Trackables.Count(t => t == lateTrackable));
    }

    [Fact]
    public void Variables_are_keyed_at_creation_and_a_duplicate_key_keeps_the_first()
    {
        // Opened before the scene is built, because the duplicate key warning comes while the
        // trackable is being created.
        using var log = Log.Capture();
        Trackable t = null!;
        var first = new LinkableVariable("Label", LinkableVariableType.String) { stringValue = "first" };
        var speed = new LinkableVariable("Speed", LinkableVariableType.Float);
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            t = RadarKit.Trackable("A");
            t.variables.Add(first);
            t.variables.Add(new LinkableVariable("Label", LinkableVariableType.String) { stringValue = "second" });
            t.variables.Add(speed);
            // The variable holds a function rather than a value, and FloatValue below reads 42
            // through it.
            speed.Link(() => 42f);
            scene.Add(t.SceneObject);
        });

        // Three variables share two keys, and no frame is stepped: the dictionary is filled when
        // the scene is set up.
        Assert.Equal(2, t.variablesDictionary.Count);
        Assert.True(t.TryGetVariable("Label", out var label));
        Assert.Equal("first", label.StringValue);
        Assert.Equal(42f, t.variablesDictionary["Speed"].FloatValue);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Velocity_is_the_bodys_or_zero_without_one()
    {
        var t = RadarKit.Trackable("A");
        Assert.Equal(System.Numerics.Vector3.Zero, t.Velocity);

        var body = t.SceneObject.AddComponent<Rigidbody>();
        body.Velocity = new System.Numerics.Vector3(1f, 2f, 3f);
        // This trackable never enters a scene, so the lookup done at creation does not run and the
        // body has to be linked by hand.
        t.m_Rigidbody = body;
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), t.Velocity);
    }

    [Theory]
    [InlineData(true, false, "Ship")]
    [InlineData(false, true, "Hull")]
    [InlineData(false, false, null)]
    public void An_unlinked_trackable_links_the_nearest_body_at_creation(bool bodyOnParent, bool bodyOnSelf, string? expected)
    {
        Trackable t = null!;
        Rigidbody? own = null, parentBody = null;
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            // The ship has a body in both true cases. In the second one Hull has its own as well,
            // and the nearer one must win.
            if (bodyOnParent || bodyOnSelf) parentBody = ship.AddComponent<Rigidbody>();
            t = RadarKit.Trackable("Hull");
            if (bodyOnSelf) own = t.SceneObject.AddComponent<Rigidbody>();
            t.Transform.SetParent(ship.Transform);
            scene.Add(ship);
        });
        host.StepFrame();
        // The expected name is that of the object holding the linked body; null means none was
        // found on Hull or its parent.
        Assert.Equal(expected, t.Rigidbody?.SceneObject.Name);
        if (expected == null) return;
        // Changed after linking, so the check shows that Velocity reads the body live.
        t.Rigidbody!.Velocity = new System.Numerics.Vector3(30f, 0f, 0f);
        Assert.Equal(new System.Numerics.Vector3(30f, 0f, 0f), t.Velocity);
    }

    [Fact]
    public void A_linked_body_is_kept_at_creation()
    {
        Trackable t = null!;
        Rigidbody other = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            t = RadarKit.Trackable("A");
            // This is the body the nearest-body lookup would choose, so the test fails if the
            // lookup replaces an existing link.
            t.SceneObject.AddComponent<Rigidbody>();
            var elsewhere = new SceneObject("Elsewhere");
            other = elsewhere.AddComponent<Rigidbody>();
            // Linked before the trackable enters the scene, since creation fills the link only
            // when it is unset.
            t.m_Rigidbody = other;
            scene.Add(t.SceneObject);
            scene.Add(elsewhere);
        });
        host.StepFrame();
        Assert.Same(other, t.Rigidbody);
    }
}
