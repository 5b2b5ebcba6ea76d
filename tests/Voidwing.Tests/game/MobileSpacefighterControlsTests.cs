/*
 * Tests how MobileSpacefighterControls carries touch input to a ship. FlightRig builds the ship,
 * pilot, controls, slider and stick; a test feeds virtual axes, pointer events or direct button
 * calls, steps frames, and compares what the engines, triggerables manager or camera rig then
 * hold. Pitch and yaw are read from the axes each frame, while throttle belongs to the engines and
 * is mirrored back to the slider and controls. Other tests cover binding to a ship, refusal of an
 * incomplete one, release when the pilot leaves, and memory use per frame.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

public class MobileSpacefighterControlsTests
{
    /// <summary>
    /// Pitch is negated once by default and a second time when inverted, so a vertical of 1 gives
    /// -1 normally and 1 inverted. Yaw passes through unchanged unless inverted.
    /// </summary>
    [Theory]
    // vertical, horizontal, invert pitch, invert yaw -> pitch, yaw at the engines
    [InlineData(1f, 0f, false, false, -1f, 0f)]
    [InlineData(0f, 1f, false, false, 0f, 1f)]
    [InlineData(-0.5f, -0.25f, false, false, 0.5f, -0.25f)]
    [InlineData(1f, 1f, true, true, 1f, -1f)]
    public void The_virtual_stick_reaches_the_engines_with_pitch_negated(float vertical, float horizontal, bool invertPitch, bool invertYaw, float pitch, float yaw)
    {
        using var rig = FlightRig.Build(new FlightRig.Options
        {
            Configure = c => { c.invertPitchAxis = invertPitch; c.invertYawAxis = invertYaw; },
        });
        // Roll is set by a call and not by an axis here, so it must survive the three frames in
        // which pitch and yaw are rewritten.
        rig.Controls.Roll(0.7f);
        rig.Engine.Input.SetVirtualAxis("Vertical", vertical);
        rig.Engine.Input.SetVirtualAxis("Horizontal", horizontal);
        rig.Host.StepFrames(3);

        Assert.Equal(new Vector3(pitch, yaw, 0.7f), rig.Engines.SteeringInputs);
    }

    [Fact]
    public void Device_axes_do_not_steer_only_the_virtual_layer_does()
    {
        using var rig = FlightRig.Build();
        // The keys are still held when the 20 frames end, so a zero reading cannot come from their
        // release.
        rig.Host.Script.HoldKey(KeyCode.W, 2, 40).HoldKey(KeyCode.D, 2, 40);
        rig.Host.StepFrames(20);
        // Proves that the keys did move the ordinary axis; without this the zero steering below
        // could simply mean that no input arrived.
        Assert.True(rig.Engine.Input.GetAxis("Vertical") > 0.5f);
        Assert.Equal(Vector3.Zero, rig.Engines.SteeringInputs);
    }

    [Fact]
    public void Button_values_are_stored_and_clamped_only_by_the_engines()
    {
        using var rig = FlightRig.Build();
        // The engines limit a throttle of -1 to -0.1 and a strafe of 2 to 1; -0.4 is within range
        // and passes unchanged.
        rig.Controls.SetForwardMovementInput(-1f);
        rig.Controls.SetHorizontalMovementInput(2f);
        rig.Controls.SetVerticalMovementInput(-0.4f);
        rig.Controls.Pitch(3f);
        rig.Host.StepFrame();

        // Strafe is stored as given; the throttle is the engines' own, so the controls show it as the engines hold it.
        Assert.Equal(new Vector3(2f, -0.4f, -0.1f), rig.Controls.movementInputs);
        Assert.Equal(new Vector3(1f, -0.4f, -0.1f), rig.Engines.MovementInputs);
        // The stick owns pitch: the frame's axis reading (centred) replaced the button's value.
        Assert.Equal(0f, rig.Engines.SteeringInputs.X);
    }

    // The engines own the throttle: one set by another writer (a warp exit, a launch, the desktop controls) holds
    // under the touch controls, and the slider and the controls show it rather than sending their own copy back.
    [Fact]
    public void A_throttle_another_writer_sets_on_the_engines_holds_and_the_slider_shows_it()
    {
        using var rig = FlightRig.Build();
        rig.Slider.Value = 0.25f;
        rig.Host.StepFrame();
        Assert.Equal(0.25f, rig.Engines.MovementInputs.Z);

        // Written straight to the engines, past the controls. Three frames follow so that a
        // control resending its old 0.25 on a later frame would be caught.
        rig.Engines.SetMovementInputs(new Vector3(0f, 0f, 0.8f));
        rig.Host.StepFrames(3);
        Assert.Equal(0.8f, rig.Engines.MovementInputs.Z);
        Assert.Equal(0.8f, rig.Controls.movementInputs.Z);
        Assert.Equal(0.8f, rig.Slider.Value);

        // Dragging the slider still sets it, at once.
        rig.Slider.Value = 0.4f;
        Assert.Equal(0.4f, rig.Engines.MovementInputs.Z);
    }

    /// <summary>
    /// The limit itself does not boost: 0.5 gives no force, 0.51 does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1f, true)]
    public void Forward_boost_acts_only_above_one_half(float boost, bool boosting)
    {
        using var rig = FlightRig.Build();
        rig.Controls.SetForwardBoost(boost);
        rig.Host.StepSeconds(0.5f);

        // The engines receive the value as given, even at or below one half. The threshold decides
        // only whether force is produced.
        Assert.Equal(boost, rig.Engines.BoostInputs.Z);
        // Throttle is 0, so any forward force comes from the boost.
        if (boosting) Assert.True(rig.Engines.currentMovementForcesByAxis.Z > 400f);
        else Assert.Equal(0f, rig.Engines.currentMovementForcesByAxis.Z);
    }

    [Fact]
    public void Linked_yaw_follows_the_roll_axis_whatever_the_yaw_axis_says()
    {
        using var rig = FlightRig.Build(new FlightRig.Options
        {
            Configure = c =>
            {
                c.linkYawAndRoll = true;
                c.yawRollRatio = 0.5f;
                c.useAxisForRoll = true;
                c.rollAxisName = "Twist";
                c.invertRollAxis = true;
            },
        });
        // Inverting turns 0.6 into a roll of -0.6, and the ratio of 0.5 makes the yaw -0.3. The
        // horizontal axis at -1 would show up as a yaw of -1 if it were still read.
        rig.Engine.Input.SetVirtualAxis("Twist", 0.6f);
        rig.Engine.Input.SetVirtualAxis("Horizontal", -1f);
        rig.Host.StepFrame();

        Assert.Equal(-0.6f, rig.Engines.SteeringInputs.Z, 5);
        Assert.Equal(-0.3f, rig.Engines.SteeringInputs.Y, 5);
    }

    [Fact]
    public void The_slider_takes_the_engines_throttle_on_binding_and_on_enable_but_not_before_binding()
    {
        // The pilot starts outside the ship, so the controls are enabled but have no engines to
        // take a throttle from.
        using var rig = FlightRig.Build(new FlightRig.Options { BoardAtStart = false, StartThrottle = 0.25f });
        rig.Slider.Value = 0.7f;
        // Switching off and on runs the enable step again. With no ship bound it must leave the
        // slider at 0.7.
        rig.Controls.Enabled = false;
        rig.Controls.Enabled = true;
        Assert.Equal(0.7f, rig.Slider.Value);

        // Boarding binds the controls within the call, so the slider shows the ship's starting
        // throttle before a frame has run.
        rig.Agent.EnterVehicle(rig.Ship);
        Assert.Equal(0.25f, rig.Slider.Value);
        // The slider's own listener carried the value into the controls, so the next frame keeps the throttle.
        rig.Host.StepFrame();
        Assert.Equal(0.25f, rig.Engines.MovementInputs.Z);

        // No frame is stepped between this and the check, so the 0.9 on the slider comes from the
        // enable step and not from the per-frame mirroring.
        rig.Engines.SetMovementInputs(new Vector3(0f, 0f, 0.9f));
        rig.Controls.Enabled = false;
        rig.Controls.Enabled = true;
        Assert.Equal(0.9f, rig.Slider.Value);

        rig.Controls.initializeThrottleToVehicle = false;
        rig.Slider.Value = 0.1f;
        rig.Controls.Enabled = false;
        rig.Controls.Enabled = true;
        Assert.Equal(0.1f, rig.Slider.Value);
    }

    /// <summary>
    /// Each row leaves out one required component and keeps the other, so each check is exercised
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(false, true, "VehicleEngines3D")]
    [InlineData(true, false, "TriggerablesManager")]
    public void A_ship_without_engines_or_triggerables_manager_is_refused(bool engines, bool manager, string missing)
    {
        // Capture starts before the rig is built, because the ship is boarded and the failure
        // logged during the build.
        using var log = Log.Capture();
        using var rig = FlightRig.Build(new FlightRig.Options { Engines = engines, Manager = manager, DebugInitialization = true });

        Assert.False(rig.Controls.Initialized);
        Assert.True(log.Contains("MobileSpacefighterControls failed to initialize - the required " + missing + " component was not found on the vehicle."));
        // Both references stay null although one component was present: a failed binding keeps
        // nothing of the ship.
        Assert.Null(rig.Controls.engines);
        Assert.Null(rig.Controls.triggerablesManager);

        // Idle: neither the stick nor the fire buttons reach the ship.
        rig.Engine.Input.SetVirtualAxis("Horizontal", 1f);
        // With no manager bound, this call must return quietly instead of throwing.
        rig.Controls.StartTriggeringAtIndex(0);
        rig.Host.StepFrame();
        // Only the component that this row's ship has can be inspected, hence the conditions.
        if (engines) Assert.Equal(Vector3.Zero, rig.Engines.SteeringInputs);
        if (manager) Assert.False(rig.Manager.IsTriggering(0));
    }

    [Fact]
    public void A_bound_ship_reports_success_with_debugging_on()
    {
        using var log = Log.Capture();
        using var rig = FlightRig.Build(new FlightRig.Options { DebugInitialization = true });
        Assert.True(rig.Controls.Initialized);
        Assert.True(log.Contains("MobileSpacefighterControls successfully initialized."));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Fire_operations_reach_the_bound_ship_only()
    {
        using var rig = FlightRig.Build();
        // Two triggers are started and one stopped, which shows that the index is passed on and
        // that stopping one leaves the other running.
        rig.Controls.StartTriggeringAtIndex(0);
        rig.Controls.StartTriggeringAtIndex(1);
        rig.Controls.StopTriggeringAtIndex(0);
        Assert.False(rig.Manager.IsTriggering(0));
        Assert.True(rig.Manager.IsTriggering(1));

        // After the pilot leaves, the buttons no longer reach the old ship.
        rig.Agent.ExitAllVehicles();
        Assert.Null(rig.Controls.triggerablesManager);
        // Trigger 1 is started on the manager itself, so it is known to be running. The stop sent
        // through the controls must then fail to reach it, and the start of trigger 0 likewise.
        rig.Manager.StartTriggeringAtIndex(1);
        rig.Controls.StopTriggeringAtIndex(1);
        rig.Controls.StartTriggeringAtIndex(0);
        Assert.True(rig.Manager.IsTriggering(1));
        Assert.False(rig.Manager.IsTriggering(0));
    }

    [Fact]
    public void The_camera_button_cycles_the_rig_views_and_does_nothing_without_a_rig()
    {
        using var rig = FlightRig.Build();
        var views = rig.Ship.GetComponent<Kelm.CameraSystem.CameraTarget>()!.CameraViewTargets;
        Assert.Same(views[0], rig.Rig.CurrentViewTarget);

        // No camera rig is assigned to the controls yet, so the view must stay where it is.
        rig.Controls.CycleCameraView(true);
        Assert.Same(views[0], rig.Rig.CurrentViewTarget);

        rig.Controls.cameraEntity = rig.Rig;
        rig.Controls.CycleCameraView(true);
        Assert.Same(views[1], rig.Rig.CurrentViewTarget);
        // Cycling wraps at both ends: forward goes from view 0 to 1 and back to 0, then backward
        // from 0 lands on 1.
        rig.Controls.CycleCameraView(true);
        Assert.Same(views[0], rig.Rig.CurrentViewTarget);
        rig.Controls.CycleCameraView(false);
        Assert.Same(views[1], rig.Rig.CurrentViewTarget);
    }

    [Fact]
    public void A_stick_drag_through_the_pointer_dispatch_steers_the_engines()
    {
        using var rig = FlightRig.Build();
        var events = UIEventSystem.Of(rig.Engine);
        // The press must land on the stick for it to take the drag, and the later events use the
        // same pointer id, 3, to continue it.
        events.PointerDown(3, rig.StickPoint(0f, 0f));
        // Stick points are given relative to the centre, with 1 at the rim. Full up reads as a
        // vertical of 1 and reaches the engines as a pitch of -1.
        events.PointerMove(3, rig.StickPoint(0f, 1f));
        rig.Host.StepFrame();
        AssertNear(new Vector3(-1f, 0f, 0f), rig.Engines.SteeringInputs);

        // Right 0.6 becomes yaw 0.6, and down 0.3 becomes pitch 0.3 after the negation.
        events.PointerMove(3, rig.StickPoint(0.6f, -0.3f));
        rig.Host.StepFrame();
        AssertNear(new Vector3(0.3f, 0.6f, 0f), rig.Engines.SteeringInputs);

        // Dragged beyond the rim, the stick reads the unit circle.
        events.PointerMove(3, rig.StickPoint(-3f, 0f));
        rig.Host.StepFrame();
        AssertNear(new Vector3(0f, -1f, 0f), rig.Engines.SteeringInputs);

        // The release happens well outside the stick and must still centre it, or the ship would
        // go on turning.
        events.PointerUp(3, rig.StickPoint(-3f, 0f));
        rig.Host.StepFrame();
        Assert.Equal(Vector3.Zero, rig.Engines.SteeringInputs);
    }

    [Fact]
    public void The_mouse_drags_the_stick_like_a_touch()
    {
        using var rig = FlightRig.Build();
        var centre = rig.StickPoint(0f, 0f);
        var right = rig.StickPoint(1f, 0f);
        rig.Host.Script
            .At(2, i => i.SetMousePosition(centre))
            .HoldKey(KeyCode.Mouse0, 2, 5)
            .At(3, i => i.SetMousePosition(right));
        rig.Host.StepFrames(2);
        Assert.Equal(1f, rig.Engines.SteeringInputs.Y, 3);
        // The button's hold ends within these frames, and the stick returns to zero although the
        // mouse is still at the rim.
        rig.Host.StepFrames(3);
        Assert.Equal(Vector3.Zero, rig.Engines.SteeringInputs);
    }

    [Fact]
    public void The_first_controls_adopt_the_ship_named_PlayerVehicle_as_their_starting_vehicle()
    {
        using var rig = FlightRig.Build(new FlightRig.Options { ShipName = MobileSpacefighterControls.PlayerVehicleName });
        Assert.Same(rig.Ship, rig.Controls.startingVehicle);

        // A rig built with the default options gets no starting vehicle, even while the first one
        // is alive.
        using var other = FlightRig.Build();
        Assert.Null(other.Controls.startingVehicle);
    }

    [Fact]
    public void Flying_with_the_stick_held_allocates_nothing_per_frame()
    {
        using var rig = FlightRig.Build(new FlightRig.Options { ShipName = MobileSpacefighterControls.PlayerVehicleName });
        var events = UIEventSystem.Of(rig.Engine);
        // The stick is held off centre and the throttle is set, so the measured frames include
        // steering and movement and not just an idle ship.
        events.PointerDown(3, rig.StickPoint(0.4f, 0.3f));
        rig.Controls.SetForwardMovementInput(1f);
        // Warm-up frames let first-use costs, such as filling caches and growing lists, happen
        // before measuring.
        rig.Host.StepFrames(30);
        Assert.Equal(0, AllocationMeter.MinBytes(() => rig.Host.StepFrames(60)));
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component. Stick
    /// values derived from screen positions carry small rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);
}
