/*
 * Checks that FloatingOriginManager moves the registered objects back around the origin once its
 * focus strays too far, without changing their relative positions. Host builds a focus, three more
 * roots and finally the manager, and an optional callback adds objects just before the manager is
 * made. A test then moves the focus and steps a frame, which is when the shift happens, and
 * compares positions, trail points, listener calls or the list of registered objects.
 * FloatingOriginManager.Instance is shared static state, so each test disposes its host.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.FloatingOriginSystem;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.World;

public class FloatingOriginTests
{
    /// <summary>
    /// Handles that Host fills while the scene is being built; they are null until then, so
    /// callbacks may only use what was set earlier. Roots leaves out the focus and keeps the order
    /// Ship, Rock, Station, which tests index into.
    /// </summary>
    private sealed class World
    {
        public FloatingOriginManager Manager = null!;
        public Transform Focus = null!;
        public List<Transform> Roots = new();
    }

    /// <summary>A manager focused on "Focus" (a registered root) and three more registered roots around it.</summary>
    private static HeadlessHost Host(out World w, Action<Scene, World>? extra = null)
    {
        // A lambda can't capture an out parameter, so the scene callback fills this local and it
        // is assigned to w afterwards.
        var world = new World();
        var host = TestScenes.HostWith(scene =>
        {
            var focus = new SceneObject("Focus");
            focus.AddComponent<FloatingOriginObject>();
            scene.Add(focus);
            world.Focus = focus.Transform;
            foreach (var (name, at) in new[] { ("Ship", new Vector3(10f, 0f, 5f)), ("Rock", new Vector3(-300f, 20f, 40f)), ("Station", new Vector3(2000f, 0f, 0f)) })
            {
                var obj = new SceneObject(name);
                obj.Transform.Position = at;
                obj.AddComponent<FloatingOriginObject>();
                scene.Add(obj);
                world.Roots.Add(obj.Transform);
            }
            // Runs while world.Manager is still null. Objects added here exist before the manager
            // does.
            extra?.Invoke(scene, world);
            // Built last: it still registers the objects above, which are enabled in the same batch.
            world.Manager = scene.CreateObject("FloatingOrigin").AddComponent<FloatingOriginManager>();
            world.Manager.focusedTransform = focus.Transform;
        });
        w = world;
        return host;
    }

    /// <summary>
    /// The limit is exclusive: a focus at exactly 1000 stays, at 1001 it shifts.
    /// </summary>
    [Theory]
    [InlineData(1000f, false)]
    [InlineData(1001f, true)]
    public void Shifts_only_beyond_the_limit_and_keeps_relative_positions(float distance, bool shifts)
    {
        using var host = Host(out var w);
        var focusAt = new Vector3(0f, 0f, distance);
        w.Focus.Position = focusAt;
        // ToList reads the positions now. A lazy query would run after the step and compare the
        // shifted world with itself.
        var relative = w.Roots.Select(r => r.Position - focusAt).ToList();
        var loose = host.Engine.Scenes.ActiveScene!.CreateObject("Unregistered").Transform;
        loose.Position = new Vector3(1f, 2f, 3f);

        host.StepFrame();

        Assert.Equal(shifts ? Vector3.Zero : focusAt, w.Focus.Position);
        // Tells where the starting origin lies now, so it is the negated shift: a focus at z 1001
        // gives z -1001.
        Assert.Equal(shifts ? -focusAt : Vector3.Zero, w.Manager.FloatingOriginPosition);
        for (int i = 0; i < w.Roots.Count; i++)
        {
            Assert.True(Vector3.Distance(relative[i], w.Roots[i].Position - w.Focus.Position) < 1e-3f);
        }
        // An object without a FloatingOriginObject is left where it was, even though its
        // neighbours moved.
        Assert.Equal(new Vector3(1f, 2f, 3f), loose.Position);
    }

    [Fact]
    public void Shifts_accumulate_and_the_floating_position_measures_from_the_start()
    {
        using var host = Host(out var w);
        var p1 = new Vector3(1500f, 0f, 0f);
        // About 1200.4 long, so it exceeds the limit by itself and causes a second shift. The
        // later step of 5 causes none.
        var p2 = new Vector3(0f, -1200f, 30f);
        w.Focus.Position = p1;
        host.StepFrame();
        w.Focus.Position += p2;
        host.StepFrame();
        w.Focus.Position += new Vector3(5f, 0f, 0f);
        host.StepFrame();
        Assert.Equal(-(p1 + p2), w.Manager.FloatingOriginPosition);
        // The focus stands at (5, 0, 0) and the origin at (-1500, 1200, -30); subtracting gives
        // (1505, -1200, 30), the path travelled since the start.
        Assert.Equal(p1 + p2 + new Vector3(5f, 0f, 0f), w.Manager.FocusedTransformFloatingPosition);
    }

    [Fact]
    public void Nested_objects_move_once_with_their_parent_whatever_the_registration_order()
    {
        Transform childAtCreation = null!, lateChild = null!, parent = null!;
        using var host = Host(out var w, (scene, world) =>
        {
            // Registered before its future parent, and activated: it is re-parented only after creation.
            var late = new SceneObject("LateModule");
            late.AddComponent<FloatingOriginObject>();
            scene.Add(late);
            lateChild = late.Transform;

            var ship = new SceneObject("Carrier");
            ship.Transform.Position = new Vector3(100f, 0f, 0f);
            ship.AddComponent<FloatingOriginObject>();
            var module = ship.CreateChild("Module", new Vector3(0f, 1f, 0f));
            module.AddComponent<FloatingOriginObject>();
            scene.Add(ship);
            parent = ship.Transform;
            childAtCreation = module.Transform;
        });
        // The module already had a registered parent when created, so it is switched off and just
        // rides along.
        Assert.False(childAtCreation.SceneObject.GetComponent<FloatingOriginObject>()!.activated);
        // The late module was created as a root, so its nesting must be noticed at shift time.
        // Passing false keeps local values instead of the world position.
        lateChild.SetParent(parent, false);
        lateChild.LocalPosition = new Vector3(0f, -1f, 0f);

        // The focus rides on the carrier too (a rig parented to a cockpit viewpoint).
        var rig = new SceneObject("Rig");
        host.Engine.Scenes.ActiveScene!.Add(rig);
        rig.Transform.SetParent(parent, false);
        // World position (100, 0, 1500), which is over the limit, so the shift subtracts exactly
        // that.
        rig.Transform.LocalPosition = new Vector3(0f, 0f, 1500f);
        w.Manager.focusedTransform = rig.Transform;

        host.StepFrame();

        Assert.Equal(Vector3.Zero, rig.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, -1500f), parent.Position);
        Assert.Equal(new Vector3(0f, 1f, -1500f), childAtCreation.Position);
        // Before the shift it stood at (100, -1, 0). Moving it both with the carrier and by itself
        // would give (-100, -1, -3000).
        Assert.Equal(new Vector3(0f, -1f, -1500f), lateChild.Position);
        Assert.Equal(new Vector3(0f, 0f, 1500f), rig.Transform.LocalPosition);
    }

    [Fact]
    public void Trails_and_listeners_see_a_consistent_world_across_the_shift()
    {
        TrailRenderer trail = null!;
        FloatingOriginObject missile = null!;
        using var host = Host(out var w, (scene, world) =>
        {
            var obj = new SceneObject("Missile");
            obj.Transform.Position = new Vector3(1190f, 0f, 0f);
            missile = obj.AddComponent<FloatingOriginObject>();
            trail = obj.CreateChild("Exhaust", new Vector3(0f, 0f, -1f)).AddComponent<TrailRenderer>();
            scene.Add(obj);
        });
        // The trail sits on a child, so the object must search below itself to find it.
        Assert.Equal(new[] { trail }, missile.trailRenderers);
        trail.Emitting = false; // only the shift changes the points
        // Long enough that no point expires during the stepped frame.
        trail.Time = 100f;
        // Trail points are world positions and don't follow the transform, so the shift has to
        // rewrite them: 1180 - 1200 = -20.
        trail.SetPositions(new[] { new Vector3(1180f, 0f, -1f), new Vector3(1185f, 0f, -1f), new Vector3(1190f, 0f, -1f) });
        var seen = new List<string>();
        // Recording the focus beside the missile shows that the pre event fires before either has
        // moved and the post event after both have.
        missile.onPreOriginShift.AddListener(() => seen.Add("pre " + missile.Transform.Position.X + " focus " + w.Focus.Position.X));
        missile.onPostOriginShift.AddListener(() => seen.Add("post " + missile.Transform.Position.X + " focus " + w.Focus.Position.X));
        w.Focus.Position = new Vector3(1200f, 0f, 0f);

        host.StepFrame();

        Assert.Equal(new[] { "pre 1190 focus 1200", "post -10 focus 0" }, seen);
        Assert.Equal(new[] { -20f, -15f, -10f }, trail.Positions.ToArray().Select(p => MathF.Round(p.X, 3)));
        // Measured in the shifted scene: 1190 - 1200 = -10.
        Assert.Equal(new Vector3(-10f, 0f, 0f), missile.FloatingPosition);
    }

    [Fact]
    public void Listeners_may_register_and_deregister_during_a_shift()
    {
        using var host = Host(out var w);
        var ship = w.Roots[0].SceneObject.GetComponent<FloatingOriginObject>()!;
        var rock = w.Roots[1].SceneObject.GetComponent<FloatingOriginObject>()!;
        var spawned = new SceneObject("Spawned");
        spawned.Transform.Position = new Vector3(7f, 0f, 0f);
        spawned.AddComponent<FloatingOriginObject>();
        // The ship was added before the rock, so this listener changes the registered set while
        // the rock is still to come.
        ship.onPreOriginShift.AddListener(() =>
        {
            rock.SceneObject.SetActive(false); // deregisters mid-walk
            host.Engine.Scenes.ActiveScene!.Add(spawned); // registers mid-walk
        });
        var rockBefore = rock.Transform.Position;
        w.Focus.Position = new Vector3(0f, 0f, 2000f);

        host.StepFrame();

        Assert.Equal(rockBefore - new Vector3(0f, 0f, 2000f), rock.Transform.Position); // walked from the snapshot
        Assert.Equal(new Vector3(7f, 0f, 0f), spawned.Transform.Position); // joins from the next shift
        Assert.DoesNotContain(rock, w.Manager.FloatingOriginObjects);
        Assert.Contains(spawned.GetComponent<FloatingOriginObject>()!, w.Manager.FloatingOriginObjects);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_registration_follows_the_enabled_state()
    {
        using var host = Host(out var w);
        var second = host.Engine.Scenes.ActiveScene!.CreateObject("SecondOrigin");
        second.AddComponent<FloatingOriginManager>().maxDistanceFromCenter = 1f;
        host.StepFrame();
        Assert.Same(w.Manager, FloatingOriginManager.Instance);
        Assert.True(second.IsDestroyed);
        // The focus and the three roots; the second manager has neither replaced nor doubled the
        // registrations.
        Assert.Equal(4, w.Manager.FloatingOriginObjects.Count);

        var station = w.Roots[2];
        station.SceneObject.SetActive(false);
        Assert.Equal(3, w.Manager.FloatingOriginObjects.Count);
        w.Focus.Position = new Vector3(0f, 1001f, 0f);
        host.StepFrame();
        // Disabled objects are deregistered, so the 1001 shift passes the station by.
        Assert.Equal(new Vector3(2000f, 0f, 0f), station.Position);
        // Switches shifting off: the focus then stays at 5000, far over the limit.
        w.Manager.Activated = false;
        w.Focus.Position = new Vector3(0f, 5000f, 0f);
        host.StepFrame();
        Assert.Equal(new Vector3(0f, 5000f, 0f), w.Focus.Position);
    }

    [Fact]
    public void Without_a_focus_the_first_camera_rig_is_followed()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            scene.CreateObject("FloatingOrigin").AddComponent<FloatingOriginManager>();
            scene.CreateObject("Rig").AddComponent<CameraEntity>();
        });
        // No focusedTransform is set, so the manager has to find the CameraEntity by itself; the
        // frame gives it the chance before FocusedTransform is read.
        host.StepFrame();
        var manager = FloatingOriginManager.Instance!;
        Assert.Same(host.Engine.Scenes.Find("Rig")!.Transform, manager.FocusedTransform);
        manager.FocusedTransform!.Position = new Vector3(-1500f, 0f, 0f);
        host.StepFrame();
        // The rig's own move beyond 1000 causes the shift, which proves that the found transform
        // is really used as the focus.
        Assert.Equal(new Vector3(1500f, 0f, 0f), manager.FloatingOriginPosition);
    }
}
