/*
 * Checks that the keyboard controls drive the ship through the same touch controls that the slider
 * uses. Build adds the keyboard component to a FlightRig, and each test scripts keys by frame
 * number, steps the host and reads the engines, slider, camera or triggers. The rig has already
 * run a frame, so scripts start at 2 and the steps must be counted from there.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

public class KeyboardFlightControlsTests
{
    /// <summary>
    /// The keyboard component joins a scene that is already running, and it gets its references
    /// before its first frame. The flag chooses whether A and D roll the ship or yaw it.
    /// </summary>
    private static (FlightRig rig, KeyboardFlightControls keys) Build(bool lateralKeysRoll = true)
    {
        var rig = FlightRig.Build();
        var keys = rig.Controls.SceneObject.AddComponent<KeyboardFlightControls>();
        keys.controls = rig.Controls;
        keys.lateralKeysRoll = lateralKeysRoll;
        rig.Controls.cameraEntity = rig.Rig;
        return (rig, keys);
    }

    [Fact]
    public void W_and_S_move_the_throttle_and_its_slider_within_the_limits()
    {
        var (rig, _) = Build();
        using var _r = rig;
        rig.Host.Script.HoldKey(KeyCode.W, 2, 62);
        // W is down for about 60 frames, one second, which raises the throttle from 0 to 0.75.
        rig.Host.StepFrames(61);
        Assert.Equal(0.75f, rig.Controls.movementInputs.Z, 2);
        Assert.Equal(rig.Controls.movementInputs.Z, rig.Slider.Value);
        Assert.Equal(rig.Controls.movementInputs.Z, rig.Engines.MovementInputs.Z, 5);

        // Each hold lasts longer than the full travel needs, so the exact 1 and 0 below show the
        // limits. S starts at frame 300, well after the first check near frame 262.
        rig.Host.Script.HoldKey(KeyCode.W, 63, 200).HoldKey(KeyCode.S, 300, 600);
        rig.Host.StepFrames(200);
        Assert.Equal(1f, rig.Slider.Value);
        rig.Host.StepFrames(300);
        Assert.Equal(0f, rig.Slider.Value);
        Assert.Equal(0f, rig.Engines.MovementInputs.Z);
    }

    [Fact]
    public void D_banks_the_ship_to_the_right()
    {
        var (rig, _) = Build();
        using var _r = rig;
        rig.Host.Script.HoldKey(KeyCode.D, 2, 32);
        rig.Host.StepFrames(30);
        Assert.Equal(-1f, rig.Engines.SteeringInputs.Z);
        // A right vector pointing below the horizon means the right wing is down, so this confirms
        // the bank by the ship's attitude and not just by the sign of the input.
        Assert.True(rig.Ship.Transform.Right.Y < -0.1f, "right wing at " + rig.Ship.Transform.Right);

        rig.Host.StepFrames(3);
        Assert.Equal(0f, rig.Engines.SteeringInputs.Z);
    }

    [Fact]
    public void In_yaw_mode_A_and_D_write_the_yaw_axis_while_held()
    {
        var (rig, _) = Build(lateralKeysRoll: false);
        using var _r = rig;
        rig.Host.Script.HoldKey(KeyCode.A, 2, 10);
        rig.Host.StepFrames(5);
        Assert.Equal(-1f, rig.Engines.SteeringInputs.Y);
        Assert.Equal(0f, rig.Engines.SteeringInputs.Z);
        rig.Host.StepFrames(6);
        // The axis returns to 0 once A is up; a value left behind would keep the ship turning.
        Assert.Equal(0f, rig.Engines.SteeringInputs.Y);
    }

    [Fact]
    public void Shift_boosts_C_cycles_the_view_and_Space_and_F_fire()
    {
        var (rig, _) = Build();
        using var _r = rig;
        var views = rig.Ship.GetComponent<Kelm.CameraSystem.CameraTarget>()!.CameraViewTargets;
        rig.Host.Script
            .HoldKey(KeyCode.LeftShift, 2, 5)
            .HoldKey(KeyCode.C, 2, 4)
            .HoldKey(KeyCode.Space, 2, 5)
            .HoldKey(KeyCode.F, 3, 6);
        // F goes down one frame after the other keys, so two frames are needed before both
        // triggers are active.
        rig.Host.StepFrames(2);
        Assert.Equal(1f, rig.Engines.BoostInputs.Z);
        Assert.Same(views[1], rig.Rig.CurrentViewTarget);
        Assert.True(rig.Manager.IsTriggering(0));
        Assert.True(rig.Manager.IsTriggering(1));

        rig.Host.StepFrames(4);
        Assert.Equal(0f, rig.Engines.BoostInputs.Z);
        // C was held for more than one frame, yet the view moved on only once and stays there
        // after the release.
        Assert.Same(views[1], rig.Rig.CurrentViewTarget);
        Assert.False(rig.Manager.IsTriggering(0));
        Assert.False(rig.Manager.IsTriggering(1));
    }
}
