/*
 * Feeds simulated mouse, keyboard and gamepad input to the player's flight controls and checks the
 * steering, movement and boost inputs that arrive at the engines. Each test makes its own rig, may
 * adjust the controls before they enter the scene, and steps the host frame by frame. Input comes
 * either from setters, which hold until changed, or from a script keyed to frame numbers. The
 * expected figures rest on a 1/60 s frame, a 1280 x 720 screen and a reticle limit of 0.475 screen
 * heights, so changing one of these means working them out again.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class PlayerSpaceVehicleFlightControlsTests
{
    /// <summary>
    /// Make uses it for both the frame time and the physics step, so frame counts turn straight
    /// into seconds: 60 frames are 1 s.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The middle of a 1280 x 720 screen, which is viewport point (0.5, 0.5), where the reticle
    /// gives no steering.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public PlayerSpaceVehicleFlightControls Controls = null!;
        public PlayerTriggerablesInput Triggers = null!;
        /// <summary>
        /// Left null when Make is called without engines, in spite of its type; the test that does
        /// so must not read it.
        /// </summary>
        public VehicleEngines3D Engines = null!;
        public TriggerablesManager Manager = null!;
        public Triggerable Guns = null!;
        public Triggerable Missiles = null!;
        public Rigidbody Body = null!;

        public InputState Input => Host.Engine.Input;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A ship (body, engines, guns on index 0 and missiles on 1) and a pilot with the flight controls and the
    /// trigger input carrying the gamepad's fire bindings. One frame is one physics step; the mouse starts centred.
    /// </summary>
    private static Rig Make(Action<PlayerSpaceVehicleFlightControls>? configure = null, Quaternion? shipRotation = null, bool withEngines = true)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            ship.Transform.Rotation = shipRotation ?? Quaternion.Identity;
            var vehicle = ship.AddComponent<Vehicle>();
            rig.Body = ship.AddComponent<Rigidbody>();
            if (withEngines)
            {
                rig.Engines = ship.AddComponent<VehicleEngines3D>();
                rig.Engines.Reset();
            }
            rig.Manager = ship.AddComponent<TriggerablesManager>();
            rig.Guns = Starting(rig.Manager, ship.CreateChild("Guns"), 0);
            rig.Missiles = Starting(rig.Manager, ship.CreateChild("Missiles"), 1);
            scene.Add(ship);

            var pilot = new SceneObject("Pilot");
            rig.Controls = pilot.AddComponent<PlayerSpaceVehicleFlightControls>();
            rig.Controls.startingVehicle = vehicle;
            // Runs before the pilot joins the scene, so a test's settings are in place when the
            // controls first run. It also comes before ApplyTo, so gamepad bindings changed here
            // would reach the trigger input as well.
            configure?.Invoke(rig.Controls);
            rig.Triggers = pilot.AddComponent<PlayerTriggerablesInput>();
            rig.Triggers.startingVehicle = vehicle;
            rig.Controls.gamepad.ApplyTo(rig.Triggers);
            scene.Add(pilot);
        });
        // Timing is set before a test steps its first frame. Make steps none itself, so script
        // frame 1 is the first frame a test steps.
        rig.Host.FrameTime = Frame;
        rig.Host.Engine.Time.FixedDeltaTime = Frame;
        rig.Input.SetMousePosition(Centre);
        return rig;
    }

    /// <summary>
    /// The index given here is the one the tests pass to IsTriggering: 0 for the guns, 1 for the
    /// missiles. The list has to be filled before the ship enters the scene.
    /// </summary>
    private static Triggerable Starting(TriggerablesManager manager, SceneObject obj, int index)
    {
        var t = obj.AddComponent<Triggerable>();
        t.triggerMode = TriggerMode.OnOff;
        t.defaultTriggerIndex = index;
        manager.startingTriggerables.Add(t);
        return t;
    }

    /// <summary>Moves the mouse by the pixel delta before the next frame, then steps it.</summary>
    private static void MoveMouse(Rig rig, Vector2 delta)
    {
        var input = rig.Input;
        // The delta is in pixels with y pointing down, and it adds to the current position, so
        // calls accumulate. A later StepFrame without a move is a frame in which the mouse rests.
        input.SetMousePosition(input.MousePosition + delta);
        rig.Host.StepFrame();
    }

    private static float ReticleOffset(Rig rig)
    {
        // Scaling x by the aspect ratio puts both axes in units of screen height, the units of the
        // reticle limit and the dead radius. For example, 100 px to the right is 0.078 of the
        // width, times 1.778 = 0.139, the same as 100 / 720.
        float aspect = rig.Input.ScreenSize.X / rig.Input.ScreenSize.Y;
        var r = rig.Controls.reticuleViewportPosition;
        return new Vector2((r.X - 0.5f) * aspect, r.Y - 0.5f).Length();
    }

    [Fact]
    public void Throttle_keys_ramp_the_forward_input_within_the_engine_limits_and_the_ship_speeds_up()
    {
        using var rig = Make();
        // The end frame is exclusive: the key is down for frames 1 to 120, exactly the two seconds
        // stepped below.
        rig.Host.Script.HoldKey(KeyCode.Z, 1, 121);
        rig.Host.StepFrames(60);
        Assert.Equal(1f, rig.Engines.movementInputs.Z, 2);  // one second at sensitivity 1
        rig.Host.StepFrames(60);
        Assert.Equal(1f, rig.Engines.movementInputs.Z);    // two seconds: clamped at 1
        Assert.True(rig.Body.Velocity.Z > 10f, "the ship should accelerate forward, got " + rig.Body.Velocity.Z);

        rig.Host.Script.HoldKey(KeyCode.X, 121, 361);
        // Four seconds at 1 per second would take the input from 1 down to -3; it stops at the
        // reverse limit of -0.1 instead.
        rig.Host.StepFrames(240);
        Assert.Equal(-0.1f, rig.Engines.movementInputs.Z, 5);
    }

    [Fact]
    public void Screen_position_reticle_moves_with_the_mouse_and_steers_by_its_offset()
    {
        using var rig = Make();
        rig.Host.StepFrame();
        Assert.Equal(Vector3.Zero, rig.Engines.steeringInputs);  // centred reticle: no steering, no NaN

        // 50 px right: "Mouse X" = 5, reticle moves 20 x 5 = 100 px = 100 / 1280 of the screen.
        MoveMouse(rig, new Vector2(50f, 0f));
        Assert.Equal(0.5f + 100f / 1280f, rig.Controls.reticuleViewportPosition.X, 5);
        Assert.Equal(0.5f, rig.Controls.reticuleViewportPosition.Y, 5);
        // The 100 px give an offset of 100 / 720 = 0.139, so the expected yaw is 0.139 / 0.475 =
        // 0.292.
        float offset = ReticleOffset(rig);
        Assert.Equal(offset / 0.475f, rig.Engines.steeringInputs.Y, 4);  // yaw right by the curve of offset / limit
        Assert.Equal(0f, rig.Engines.steeringInputs.X, 5);

        // Mouse up (screen y decreases): reticle above the centre pitches the nose up (negative pitch).
        MoveMouse(rig, new Vector2(-50f, -30f));
        Assert.True(rig.Engines.steeringInputs.X < 0f);
        // The -50 px take back the first move, so the yaw returns to 0 and the whole offset can be
        // compared with the pitch alone.
        Assert.Equal(0f, rig.Engines.steeringInputs.Y, 4);
        Assert.Equal(ReticleOffset(rig) / 0.475f, -rig.Engines.steeringInputs.X, 4);

        // The mouse now rests, but in this mode the reticle stays where it was put, so the
        // steering goes on and the body picks up a nose-up spin (negative X).
        rig.Host.StepFrames(30);
        Assert.True(rig.Body.AngularVelocity.X < -0.1f, "the nose should come up");
    }

    /// <summary>
    /// Straight, diagonal and oblique directions, because the limit applies to the length of the
    /// offset and not to each axis. A 400 px sideways move is worth 800 px of reticle travel,
    /// against a limit of 0.475 x 720 = 342 px, so the first step already pushes past it.
    /// </summary>
    public static TheoryData<float, float> Sweeps => new()
    {
        { 400f, 0f }, { -400f, 0f }, { 0f, 400f }, { 0f, -400f }, { 300f, 300f }, { -250f, 120f }, { 37f, -411f },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Screen_position_reticle_never_leaves_its_limit_and_steers_at_full_there(float dx, float dy)
    {
        using var rig = Make();
        rig.Host.StepFrame();
        float largest = 0f;
        for (int i = 0; i < 20; i++)
        {
            MoveMouse(rig, new Vector2(dx, dy));
            // The maximum over the whole sweep is kept, so an overshoot in a single frame is
            // caught even if a later frame pulls the reticle back.
            largest = MathF.Max(largest, ReticleOffset(rig));
            var s = rig.Engines.steeringInputs;
            // Pitch and yaw are compared by their combined length, so a diagonal offset must not
            // steer harder than a straight one of the same size.
            Assert.Equal(ReticleOffset(rig) / 0.475f, new Vector2(s.X, s.Y).Length(), 3);
        }
        Assert.True(largest <= 0.475f + 1e-5f, "reticle left its ellipse: " + largest);
        Assert.Equal(0.475f, largest, 4);
        var steer = rig.Engines.steeringInputs;
        Assert.Equal(1f, new Vector2(steer.X, steer.Y).Length(), 3);
        // The steering points where the reticle is (yaw with x, pitch against y).
        var r = rig.Controls.reticuleViewportPosition;
        // Rounding turns a tiny remainder on an axis that was not pushed into 0, so its sign
        // matches that of a reticle still at 0.5. Without it, a value such as 1e-8 would count as
        // positive.
        Assert.Equal(MathF.Sign(r.X - 0.5f), MathF.Sign(MathF.Round(steer.Y, 4)));
        Assert.Equal(MathF.Sign(r.Y - 0.5f), -MathF.Sign(MathF.Round(steer.X, 4)));
    }

    [Fact]
    public void Dead_radius_gives_no_steering_inside_it_and_the_rest_of_the_travel_outside()
    {
        // The dead radius is in screen heights, the same units as ReticleOffset.
        using var rig = Make(c => c.mouseDeadRadius = 0.1f);
        rig.Host.StepFrame();
        MoveMouse(rig, new Vector2(20f, 0f));  // 40 px = 0.031 of width -> offset 0.056 < 0.1
        Assert.True(ReticleOffset(rig) < 0.1f);
        Assert.Equal(0f, rig.Engines.steeringInputs.Y);
        MoveMouse(rig, new Vector2(100f, 0f));
        // Steering starts from 0 at the edge of the dead radius and reaches 1 at the limit, with
        // no jump between. The reticle is now 40 + 200 = 240 px out, an offset of 0.333, so the
        // yaw is 0.233 / 0.375 = 0.622.
        Assert.Equal((ReticleOffset(rig) - 0.1f) / (0.475f - 0.1f), rig.Engines.steeringInputs.Y, 4);
    }

    [Fact]
    public void Delta_position_mode_keeps_the_reticle_centred_and_steers_by_mouse_motion()
    {
        using var rig = Make(c => c.MouseSteeringType = MouseSteeringType.DeltaPosition);
        rig.Host.StepFrame();
        MoveMouse(rig, new Vector2(4f, 0f));  // "Mouse X" 0.4 -> d = 0.75 x 0.4 = 0.3
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), rig.Controls.reticuleViewportPosition);
        Assert.Equal(0.3f, rig.Engines.steeringInputs.Y, 4);
        MoveMouse(rig, new Vector2(0f, 100f));  // far down: clamped to 1, nose down
        Assert.Equal(1f, rig.Engines.steeringInputs.X, 4);
        // The yaw of the frame before is gone: this mode steers by the current frame's motion and
        // stores no offset.
        Assert.Equal(0f, rig.Engines.steeringInputs.Y, 4);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), rig.Controls.reticuleViewportPosition);
        rig.Host.StepFrame();  // the mouse rests: no steering and no NaN
        Assert.Equal(Vector3.Zero, rig.Engines.steeringInputs);
    }

    /// <summary>
    /// Each row holds the linkYawAndRoll setting, the key, and the expected pitch, yaw and roll
    /// inputs. Positive pitch is nose down, which is why W gives 1.
    /// </summary>
    public static TheoryData<bool, KeyCode, Vector3> KeyboardCases => new()
    {
        { false, KeyCode.W, new Vector3(1f, 0f, 0f) },
        { false, KeyCode.S, new Vector3(-1f, 0f, 0f) },
        { false, KeyCode.D, new Vector3(0f, 1f, 0f) },
        { false, KeyCode.E, new Vector3(0f, 0f, 1f) },
        { false, KeyCode.Q, new Vector3(0f, 0f, -1f) },
        // Linked: the horizontal keys roll the ship (right rolls right, a negative roll input) and yaw follows.
        { true, KeyCode.D, new Vector3(0f, 1f, -1f) },
        { true, KeyCode.A, new Vector3(0f, -1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(KeyboardCases))]
    public void Keyboard_steering_maps_the_axes_to_pitch_yaw_and_roll(bool linked, KeyCode key, Vector3 expected)
    {
        using var rig = Make(c =>
        {
            // With the mouse off, the keyboard is the only source that can produce the expected
            // values.
            c.mouseSteeringEnabled = false;
            c.keyboardSteeringEnabled = true;
            c.linkYawAndRoll = linked;
        });
        // Held well past the 30 frames stepped, so the axis is still at full when it is read and
        // has not begun to decay.
        rig.Host.Script.HoldKey(key, 1, 100);
        rig.Host.StepFrames(30);  // the axes are smoothed up to 1
        var s = rig.Engines.steeringInputs;
        Assert.Equal(expected.X, s.X, 4);
        Assert.Equal(expected.Y, s.Y, 4);
        Assert.Equal(expected.Z, s.Z, 4);
    }

    [Fact]
    public void Boost_key_and_gamepad_button_boost_until_released()
    {
        using var rig = Make();
        // Frames count from 1 and HoldKey excludes its end: Tab is down in frames 2 to 4 and the
        // button in frames 8 to 11. List entry i belongs to frame i + 1, so the ones stand at
        // entries 1 to 3 and 7 to 10.
        rig.Host.Script.HoldKey(KeyCode.Tab, 2, 5)
            .At(8, i => i.SetGamepadButton(GamepadButton.South, true))
            .At(12, i => i.SetGamepadButton(GamepadButton.South, false));
        var boost = new List<float>();
        for (int i = 0; i < 13; i++)
        {
            rig.Host.StepFrame();
            boost.Add(rig.Engines.boostInputs.Z);
        }
        Assert.Equal(new[] { 0f, 1f, 1f, 1f, 0f, 0f, 0f, 1f, 1f, 1f, 1f, 0f, 0f }, boost);
    }

    [Fact]
    public void Gamepad_sticks_steer_bumpers_roll_the_right_stick_throttles_and_the_triggers_fire()
    {
        using var rig = Make();
        var input = rig.Input;
        rig.Host.StepFrame();
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftStickY, 0.8f);
        input.SetGamepadAxis(GamepadAxis.LeftStickX, -0.5f);
        input.SetGamepadAxis(GamepadAxis.RightStickX, 0.1f);  // inside the dead zone
        input.SetGamepadAxis(GamepadAxis.RightStickY, 1f);
        rig.Host.StepFrames(30);
        // The stick values arrive unscaled, and the exact 0 for roll shows that the 0.1 on the
        // right stick was dropped. The mouse is still centred and adds nothing.
        Assert.Equal(new Vector3(0.8f, -0.5f, 0f), rig.Engines.steeringInputs);
        Assert.Equal(30f / 60f, rig.Engines.movementInputs.Z, 3);  // half a second of full throttle-up rate

        input.SetGamepadAxis(GamepadAxis.RightStickX, 1f);  // stick right rolls right
        rig.Host.StepFrame();
        Assert.Equal(-1f, rig.Engines.steeringInputs.Z);
        // The stick is released before the bumper goes down, so the roll of 1 can come only from
        // the bumper.
        input.SetGamepadAxis(GamepadAxis.RightStickX, 0f);
        input.SetGamepadButton(GamepadButton.LeftBumper, true);
        rig.Host.StepFrame();
        Assert.Equal(1f, rig.Engines.steeringInputs.Z);
        input.SetGamepadButton(GamepadButton.LeftBumper, false);
        input.SetGamepadButton(GamepadButton.DPadLeft, true);
        input.SetGamepadButton(GamepadButton.DPadUp, true);
        rig.Host.StepFrame();
        Assert.Equal(-1f, rig.Engines.movementInputs.X);
        Assert.Equal(1f, rig.Engines.movementInputs.Y);

        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        rig.Host.StepFrame();
        Assert.True(rig.Manager.IsTriggering(0));
        Assert.True(rig.Guns.Triggering);
        Assert.False(rig.Missiles.Triggering);
        // One trigger is pressed and the other let go within the same frame, so the two weapons
        // must change over together. A pull of 0.9 shows that firing does not need the full 1.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.9f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        rig.Host.StepFrame();
        Assert.False(rig.Guns.Triggering);
        Assert.True(rig.Missiles.Triggering);
        Assert.True(rig.Manager.IsTriggering(1));
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        rig.Host.StepFrame();
        Assert.False(rig.Manager.IsTriggering(1));
    }

    [Fact]
    public void Pushed_further_the_mouse_keeps_an_axis_and_the_gamepad_takes_those_it_pushes_further()
    {
        using var rig = Make();
        rig.Host.StepFrame();
        // 80 px move the reticle 160 px, an offset of 0.222 and so a yaw of about 0.47.
        MoveMouse(rig, new Vector2(80f, 0f));
        float mouseYaw = rig.Engines.steeringInputs.Y;
        Assert.True(mouseYaw > 0.3f);
        rig.Input.SetGamepadAxis(GamepadAxis.LeftStickX, -0.2f);
        rig.Input.SetGamepadAxis(GamepadAxis.LeftStickY, -0.6f);
        rig.Host.StepFrame();
        // Each axis goes to the source with the larger size, whatever its sign. On yaw the mouse's
        // 0.47 beats the stick's -0.2, and the resting mouse keeps it because the reticle stays
        // put. On pitch the mouse gives 0, so the stick's -0.6 wins.
        Assert.Equal(mouseYaw, rig.Engines.steeringInputs.Y, 4);
        Assert.Equal(-0.6f, rig.Engines.steeringInputs.X, 4);
    }

    [Fact]
    public void Auto_roll_waits_half_a_second_after_roll_input_then_levels_the_wings()
    {
        using var rig = Make(c => c.autoRollEnabled = true, QuaternionMath.Euler(0f, 0f, 30f));
        // Angular drag damps the spin left by the key press, so the ship is still banked close to
        // its starting 30 degrees when auto-roll sets in.
        rig.Body.AngularDrag = 4f;
        rig.Host.Script.HoldKey(KeyCode.E, 1, 2);  // a brief roll input; the smoothed axis then decays
        rig.Host.StepFrames(2);
        float lastRoll = rig.Controls.lastRollTime;
        Assert.True(lastRoll > 0f);
        // The decaying axis still counts as roll input for some frames and moves lastRollTime
        // forward, so the deadline is worked out again on each pass. The 1e-4 s margin absorbs
        // rounding in the summed time, so a frame that lands on the deadline is not taken for one
        // before it.
        while (rig.Host.Engine.Time.Time < lastRoll + 0.5f - 1e-4f)
        {
            float before = rig.Controls.lastRollTime;
            rig.Host.StepFrame();
            // A moved lastRollTime means this frame still had roll input, so a roll of 0 cannot be
            // expected of it; the wait starts over from the new time.
            if (rig.Controls.lastRollTime != before) { lastRoll = rig.Controls.lastRollTime; continue; }
            // The time is tested again because the step just made may have reached the deadline,
            // where levelling is allowed to begin.
            if (rig.Host.Engine.Time.Time < lastRoll + 0.5f - 1e-4f) Assert.Equal(0f, rig.Engines.steeringInputs.Z);  // no auto-roll within half a second
        }
        rig.Host.StepFrame();
        float bank = BankDegrees(rig.Body.Transform);
        Assert.True(bank > 25f);
        // Banked left (positive roll) by ~30 degrees: roll right, clamped to 1, times the maximum 0.2.
        Assert.Equal(-0.2f, rig.Engines.steeringInputs.Z, 3);

        // Ten seconds, enough for the gentle 0.2 input to bring the wings level.
        rig.Host.StepFrames(600);
        Assert.True(MathF.Abs(BankDegrees(rig.Body.Transform)) < 1f, "still banked " + BankDegrees(rig.Body.Transform));
    }

    [Fact]
    public void Auto_roll_skips_a_nose_pointing_straight_up()
    {
        using var rig = Make(c => c.autoRollEnabled = true, QuaternionMath.Euler(-90f, 0f, 20f));
        // One second is longer than the half-second wait, so a roll of 0 here means that levelling
        // was skipped and not merely delayed. With the nose vertical there is no horizontal
        // heading to measure a bank against.
        rig.Host.StepFrames(60);
        Assert.Equal(0f, rig.Engines.steeringInputs.Z);
        Assert.True(VectorMath.IsFinite(rig.Engines.steeringInputs));
    }

    [Fact]
    public void Disabling_the_input_zeroes_the_engines_even_with_their_controls_frozen()
    {
        using var rig = Make();
        // Both keys are held to frame 49, beyond the last frame stepped, so the zeros below come
        // from DisableInput and not from a key release.
        rig.Host.Script.HoldKey(KeyCode.Tab, 2, 50).HoldKey(KeyCode.Z, 2, 50);
        rig.Host.StepFrames(10);
        Assert.Equal(1f, rig.Engines.boostInputs.Z);
        // No steering device is in use, so steering is set by hand; otherwise its zero after
        // DisableInput would prove nothing.
        rig.Engines.SetSteeringInputs(new Vector3(0.3f, 0.2f, 0.1f));
        Assert.True(rig.Engines.movementInputs.Z > 0f);
        rig.Engines.ControlsDisabled = true;
        rig.Controls.DisableInput();
        Assert.Equal(Vector3.Zero, rig.Engines.boostInputs);
        Assert.Equal(Vector3.Zero, rig.Engines.movementInputs);
        Assert.Equal(Vector3.Zero, rig.Engines.steeringInputs);
        // The engines accept input again and the keys are still down, so movement staying at zero
        // shows that the controls themselves have stopped.
        rig.Engines.ControlsDisabled = false;
        rig.Host.StepFrames(5);
        Assert.Equal(Vector3.Zero, rig.Engines.movementInputs);
    }

    [Fact]
    public void A_vehicle_without_engines_is_refused_with_the_warning_when_debugging()
    {
        using var log = Log.Capture();
        using var rig = Make(c => c.debugInitialization = true, withEngines: false);
        rig.Host.StepFrames(2);
        Assert.False(rig.Controls.Initialized);
        Assert.True(log.Contains("PlayerSpaceVehicleFlightControls failed to initialize - the required VehicleEngines3D component was not found on the vehicle."));
    }

    [Fact]
    public void A_reticle_travel_no_larger_than_the_dead_radius_warns_once_and_steers_all_or_nothing()
    {
        using var log = Log.Capture();
        // The travel limit of 0.2 lies inside the dead radius of 0.3, so the usual division by
        // limit minus radius would be by -0.1.
        using var rig = Make(c => { c.mouseDeadRadius = 0.3f; c.maxReticleDistanceFromCenter = 0.2f; });
        rig.Host.StepFrame();
        MoveMouse(rig, new Vector2(200f, 0f));
        // A second move past the limit shows that the warning is not repeated with every frame of
        // steering.
        MoveMouse(rig, new Vector2(200f, 0f));
        Assert.Equal(0f, rig.Engines.steeringInputs.Y);  // the reticle cannot leave the dead radius
        Assert.Equal(1, log.Warnings.Count(w => w.Contains("dead radius", StringComparison.Ordinal)));
        Assert.True(VectorMath.IsFinite(rig.Engines.steeringInputs));
    }

    /// <summary>Signed bank: positive when the right wing is up.</summary>
    private static float BankDegrees(Transform t)
    {
        // The heading is flattened and turned into a level right-hand direction, and the bank is
        // the angle from there to the ship's own right. The sign comes from which way the ship's
        // up leans: at a roll of 30 its up is (-0.5, 0.87, 0), the dot product with (1, 0, 0) is
        // negative, and the result is +30. Forward must not be vertical, or the normalized vector
        // is NaN.
        var f = Vector3.Normalize(VectorMath.ProjectOnPlane(t.Forward, VectorMath.Up));
        var h = Vector3.Cross(VectorMath.Up, f);
        float bank = VectorMath.Angle(h, t.Right);
        return Vector3.Dot(h, t.Up) > 0f ? -bank : bank;
    }

    [Fact]
    public void Steady_flight_with_mouse_keys_and_gamepad_allocates_nothing_per_frame()
    {
        using var rig = Make(c => c.autoRollEnabled = true);
        var input = rig.Input;
        // Stick, trigger, throttle key and mouse are all active at once, so the measured frames
        // run these input paths together, with auto-roll enabled.
        input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.4f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        input.SetKey(KeyCode.Z, true);
        rig.Host.StepFrames(30);
        float x = 0f;
        long bytes = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                // The offset changes side each frame and grows by 3 px: 3, -6, 9, -12 and so on.
                // The mouse therefore moves in each measured frame, and x carries over if the
                // delegate runs again.
                x = -x + (i % 2 == 0 ? 3f : -3f);
                input.SetMousePosition(Centre + new Vector2(x, 0f));
                rig.Host.StepFrame();
            }
        });
        Assert.Equal(0, bytes);
    }
}
