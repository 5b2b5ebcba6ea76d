/*
 * Checks that key, mouse and gamepad input reaches the camera rig, its gimbal and the ship's
 * engines. Make builds a ship with three viewpoints, a rig that follows it and a separate pilot
 * object whose input finds the rig through the ship. Tests script keys by frame number, step the
 * host and read the results from the rig's view, the gimbal and the engines' steering state. Free
 * look is the state to watch: while held it locks steering, and ending it must unlock steering and
 * centre the gimbal.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Camera;

public class CameraInputTests
{
    /// <summary>A rig gimbal that records what the camera inputs ask of it.</summary>
    private sealed class RecordingGimbal : GimbalController
    {
        public readonly List<string> Calls = new();
        public Vector2 Turned;

        /// <summary>
        /// Neither override calls the base, so no pivot moves and tests read the request itself.
        /// Invariant formatting with at most two decimals makes 2f print as 2 under any culture.
        /// </summary>
        public override void Rotate(float horizontalRotation, float verticalRotation)
        {
            Turned += new Vector2(horizontalRotation, verticalRotation);
            Calls.Add(FormattableString.Invariant($"Rotate({horizontalRotation:0.##},{verticalRotation:0.##})"));
        }

        public override void ResetGimbal(bool snapToCenter)
        {
            Turned = Vector2.Zero;
            Calls.Add("Reset(" + snapToCenter + ")");
        }
    }

    /// <summary>
    /// Disposing it shuts down the host, so one using in a test covers the whole setup.
    /// </summary>
    private sealed class Build : IDisposable
    {
        public HeadlessHost Host = null!;
        public VehicleCamera Rig = null!;
        public RecordingGimbal Gimbal = null!;
        public VehicleCameraInput Input = null!;
        public Vehicle Ship = null!;
        public VehicleEngines3D Engines = null!;
        public CameraViewTarget Chase = null!, Cockpit = null!, Side = null!;
        public CameraView CockpitView = new("Cockpit");
        public CameraView SideView = new("Side");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A ship with three viewpoints followed by a vehicle camera with a gimbal, and a pilot's camera input.</summary>
    private static Build Make(Action<VehicleCameraInput>? configure = null, Action<SceneObject>? rigGimbal = null)
    {
        var b = new Build();
        b.Host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            b.Ship = ship.AddComponent<Vehicle>();
            ship.AddComponent<Rigidbody>().UseGravity = false;
            b.Engines = ship.AddComponent<VehicleEngines3D>();
            ship.AddComponent<CameraTarget>();
            b.Chase = CameraRigs.AddView(ship, "Chase", new CameraView("Chase"), CameraRigs.ChaseOffset, 0);
            b.Cockpit = CameraRigs.AddView(ship, "Cockpit", b.CockpitView, CameraRigs.CockpitOffset, 1);
            b.Side = CameraRigs.AddView(ship, "Side", b.SideView, new Vector3(5f, 0f, 0f), 2);
            scene.Add(ship);

            var rigObj = new SceneObject("Rig");
            b.Rig = rigObj.AddComponent<VehicleCamera>();
            b.Rig.linkToGameAgentManager = false;
            b.Rig.startingTargetVehicle = b.Ship;
            // A test that brings its own gimbal leaves Gimbal null and reaches the gimbal through
            // the input instead.
            if (rigGimbal != null) rigGimbal(rigObj);
            else b.Gimbal = rigObj.AddComponent<RecordingGimbal>();
            scene.Add(rigObj);

            var pilot = new SceneObject("Pilot");
            b.Input = pilot.AddComponent<VehicleCameraInput>();
            b.Input.startingVehicle = b.Ship;
            // Entry order matters: when both keys go down in one frame, the later entry, Side,
            // decides.
            b.Input.cameraViewInputs.Add(new CameraViewInput(b.CockpitView, new CustomInput("Camera Controls", "Cockpit", KeyCode.Alpha1)));
            b.Input.cameraViewInputs.Add(new CameraViewInput(b.SideView, new CustomInput("Camera Controls", "Side", KeyCode.Alpha2)));
            configure?.Invoke(b.Input);
            scene.Add(pilot);
        });
        // Fixes the pointer's starting point, so that a later move to (660, 350) is a known change
        // of 20 and -10, read as 2 and 1 on the mouse axes.
        b.Host.Engine.Input.SetMousePosition(new Vector2(640f, 360f));
        return b;
    }

    /// <summary>
    /// One name is taken per frame. Views run Chase, Cockpit, Side: the first left bracket returns
    /// from Cockpit to Chase, the second wraps back to Side, and the gamepad button in frame 8
    /// steps forward and wraps to Chase.
    /// </summary>
    [Fact]
    public void Cycle_and_view_keys_and_the_gamepad_view_button_change_the_view()
    {
        using var b = Make(input => new GamepadBindings().ApplyTo(input));
        var views = new List<string>();
        b.Host.Script.HoldKey(KeyCode.RightBracket, 2, 3)
            .HoldKey(KeyCode.LeftBracket, 4, 5)
            .HoldKey(KeyCode.LeftBracket, 6, 7)
            .At(8, i => i.SetGamepadButton(GamepadButton.Back, true)).At(9, i => i.SetGamepadButton(GamepadButton.Back, false))
            .HoldKey(KeyCode.Alpha2, 10, 11)
            .HoldKey(KeyCode.Alpha1, 12, 13).HoldKey(KeyCode.Alpha2, 12, 13);  // both at once: the last entry wins
        for (int i = 0; i < 12; i++)
        {
            b.Host.StepFrame();
            views.Add(b.Rig.CurrentViewTarget!.Name);
        }
        Assert.True(b.Input.Initialized);
        Assert.Same(b.Rig, b.Input.cameraEntity);
        Assert.Equal(new[] { "Chase", "Cockpit", "Cockpit", "Chase", "Chase", "Side", "Side", "Chase", "Chase", "Side", "Side", "Side" }, views);
    }

    [Fact]
    public void Holding_free_look_turns_the_gimbal_and_freezes_steering_releasing_snaps_back()
    {
        using var b = Make();
        b.Host.StepFrame();
        // Steering starts nonzero, so the zero seen below must come from free look.
        b.Engines.SetSteeringInputs(new Vector3(0.5f, 0.5f, 0f));
        b.Host.Script.HoldKey(KeyCode.LeftShift, 2, 5);
        var input = b.Host.Engine.Input;
        input.SetMousePosition(new Vector2(660f, 350f));  // "Mouse X" 2, "Mouse Y" 1
        b.Host.StepFrame();
        Assert.Equal(new[] { "Rotate(2,-1)" }, b.Gimbal.Calls);
        Assert.Equal(Vector3.Zero, b.Engines.steeringInputs);
        Assert.True(b.Engines.ControlsDisabled);
        b.Engines.SetSteeringInputs(Vector3.One);  // frozen
        Assert.Equal(Vector3.Zero, b.Engines.steeringInputs);
        // With the pointer at rest the gimbal is still called in each held frame, with zero. The
        // key goes up in frame 5, which the next step reaches.
        b.Host.StepFrames(2);
        Assert.Equal(new[] { "Rotate(2,-1)", "Rotate(0,0)", "Rotate(0,0)" }, b.Gimbal.Calls);

        b.Host.StepFrame();  // released
        Assert.Equal("Reset(True)", b.Gimbal.Calls[^1]);
        Assert.False(b.Engines.ControlsDisabled);
        b.Engines.SetSteeringInputs(Vector3.One);
        Assert.Equal(Vector3.One, b.Engines.steeringInputs);
    }

    [Fact]
    public void Free_look_turns_the_pivots_of_the_rigs_gimbal_controller_and_release_snaps_them_to_centre()
    {
        Transform yaw = null!, pitch = null!;
        using var b = Make(rigGimbal: rig =>
        {
            var g = rig.AddComponent<GimbalController>();
            yaw = rig.CreateChild("Yaw", Vector3.Zero).Transform;
            pitch = yaw.SceneObject.CreateChild("Pitch", Vector3.Zero).Transform;
            g.horizontalPivot = yaw;
            g.verticalPivot = pitch;
        });
        b.Host.StepFrame();
        // The test assigns no gimbal to the input, which found this one on the rig that follows
        // its ship.
        GimbalController gimbal = b.Input.cameraGimbalController!;
        Assert.Same(yaw, gimbal.HorizontalPivot);

        // The key is held only in frame 2. The vertical mouse value is negated, so 1 becomes a
        // pitch of -1. The frames after the release bring both pivots back to identity in one
        // snap.
        b.Host.Script.HoldKey(KeyCode.LeftShift, 2, 3);
        b.Host.Engine.Input.SetMousePosition(new Vector2(660f, 350f));  // "Mouse X" 2, "Mouse Y" 1
        b.Host.StepFrame();
        Assert.Equal(2f, gimbal.HorizontalPivotAngle, 3);
        Assert.Equal(-1f, gimbal.VerticalPivotAngle, 3);

        b.Host.StepFrames(2);  // released
        Assert.Equal(Quaternion.Identity, yaw.LocalRotation);
        Assert.Equal(Quaternion.Identity, pitch.LocalRotation);
        Assert.False(b.Engines.ControlsDisabled);
    }

    [Fact]
    public void Without_a_vehicle_the_input_follows_the_old_ships_camera_until_another_vehicle_initialises_it()
    {
        using var b = Make();
        b.Host.StepFrame();
        Assert.Same(b.Rig, b.Input.cameraEntity);

        // Dropping the vehicle clears Initialized but keeps the input listening to the old ship's
        // camera target, so cameraEntity still changes as the rig leaves and returns.
        b.Input.SetVehicle(null);
        Assert.False(b.Input.Initialized);
        b.Rig.SetVehicle(null);  // the rig lets go of the ship
        Assert.Null(b.Input.cameraEntity);
        b.Rig.SetVehicle(b.Ship);  // and takes it again
        Assert.Same(b.Rig, b.Input.cameraEntity);

        var other = new SceneObject("Other");
        var otherShip = other.AddComponent<Vehicle>();
        other.AddComponent<CameraTarget>();
        b.Host.Engine.Scenes.ActiveScene!.Add(other);
        b.Input.SetVehicle(otherShip);
        Assert.True(b.Input.Initialized);
        // That cameraEntity keeps its value here is the point: an input still listening to the
        // first ship would have gone null, as it did above.
        b.Rig.SetVehicle(null);  // the first ship's camera is no longer listened to
        Assert.Same(b.Rig, b.Input.cameraEntity);
        b.Rig.SetVehicle(otherShip);
        Assert.Same(other.GetComponent<CameraTarget>(), b.Input.cameraTarget);
        Assert.Same(b.Rig, b.Input.cameraEntity);
    }

    public static TheoryData<string> Interruptions => new() { "no vehicle", "disabled", "other vehicle", "gate closed" };

    /// <summary>
    /// The key stays down until frame 100, far beyond the frames stepped, so only the interruption
    /// can end free look. The first three act inside the call; a closed gate is noticed at the next
    /// update and needs one more frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Free_look_interrupted_while_held_gives_the_engines_back_and_centres_the_gimbal(string interruption)
    {
        var open = new Gate();
        using var b = Make(input =>
        {
            input.inputUpdateConditions.conditionsList.Add(new Condition(open, nameof(Gate.Open)));
        });
        b.Host.Script.HoldKey(KeyCode.LeftShift, 2, 100);
        b.Host.StepFrames(3);
        Assert.True(b.Engines.ControlsDisabled);
        Assert.True(b.Input.FreeLooking);
        switch (interruption)
        {
            case "no vehicle": b.Input.SetVehicle(null); break;
            case "disabled": b.Input.DisableInput(); break;
            case "other vehicle":
                // This vehicle is given no engines or camera target; the checks below look at the
                // engines of the ship left behind.
                var other = new SceneObject("Other").AddComponent<Vehicle>();
                b.Host.Engine.Scenes.ActiveScene!.Add(other.SceneObject);
                b.Input.SetVehicle(other);
                break;
            default: open.Open = false; b.Host.StepFrame(); break;
        }
        Assert.False(b.Engines.ControlsDisabled);
        Assert.Equal("Reset(True)", b.Gimbal.Calls[^1]);
        Assert.False(b.Input.FreeLooking);
    }

    /// <summary>
    /// Being a class matters: the condition and the test refer to the same object, so setting Open
    /// to false is seen when the condition is next evaluated.
    /// </summary>
    private sealed class Gate
    {
        public bool Open = true;
    }

    [Fact]
    public void Basic_camera_input_needs_its_rig_and_then_cycles_and_free_looks()
    {
        BasicCameraInput withRig = null!, without = null!;
        VehicleCamera rig = null!;
        RecordingGimbal gimbal = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var rigs = new CameraRigs();
            var ship = rigs.Ship("Ship", rigidbody: false);
            scene.Add(ship);
            var rigObj = new SceneObject("Rig");
            rig = rigObj.AddComponent<VehicleCamera>();
            rig.linkToGameAgentManager = false;
            rig.startingCameraTarget = ship.GetComponent<CameraTarget>();
            gimbal = rigObj.AddComponent<RecordingGimbal>();
            scene.Add(rigObj);
            var obj = new SceneObject("Inputs");
            withRig = obj.AddComponent<BasicCameraInput>();
            withRig.cameraEntity = rig;
            without = obj.AddComponent<BasicCameraInput>();
            scene.Add(obj);
        });
        // Frame 2 cycles to Cockpit, frame 3 holds free look with a still pointer, frame 4
        // releases it. The ship has two views, so if the input without a rig also cycled, the view
        // would be back at Chase.
        host.Script.HoldKey(KeyCode.RightBracket, 2, 3).HoldKey(KeyCode.LeftShift, 3, 4);
        host.StepFrames(4);
        Assert.True(withRig.Initialized);
        Assert.False(without.Initialized);
        Assert.Same(gimbal, withRig.cameraGimbalController);
        Assert.Equal("Cockpit", rig.CurrentViewTarget!.Name);
        Assert.Equal(new[] { "Rotate(0,0)", "Reset(True)" }, gimbal.Calls);
    }
}
