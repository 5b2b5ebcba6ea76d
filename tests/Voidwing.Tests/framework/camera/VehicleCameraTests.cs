/*
 * Checks how a vehicle camera keeps to the ship of the focused pilot as ships are entered, left
 * and destroyed, and as focus moves between pilots. Level builds the agent manager, two pilots and
 * a rig without a ship; Spawn then adds ships at run time, and the tests act through the pilots
 * and read the rig's target. The rig's change event feeds the Followed list, which records the
 * order of targets. The last two tests vary when the rig and the manager come into being.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Camera;

public class VehicleCameraTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so the views held here
    /// aren't shared between tests.
    /// </summary>
    private readonly CameraRigs rigs = new();

    private sealed class Build
    {
        public GameAgentManager Manager = null!;
        public GameAgent Pilot = null!;
        public GameAgent Wingman = null!;
        public VehicleCamera Rig = null!;
        /// <summary>
        /// Names of the announced targets in order, with "none" for a cleared one.
        /// </summary>
        public readonly List<string> Followed = new();
    }

    /// <summary>A level with the agent manager, two player pilots (the first one focused) and a vehicle camera, but no ship.</summary>
    private static HeadlessHost Level(out Build b)
    {
        // A lambda can't capture an out parameter, so the scene is filled through this local and
        // handed over at the end.
        var built = new Build();
        var host = TestScenes.HostWith(scene =>
        {
            var managerObj = new SceneObject("GameAgentManager");
            built.Manager = managerObj.AddComponent<GameAgentManager>();
            scene.Add(managerObj);
            built.Pilot = AgentKit.Pilot("Pilot");
            scene.Add(built.Pilot.SceneObject);
            built.Wingman = AgentKit.Pilot("Wingman");
            scene.Add(built.Wingman.SceneObject);
            built.Rig = CameraRigs.Rig<VehicleCamera>(scene, null);
            built.Rig.onTargetVehicleChanged.AddListener(v => built.Followed.Add(v?.Name ?? "none"));
        });
        b = built;
        return host;
    }

    /// <summary>A ship template with a vehicle, a camera target, a chase viewpoint and a parenting cockpit viewpoint.</summary>
    private SceneObject Ship(string name)
    {
        var ship = rigs.Ship(name, rigidbody: false);
        ship.AddComponent<Vehicle>();
        // Index 1 is the cockpit view; this relies on the order in which the helper adds the
        // viewpoints, as does the cockpit lookup in the destruction test.
        ship.GetComponentsInChildren<CameraViewTarget>()[1].parentCameraOnSelected = true;
        return ship;
    }

    /// <summary>
    /// Instantiates from a template while the level runs, which is why the names in Followed end in
    /// "(Clone)".
    /// </summary>
    private Vehicle Spawn(HeadlessHost host, string name, Vector3 position)
        => host.Engine.Instantiate(new Template(name, () => Ship(name)), position, Quaternion.Identity).GetComponent<Vehicle>()!;

    [Fact]
    public void Follows_the_ship_the_focused_pilot_enters_at_run_time_switching_and_clearing_with_it()
    {
        using var host = Level(out var b);
        // The manager focuses the first pilot during this frame; before it, entering a ship might
        // not reach the rig.
        host.StepFrame();
        Assert.Same(b.Pilot, b.Manager.FocusedGameAgent);
        Assert.Null(b.Rig.CameraTarget);

        var shipA = Spawn(host, "ShipA", new Vector3(0f, 0f, 50f));
        b.Pilot.EnterVehicle(shipA);
        Assert.Same(shipA, b.Rig.TargetVehicle);
        Assert.Same(shipA.GetComponent<CameraTarget>(), b.Rig.CameraTarget);
        host.StepFrames(3);
        // The ship is spawned without rotation, so the viewpoint is simply the ship's position
        // plus the chase offset.
        Assert.Equal(new Vector3(0f, 0f, 50f) + CameraRigs.ChaseOffset, b.Rig.Transform.Position);

        b.Rig.SetVehicle(shipA); // already followed: nothing
        b.Rig.SetCameraTarget(shipA.GetComponent<CameraTarget>()); // same target: still announced

        var shipB = Spawn(host, "ShipB", new Vector3(100f, 0f, 0f));
        b.Pilot.EnterVehicle(shipB);
        Assert.Same(shipB, b.Rig.TargetVehicle);
        // The old target must drop its link to the rig on a switch, or two ships would both claim
        // the camera.
        Assert.Null(shipA.GetComponent<CameraTarget>()!.CameraEntity);

        b.Pilot.ExitAllVehicles();
        Assert.Null(b.Rig.CameraTarget);
        Assert.Null(b.Rig.TargetVehicle);
        // The second ShipA entry comes from the repeated SetCameraTarget call; the repeated
        // SetVehicle call adds none.
        Assert.Equal(new[] { "ShipA(Clone)", "ShipA(Clone)", "ShipB(Clone)", "none" }, b.Followed);
    }

    [Fact]
    public void Only_the_focused_pilot_moves_the_camera_after_the_focus_changes()
    {
        using var host = Level(out var b);
        host.StepFrame();
        var shipA = Spawn(host, "ShipA", Vector3.Zero);
        var shipB = Spawn(host, "ShipB", new Vector3(100f, 0f, 0f));
        b.Pilot.EnterVehicle(shipA);

        b.Manager.SetFocusedGameAgent(b.Wingman);
        Assert.Same(shipA, b.Rig.TargetVehicle); // the focus change alone reports no vehicle
        // The pilot who lost focus changes ship, and the rig must not follow.
        b.Pilot.EnterVehicle(shipB);
        Assert.Same(shipA, b.Rig.TargetVehicle);
        b.Wingman.EnterVehicle(shipB);
        Assert.Same(shipB, b.Rig.TargetVehicle);

        // With nobody focused, even the exit of the pilot the rig followed last leaves the target
        // alone.
        b.Manager.SetFocusedGameAgent(null);
        b.Wingman.ExitAllVehicles();
        Assert.Same(shipB, b.Rig.TargetVehicle);
    }

    [Fact]
    public void A_destroyed_ship_lets_go_of_the_rig_in_place_and_the_revived_pilot_clears_it()
    {
        using var host = Level(out var b);
        host.StepFrame();
        var shipA = Spawn(host, "ShipA", Vector3.Zero);
        var shipB = Spawn(host, "ShipB", new Vector3(100f, 0f, 0f));
        // The rig goes through the cockpits of both ships and ends up parented to the second, so a
        // leftover link to the first would show when that one is destroyed.
        b.Pilot.EnterVehicle(shipA);
        b.Rig.SetView(rigs.Cockpit);
        b.Pilot.EnterVehicle(shipB);
        b.Rig.SetView(rigs.Cockpit);
        var cockpitB = shipB.GetComponent<CameraTarget>()!.CameraViewTargets[1];
        Assert.Same(cockpitB.Transform, b.Rig.Transform.Parent);

        shipA.Destroy(); // no longer followed: no effect on the rig
        Assert.Same(cockpitB.Transform, b.Rig.Transform.Parent);

        shipB.Destroy();
        Assert.Null(b.Rig.Transform.Parent);
        // Leaving the parent must keep the world position; no frame has run since the ship was
        // destroyed.
        Assert.Equal(new Vector3(100f, 0f, 0f) + CameraRigs.CockpitOffset, b.Rig.Transform.Position);
        Assert.Same(shipB, b.Rig.TargetVehicle); // the wreck stays the target

        // Destroying an object takes its children with it, so the rig survives only because it was
        // unparented beforehand.
        host.Engine.Destroy(shipB.SceneObject);
        host.StepFrame();
        Assert.False(b.Rig.IsDestroyed);

        b.Pilot.Revive(); // leaves the wreck
        Assert.Null(b.Rig.TargetVehicle);
        Assert.Equal("none", b.Followed[^1]);
    }

    [Fact]
    public void A_rig_created_before_the_manager_links_before_its_first_frame_and_adopts_the_current_ship()
    {
        GameAgent pilot = null!;
        VehicleCamera rig = null!;
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            rig = CameraRigs.Rig<VehicleCamera>(scene, null);
            ship = Ship("Ship").GetComponent<Vehicle>()!;
            scene.Add(ship.SceneObject);
        });
        // Without a manager the rig has nothing to link to at creation, so the link has to come
        // later.
        Assert.Null(GameAgentManager.Instance);

        // The manager and the pilot arrive after the rig's creation; the pilot enters its ship before the rig's first frame.
        var scene = host.Engine.Scenes.ActiveScene!;
        var managerObj = new SceneObject("GameAgentManager");
        managerObj.AddComponent<GameAgentManager>();
        pilot = AgentKit.Pilot("Pilot");
        pilot.startingVehicle = ship;
        scene.Add(managerObj);
        scene.Add(pilot.SceneObject);
        // In this one frame the pilot enters its starting ship and the rig links up; the rig must
        // end on that ship whichever comes first.
        host.StepFrame();

        Assert.Same(ship, pilot.Vehicle);
        Assert.Same(ship, rig.TargetVehicle);
        pilot.ExitAllVehicles(); // and it is linked from then on
        Assert.Null(rig.TargetVehicle);
    }

    [Fact]
    public void A_rig_made_while_the_focused_pilot_flies_follows_that_ship_at_once()
    {
        using var host = Level(out var b);
        host.StepFrame();
        var ship = Spawn(host, "Ship", Vector3.Zero);
        b.Pilot.EnterVehicle(ship);
        // Removes the level's own rig so that only the late one is left to follow the pilot.
        host.Engine.Destroy(b.Rig.SceneObject);
        host.StepFrame();

        var late = CameraRigs.Rig<VehicleCamera>(host.Engine.Scenes.ActiveScene!, null, "LateRig");
        // No frame runs between creation and this check, so linking and taking the current ship
        // happen as the rig is created.
        Assert.Same(ship, late.TargetVehicle);
        b.Pilot.ExitAllVehicles();
        Assert.Null(late.TargetVehicle);
    }
}
