/*
 * Runs a walking pilot and a landed ship through a headless engine to check movement, looking,
 * footsteps, docking, prompts and the lander's say over the way out. Hangar.Build creates the
 * scene, loads it and steps three frames, and each test then sets keys or calls the docking
 * managers directly and steps the host before it looks at the result. Input is only acted on while
 * frames are stepped, so a key set without a step has no effect. Each test owns its Hangar and
 * disposes it, which disposes the host.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Flight;

/// <summary>A hangar: a floor, a wall, a walking pilot and a landed ship with a docking volume and an exit point.</summary>
internal sealed class Hangar : IDisposable
{
    /// <summary>
    /// These fields are filled by Build, most of them inside the scene callback, which is why they
    /// start as null! and may only be used once Build has returned. Lander and RealLander stay null
    /// unless their flag was passed.
    /// </summary>
    public HeadlessHost Host = null!;
    public GameAgent Agent = null!;
    public Vehicle Character = null!;
    public FirstPersonCharacterController Walker = null!;
    public VehicleEnterExitManager CharacterDock = null!;
    public Vehicle Ship = null!;
    public ShipEnterExitManager ShipDock = null!;
    public SceneObject ExitPoint = null!;
    public PlayerVehicleEnterExitInput EnterExit = null!;
    public KovText Prompt = null!;
    public HUDVehicleEnterExit Hud = null!;
    public KovText HudText = null!;
    public TestLander Lander = null!;
    public ShipLander RealLander = null!;
    public Rigidbody Crate = null!;

    /// <summary>
    /// Each flag adds one lander component to the ship. With neither, the ship has no lander and
    /// the docking tests run without any landing state in play.
    /// </summary>
    public static Hangar Build(bool withLander = false, bool withShipLander = false)
    {
        var h = new Hangar();
        // The frame time equals the physics step, so one stepped frame stands for a fixed slice of
        // time and the distances the tests expect can be worked out from speed times seconds.
        h.Host = new HeadlessHost { FrameTime = PhysicsScenes.Step };
        h.Host.Engine.Physics.Deterministic = true;
        h.Host.Engine.Scenes.AddToBuildList(new SceneDefinition("Hangar", scene =>
        {
            // Centred at y -0.5 and 1 m thick, so the walking surface is at y 0.
            scene.Add(PhysicsScenes.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f)));
            // Centred at z -6 and 1 m thick, so the face toward the pilot is at z -5.5, the number
            // the wall test counts from.
            scene.Add(PhysicsScenes.Box("Wall", new Vector3(0f, 2f, -6f), new Vector3(20f, 4f, 1f)));

            var prompt = new SceneObject("Prompt");
            h.Prompt = prompt.AddComponent<KovText>();
            scene.Add(prompt);

            // The walking pilot: capsule, kinematic body, controller, gimbal, docking point.
            var character = new SceneObject("Character");
            // Half of the 1.8 m capsule is 0.9, so the pilot starts 0.02 m above the floor. The
            // three frames at the end of Build let it settle before a test records its height.
            character.Transform.Position = new Vector3(0f, 0.92f, 0f);
            var capsule = character.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            character.AddComponent<Rigidbody>();
            character.AddComponent<CharacterController>();
            character.AddComponent<AudioSource>();
            var head = character.CreateChild("Head");
            var gimbal = character.AddComponent<GimbalController>();
            // Yaw turns the whole character while pitch turns only the head, so the walking
            // direction follows a look to the side but not a look up or down.
            gimbal.horizontalPivot = character.Transform;
            gimbal.verticalPivot = head.Transform;
            h.Walker = character.AddComponent<FirstPersonCharacterController>();
            h.Walker.gimbalController = gimbal;
            h.Walker.rotationSensitivityX = 1f;
            h.Walker.rotationSensitivityY = 1f;
            h.Character = character.AddComponent<Vehicle>();
            h.CharacterDock = character.AddComponent<VehicleEnterExitManager>();
            // The pilot's and the ship's docking managers write to the same text, so Prompt shows
            // the enter prompt on foot and the exit prompt aboard.
            h.CharacterDock.promptText = h.Prompt;
            scene.Add(character);

            // The ship 10 m ahead, landed (kinematic), with a docking trigger around it and an exit point beside it.
            var ship = new SceneObject("Fighter");
            ship.Transform.Position = new Vector3(0f, 1.5f, 10f);
            var body = ship.AddComponent<Rigidbody>();
            // A kinematic body is not moved by gravity, so the ship stays at y 1.5 although its
            // hull, 2 m high, ends 0.5 m above the floor.
            body.IsKinematic = true;
            ship.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 4f);
            var volume = ship.CreateChild("DockVolume").AddComponent<BoxCollider>();
            // Reaches from z 5.5 to 14.5 around a hull that starts at z 8. A pilot of radius 0.4
            // walking forward therefore touches the volume at about z 5.1, well before the hull
            // stops it.
            volume.Size = new Vector3(9f, 3f, 9f);
            volume.IsTrigger = true;
            h.ExitPoint = ship.CreateChild("ExitPoint");
            // In the world this is (3, 1.05, 10): 1.5 m out from the side of the hull, which is
            // 1.5 m wide on each side, and with the capsule's lower end 0.15 m above the floor. A
            // pilot let out here drops slightly, so tests that step frames afterwards should not
            // compare heights exactly.
            h.ExitPoint.Transform.LocalPosition = new Vector3(3f, -0.45f, 0f);
            h.Ship = ship.AddComponent<Vehicle>();
            if (withLander) h.Lander = ship.AddComponent<TestLander>();
            if (withShipLander)
            {
                h.RealLander = ship.AddComponent<ShipLander>();
                // Matches the ship's starting y of 1.5, so the landed ship already rests at its
                // landed height. The one second times below are what the 1.2 second waits in the
                // lander test must outlast.
                h.RealLander.landedHeight = 1.5f;
                h.RealLander.launchHeight = 6f;
                h.RealLander.launchTime = 1f;
                h.RealLander.landTime = 1f;
            }
            h.ShipDock = ship.AddComponent<ShipEnterExitManager>();
            h.ShipDock.spawnPoint = h.ExitPoint.Transform;
            h.ShipDock.promptText = h.Prompt;
            var hud = ship.CreateChild("HUD");
            h.HudText = hud.AddComponent<KovText>();
            h.Hud = hud.AddComponent<HUDVehicleEnterExit>();
            h.Hud.vehicleEnterExitManager = h.ShipDock;
            h.Hud.promptText = h.HudText;
            scene.Add(ship);

            var crate = PhysicsScenes.Box("Crate", new Vector3(-8f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            h.Crate = crate.AddComponent<Rigidbody>();
            h.Crate.Mass = 1f;
            scene.Add(crate);

            var player = new SceneObject("Player");
            h.Agent = player.AddComponent<GameAgent>();
            // The agent starts out driving the character, so the three input components below act
            // on the pilot until a docking hands the agent another vehicle.
            h.Agent.startingVehicle = h.Character;
            player.CreateChild("Walk").AddComponent<PlayerFirstPersonCharacterInput>();
            player.CreateChild("Look").AddComponent<GimbalControls>();
            h.EnterExit = player.CreateChild("EnterExit").AddComponent<PlayerVehicleEnterExitInput>();
            scene.Add(player);
        }));
        // Loading runs the scene callback above, which fills the fields of h. The frames after it
        // let components start and the pilot come to rest, so tests begin from a grounded pilot.
        h.Host.LoadScene(0);
        h.Host.StepFrames(3);
        return h;
    }

    public InputState Input => Host.Engine.Input;

    /// <summary>
    /// Holds the key for the given frames, then steps one more with it released, so a later Press
    /// of the same key counts as a new press. A default call therefore advances two frames, which
    /// matters to tests that measure time after it.
    /// </summary>
    public void Press(KeyCode key, int frames = 1)
    {
        Input.SetKey(key, true);
        Host.StepFrames(frames);
        Input.SetKey(key, false);
        Host.StepFrame();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A lander stand-in: landed until launched.</summary>
internal sealed class TestLander : Component, IShipLander
{
    public bool landed = true;
    public int launches;

    public bool IsLanded => landed;

    /// <summary>
    /// Only a launch from the landed state counts: two calls in a row leave launches at 1. Nothing
    /// here lands it again, so a test sets the landed field for that.
    /// </summary>
    public void Launch()
    {
        if (!landed) return;
        landed = false;
        launches++;
    }
}

public class OnFootTests
{
    [Fact]
    public void The_character_walks_with_the_keys_stays_on_the_floor_and_stops_at_a_wall()
    {
        using var h = Hangar.Build();
        float y0 = h.Character.Transform.Position.Y;
        Assert.True(h.Walker.IsGrounded);

        // S walks backwards, toward the wall 6 m behind.
        h.Input.SetKey(KeyCode.S, true);
        h.Host.StepSeconds(0.5f);
        float z = h.Character.Transform.Position.Z;
        // A wide range around 2.5 m, which is 0.5 s at 5 m/s, so that a start-up delay of a few
        // frames does not fail the test.
        Assert.InRange(z, -2.8f, -1.2f);
        h.Host.StepSeconds(2.5f);
        h.Input.SetKey(KeyCode.S, false);
        Vector3 p = h.Character.Transform.Position;
        // The wall face at -5.5 plus the capsule radius of 0.4 gives -5.1. The pilot may stop up
        // to 0.05 m short of the wall but may not sink into it.
        Assert.InRange(p.Z, -5.5f + 0.4f, -5.5f + 0.4f + 0.05f);
        Assert.InRange(p.Y, y0 - 0.05f, y0 + 0.05f);
        Assert.True(h.Walker.IsGrounded);
        Assert.True((h.Walker.collisionFlags & CollisionFlags.Sides) != 0);

        // Running (shift) doubles the speed.
        h.Input.SetKey(KeyCode.W, true);
        h.Input.SetKey(KeyCode.LeftShift, true);
        // The first 0.2 s gets the pilot away from the wall and up to speed. Only the second 0.2 s
        // is measured, so it reflects steady running.
        h.Host.StepSeconds(0.2f);
        float z1 = h.Character.Transform.Position.Z;
        h.Host.StepSeconds(0.2f);
        Assert.Equal(h.Walker.runSpeed * 0.2f, h.Character.Transform.Position.Z - z1, 1);
        h.Input.SetKey(KeyCode.W, false);
        h.Input.SetKey(KeyCode.LeftShift, false);
    }

    [Fact]
    public void Space_jumps_and_the_character_lands_again()
    {
        using var h = Hangar.Build();
        float y0 = h.Character.Transform.Position.Y;
        h.Press(KeyCode.Space);
        h.Host.StepSeconds(0.15f);
        // About 0.19 s have passed since the key went down: two frames in Press and then 0.15 s.
        // The jump must have gained 0.8 m by then.
        Assert.True(h.Character.Transform.Position.Y > y0 + 0.8f, "airborne after the jump");
        Assert.True(h.Walker.jumping);
        h.Host.StepSeconds(1.5f);
        Assert.InRange(h.Character.Transform.Position.Y, y0 - 0.05f, y0 + 0.05f);
        Assert.False(h.Walker.jumping);
        Assert.True(h.Walker.IsGrounded);
    }

    [Fact]
    public void The_mouse_turns_the_character_and_walking_follows_its_facing()
    {
        using var h = Hangar.Build();
        float yaw0 = h.Character.Transform.EulerAngles.Y;
        // The position is set once and then left alone, so the turn comes from a single frame's
        // mouse movement and the heading holds during the walk that follows.
        h.Input.SetMousePosition(new Vector2(90f, 0f));
        h.Host.StepFrame();
        float yaw = h.Character.Transform.EulerAngles.Y;
        // 90 px × 0.1 sensitivity × 100 °/s × 0.02 s = 18 degrees to the right.
        Assert.Equal(0f, yaw0, 3);
        Assert.Equal(18f, yaw, 1);
        h.Input.SetKey(KeyCode.W, true);
        h.Host.StepSeconds(0.4f);
        h.Input.SetKey(KeyCode.W, false);
        Vector3 p = h.Character.Transform.Position;
        // Atan2 takes X first because yaw is counted from +Z toward +X. That makes the angle of
        // the path directly comparable with the 18 degree yaw, and it works because the walk
        // starts at x 0, z 0.
        Assert.Equal(18f, MathF.Atan2(p.X, p.Z) * 180f / MathF.PI, 0);
    }

    [Fact]
    public void The_look_input_turns_the_gimbal_by_axis_times_speed_times_frame_time_with_the_vertical_axis_inverted()
    {
        using var h = Hangar.Build();
        var gimbal = h.Walker.gimbalController!;
        var look = h.Agent.SceneObject.GetComponentInChildren<GimbalControls>()!;
        Assert.Same(gimbal, look.gimbalController);
        look.gimbalRotationSpeed = 50f;
        float vertical0 = gimbal.VerticalPivotAngle, horizontal0 = gimbal.HorizontalPivotAngle;
        h.Input.SetMousePosition(new Vector2(-40f, 60f));
        h.Host.StepFrame();
        float dx = h.Input.GetAxis(InputState.MouseXAxis), dy = h.Input.GetAxis(InputState.MouseYAxis);
        // The vertical axis is only required to be non-zero, so its sign is left open. The
        // assertions below then fix how the gimbal responds: horizontal adds the axis, vertical
        // subtracts it.
        Assert.True(dx < 0f && dy != 0f);
        float step = 50f * PhysicsScenes.Step;
        Assert.Equal(horizontal0 + dx * step, gimbal.HorizontalPivotAngle, 2);
        Assert.Equal(vertical0 - dy * step, gimbal.VerticalPivotAngle, 2);
    }

    [Fact]
    public void Diagonal_input_is_normalised_and_no_input_gives_no_move()
    {
        using var h = Hangar.Build();
        // (1, 0, 1) has length 1.41 and is scaled down to 1, so walking diagonally is no faster.
        // The 0.3 below keeps its value, because input shorter than 1 must not be stretched to
        // full speed.
        h.Walker.SetMovementInputs(1f, 0f, 1f);
        Assert.Equal(1f, h.Walker.input.Length(), 4);
        h.Walker.SetMovementInputs(0.3f, 0f, 0f);
        Assert.Equal(0.3f, h.Walker.input.X, 4);

        h.Walker.SetMovementInputs(0f, 0f, 0f);
        Vector3 before = h.Character.Transform.Position;
        h.Host.StepFrames(10);
        Vector3 after = h.Character.Transform.Position;
        // Normalising a zero vector divides zero by zero and gives NaN, which would spread into
        // the position. This assertion catches that before the comparisons below.
        Assert.True(VectorMath.IsFinite(after));
        Assert.Equal(before.X, after.X, 4);
        Assert.Equal(before.Z, after.Z, 4);
    }

    [Fact]
    public void Walking_into_a_loose_crate_pushes_it_standing_on_one_does_not()
    {
        using var h = Hangar.Build();
        // A to the left, toward the crate 8 m away.
        h.Input.SetKey(KeyCode.A, true);
        // The crate's near face is at x -7.5, so the pilot meets it at about x -7.1. At 5 m/s that
        // takes some 1.4 s and leaves the rest of the 3 s for pushing.
        h.Host.StepSeconds(3f);
        h.Input.SetKey(KeyCode.A, false);
        Assert.True(h.Crate.Transform.Position.X < -8.05f, "the crate was pushed: " + h.Crate.Transform.Position + " character " + h.Character.Transform.Position);

        // On top of the crate: the character stands on it and the crate stays put.
        h.Crate.Velocity = Vector3.Zero;
        h.Host.StepSeconds(1f);
        Vector3 crate = h.Crate.Transform.Position;
        // Half the crate, half the capsule and a gap of 0.05 m put the pilot just above the top
        // face, so it falls onto the crate rather than starting inside it.
        h.Character.Transform.Position = crate + new Vector3(0f, 0.5f + 0.9f + 0.05f, 0f);
        h.Host.StepSeconds(0.5f);
        Assert.True(h.Walker.IsGrounded);
        Assert.Equal(crate.X, h.Crate.Transform.Position.X, 2);
        Assert.Equal(crate.Z, h.Crate.Transform.Position.Z, 2);
    }

    [Fact]
    public void Walking_allocates_nothing_per_frame()
    {
        using var h = Hangar.Build();
        h.Input.SetKey(KeyCode.A, true);
        h.Input.SetKey(KeyCode.LeftShift, true);
        // Thirty frames of running come first, so that one-time allocations from starting up are
        // not counted in the measurement.
        h.Host.StepFrames(30);
        long bytes = AllocationMeter.MinBytes(() =>
        {
            // Flipping the key on each call measures both stopping and setting off: A is down at
            // first, so the first call releases it and another call would press it again.
            h.Input.SetKey(KeyCode.A, !h.Input.GetKey(KeyCode.A));
            h.Host.StepFrames(20);
        });
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_docked_pilot_gets_out_at_a_blocked_spawn_point_unless_clearance_is_checked(bool? checkClearance, bool letOut)
    {
        using var h = Hangar.Build();
        // No spawn point: the ship's own origin, inside its hull.
        h.ShipDock.spawnPoint = null;
        // Null leaves the manager's own setting untouched, so that row pins the default, which
        // must let the pilot out just as an explicit false does.
        if (checkClearance is bool check) h.ShipDock.checkExitClearance = check;
        h.CharacterDock.AddEnterableVehicle(h.ShipDock);
        h.CharacterDock.EnterParent(0);
        Assert.Same(h.CharacterDock, h.ShipDock.Child);

        Assert.Equal(letOut, h.ShipDock.CanExitToChild());
        // Called even when CanExitToChild has said no, to show that ExitToChild makes the check
        // itself: a refused pilot stays inactive.
        h.ShipDock.ExitToChild();
        Assert.Equal(letOut, h.Character.SceneObject.ActiveSelf);
        if (letOut) Assert.Equal(h.Ship.Transform.Position, h.Character.Transform.Position);
    }

    [Theory]
    [InlineData(ShipLanderState.Landed, true)]
    [InlineData(ShipLanderState.Launching, false)]
    [InlineData(ShipLanderState.Launched, false)]
    [InlineData(ShipLanderState.Landing, false)]
    public void The_lander_set_on_the_dock_gates_the_way_out_by_its_state(ShipLanderState state, bool letOut)
    {
        using var h = Hangar.Build(withShipLander: true);
        h.ShipDock.shipLander = h.RealLander;
        // Boarding would otherwise launch the ship and change the lander's state. With this off,
        // the state forced by SetState below is the only thing that decides the answer.
        h.ShipDock.launchShipOnChildEnter = false;
        h.CharacterDock.AddEnterableVehicle(h.ShipDock);
        h.CharacterDock.EnterParent(0);
        h.ShipDock.shipLander.SetState(state);
        Assert.Equal(letOut, h.ShipDock.CanExitToChild());
    }

    [Fact]
    public void Walking_and_docking_inputs_take_their_vehicle_whatever_its_class_the_look_input_does_not()
    {
        using var h = Hangar.Build();
        var walk = h.Agent.SceneObject.GetComponentInChildren<PlayerFirstPersonCharacterInput>()!;
        var look = h.Agent.SceneObject.GetComponentInChildren<GimbalControls>()!;
        var carrier = new VehicleClass("Carrier");
        // The character is not of the carrier class, so a class filter that was applied would
        // refuse it. Only the look input does so and stays uninitialised, while the other two bind
        // to the character's components.
        foreach (VehicleInput input in new VehicleInput[] { walk, h.EnterExit, look })
        {
            input.specifyCompatibleVehicleClasses = true;
            input.compatibleVehicleClasses.Add(carrier);
            input.SetVehicle(h.Character);
        }
        Assert.True(walk.Initialized);
        Assert.Same(h.Walker, walk.characterController);
        Assert.True(h.EnterExit.Initialized);
        Assert.Same(h.CharacterDock, h.EnterExit.vehicleEnterExitManager);
        Assert.False(look.Initialized);

        // Still driving: D strafes the character to the right.
        float x = h.Character.Transform.Position.X;
        h.Input.SetKey(KeyCode.D, true);
        h.Host.StepSeconds(0.3f);
        h.Input.SetKey(KeyCode.D, false);
        Assert.True(h.Character.Transform.Position.X > x + 0.5f);
    }

    [Fact]
    public void Docking_fires_its_events_in_order_and_keeps_child_and_parent_after_the_exit()
    {
        using var h = Hangar.Build();
        var order = new List<string>();
        // The listener records whether the pilot is active at that moment. The expected "active
        // True" shows that the event fires before the pilot is switched off, so listeners can
        // still use the active object.
        h.CharacterDock.onEnteredParent.AddListener(() => order.Add("entered parent, active " + h.Character.SceneObject.ActiveSelf));
        h.ShipDock.onChildEntered.AddListener(() => order.Add("child entered"));
        h.CharacterDock.onExitedParent.AddListener(() => order.Add("exited parent"));
        h.ShipDock.onChildExited.AddListener(() => order.Add("child exited"));

        h.CharacterDock.AddEnterableVehicle(h.ShipDock);
        // The duplicate and the null are both ignored, leaving one entry. Index 1 is then out of
        // range, and EnterParent must do nothing and raise no event.
        h.CharacterDock.AddEnterableVehicle(h.ShipDock);
        h.CharacterDock.AddEnterableVehicle(null);
        Assert.Equal(new[] { h.ShipDock }, h.CharacterDock.EnterableVehicles);
        h.CharacterDock.EnterParent(1);
        Assert.Null(h.CharacterDock.Parent);
        Assert.Empty(order);

        h.CharacterDock.EnterParent(0);
        Assert.Same(h.ShipDock, h.CharacterDock.Parent);
        Assert.Same(h.CharacterDock, h.ShipDock.Child);
        Assert.False(h.Character.SceneObject.ActiveSelf);
        // The docked child is not something the ship may enter.
        h.ShipDock.AddEnterableVehicle(h.CharacterDock);
        Assert.Empty(h.ShipDock.EnterableVehicles);

        h.ShipDock.ExitToChild();
        Assert.True(h.Character.SceneObject.ActiveSelf);
        Assert.Equal(h.ExitPoint.Transform.Position, h.Character.Transform.Position);
        // Both references outlive the exit, so a non-null Parent or Child does not mean that
        // someone is aboard. Whether the pilot is active tells the two apart here.
        Assert.Same(h.CharacterDock, h.ShipDock.Child);
        Assert.Same(h.ShipDock, h.CharacterDock.Parent);
        Assert.Equal(new[] { "child entered", "entered parent, active True", "exited parent", "child exited" }, order);
    }

    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, "Fighter", true)]
    [InlineData(true, "Carrier", false)]
    public void Walking_into_the_docking_volume_lists_the_ship_only_for_an_allowed_class(bool restrict, string? allowed, bool listed)
    {
        using var h = Hangar.Build();
        h.Ship.vehicleClass = new VehicleClass("Fighter");
        h.CharacterDock.specifyEnterableVehicleClasses = restrict;
        // The allowed row adds the very object the ship carries, while the refused row adds a
        // different class with a different name.
        if (allowed != null) h.CharacterDock.enterableVehicleClasses.Add(allowed == "Fighter" ? h.Ship.vehicleClass : new VehicleClass(allowed));
        h.Input.SetKey(KeyCode.W, true);
        // 1.5 s at 5 m/s is up to 7.5 m, enough to cross the volume's edge near z 5.1.
        h.Host.StepSeconds(1.5f);
        h.Input.SetKey(KeyCode.W, false);
        Assert.Equal(listed, h.CharacterDock.EnterableVehicles.Contains(h.ShipDock));
        h.Host.StepFrames(2);
        Assert.Equal(listed ? "PRESS F TO ENTER" : "", h.Prompt.Text);
    }

    [Theory]
    [InlineData(0, KeyCode.A, 0)]
    [InlineData(1, KeyCode.A, 3)]
    [InlineData(3, KeyCode.A, 3)]
    [InlineData(3, KeyCode.W, 0)]
    public void Footsteps_follow_the_step_cycle_and_never_repeat_a_clip(int clipCount, KeyCode key, int minSteps)
    {
        using var h = Hangar.Build();
        var clips = new AudioClip?[clipCount];
        // Clips long enough to still be listed on the source at the end.
        for (int i = 0; i < clipCount; i++) clips[i] = new AudioClip("Step" + i, 100, new float[10000]);
        h.Walker.footstepSounds = clips;
        var source = h.Character.SceneObject.GetComponent<AudioSource>()!;
        // Only sounds played after this point are examined, so anything from landing during Build
        // does not count as a footstep.
        int before = source.OneShots.Length;

        // Walk and step speeds of 5 m/s against an interval of 5: a footstep about every half second.
        h.Input.SetKey(key, true);
        h.Host.StepSeconds(2f);
        h.Input.SetKey(key, false);

        var played = source.OneShots[before..].ToArray().Select(v => v.Clip.Name).ToList();
        if (minSteps == 0)
        {
            // No clips, or forward walking alone, which does not advance the cycle.
            Assert.Empty(played);
            return;
        }
        // Steps half a second apart give about 4 in 2 s. The range of 3 to 5 allows for where in
        // the cycle the walk begins and ends.
        Assert.InRange(played.Count, minSteps, minSteps + 2);
        for (int i = 1; i < played.Count; i++)
            if (clipCount > 1) Assert.NotEqual(played[i - 1], played[i]);
            else Assert.Equal("Step0", played[i]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Inside_a_ship_with_a_docked_pilot_the_key_exits_first_only_when_exiting_is_prioritised(bool prioritizeExiting)
    {
        using var h = Hangar.Build();
        var carrierObject = new SceneObject("Carrier");
        var carrier = carrierObject.AddComponent<Vehicle>();
        var carrierDock = carrierObject.AddComponent<VehicleEnterExitManager>();
        h.Host.Engine.Scenes.ActiveScene!.Add(carrierObject);
        h.EnterExit.prioritizeExiting = prioritizeExiting;

        h.CharacterDock.AddEnterableVehicle(h.ShipDock);
        h.Host.StepFrame();
        h.Press(KeyCode.F);
        Assert.Same(h.Ship, h.Agent.Vehicle);
        // Another vehicle in reach of the ship while the pilot is still docked in it.
        h.ShipDock.AddEnterableVehicle(carrierDock);
        h.Press(KeyCode.F);

        if (prioritizeExiting)
        {
            Assert.Same(h.Character, h.Agent.Vehicle);
            Assert.True(h.Character.SceneObject.ActiveSelf);
            Assert.Null(carrierDock.Child);
        }
        else
        {
            Assert.Same(carrier, h.Agent.Vehicle);
            Assert.Same(carrierDock, h.ShipDock.Parent);
            Assert.Same(h.ShipDock, carrierDock.Child);
            // The ship has entered the carrier with the pilot still inside it, so the pilot stays
            // inactive.
            Assert.False(h.Character.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Prompt_overrides_replace_the_key_prompts()
    {
        using var h = Hangar.Build();
        h.ShipDock.enterPromptOverride = "BOARD THE FIGHTER";
        // The enter text belongs to the ship, but the switch for using it sits on the pilot's
        // manager. For the exit prompt, both the text and the switch are on the ship.
        h.CharacterDock.useEnterPromptOverrideOnTarget = true;
        h.ShipDock.overrideExitPrompt = true;
        h.ShipDock.exitPromptOverride = "DISEMBARK";
        h.CharacterDock.AddEnterableVehicle(h.ShipDock);
        h.Host.StepFrames(2);
        Assert.Equal("BOARD THE FIGHTER", h.Prompt.Text);

        h.Press(KeyCode.F);
        h.Host.StepFrames(2);
        Assert.Same(h.Ship, h.Agent.Vehicle);
        Assert.Equal("DISEMBARK", h.Prompt.Text);
        // The ship's HUD takes its own overrides, and ignores prompts set while they are on.
        h.Hud.overrideEnterExitPrompt = true;
        h.Hud.exitPromptOverride = "OUT";
        h.Hud.SetPrompts("A", "B");
        h.Host.StepFrames(2);
        Assert.Equal("OUT", h.HudText.Text);
        Assert.Equal("OUT", h.Hud.exitPrompt);
    }

    [Fact]
    public void A_ship_with_a_real_lander_lets_its_pilot_out_only_while_landed_and_takes_off_when_boarded()
    {
        using var h = Hangar.Build(withShipLander: true);
        Assert.Same(h.RealLander, h.ShipDock.ShipLander);
        Assert.True(h.RealLander.IsLanded);

        // Walk forward into the docking volume and board with F.
        h.Input.SetKey(KeyCode.W, true);
        // W is released as soon as the ship is listed, which keeps the pilot inside the volume,
        // and the assertion fails if the ship is never reached.
        Assert.True(h.Host.StepUntil(() => h.CharacterDock.EnterableVehicles.Count > 0, 200));
        h.Input.SetKey(KeyCode.W, false);
        h.Press(KeyCode.F);
        Assert.Same(h.Ship, h.Agent.Vehicle);
        Assert.False(h.Character.SceneObject.ActiveSelf);
        // Boarding takes off: no way out while rising or flying.
        Assert.Equal(ShipLanderState.Launching, h.RealLander.CurrentState);
        Assert.False(h.ShipDock.CanExitToChild());
        h.Host.StepSeconds(1.2f);
        Assert.Equal(ShipLanderState.Launched, h.RealLander.CurrentState);
        h.Press(KeyCode.F);
        Assert.Same(h.Ship, h.Agent.Vehicle);

        // Down again on the floor: F lets the pilot out at the exit point.
        h.RealLander.Land();
        Assert.Equal(ShipLanderState.Landing, h.RealLander.CurrentState);
        h.Host.StepSeconds(1.2f);
        Assert.True(h.RealLander.IsLanded);
        Assert.True(h.ShipDock.CanExitToChild());
        h.Press(KeyCode.F);
        Assert.Same(h.Character, h.Agent.Vehicle);
        Assert.True(h.Character.SceneObject.ActiveSelf);
        Vector3 offset = h.ExitPoint.Transform.Position - h.Character.Transform.Position;
        // Height is left out because the pilot has already begun to drop from the exit point
        // during the frames stepped by Press.
        Assert.True(new Vector2(offset.X, offset.Z).Length() < 0.1f, "let out at " + h.Character.Transform.Position);
    }
}
