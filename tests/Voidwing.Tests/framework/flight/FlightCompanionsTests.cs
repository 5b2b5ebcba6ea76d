/*
 * Tests three helpers that sit around a ship: VehicleControlAnimator, which tilts a cockpit with
 * the ship's motion, PlatformChecker, which switches objects and raises events by platform, and
 * CombinedInput, which merges several bindings into one. The animator tests use Drive to hold a
 * rigidbody at known rates, so the tilt can be predicted. The platform and input tests set state
 * on the host's engine before loading the scene or stepping the frame that reads it.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class FlightCompanionsTests
{
    /// <summary>Keeps a body turning and drifting at fixed rates (in its own frame) every physics step.</summary>
    [ExecutionOrder(-50)]
    private sealed class Drive : Component
    {
        /// <summary>
        /// Must be assigned before the first physics step, as FixedUpdate uses it without a null
        /// check.
        /// </summary>
        public Rigidbody Body = null!;
        public Vector3 AngularVelocity;
        public Vector3 Velocity;

        /// <summary>
        /// Both rates are given in the body's frame and turned into world space again each step.
        /// Without that, the drift would keep its world direction while the ship yaws, and the
        /// animator's target would change from step to step.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            Body.AngularVelocity = Body.Transform.TransformDirection(AngularVelocity);
            Body.Velocity = Body.Transform.TransformDirection(Velocity);
        }
    }

    [Fact]
    public void Control_animator_tilts_toward_the_turn_by_half_the_remaining_rotation_per_step()
    {
        VehicleControlAnimator animator = null!;
        Drive drive = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            var body = ship.AddComponent<Rigidbody>();
            // No gravity and a kinematic body leave Drive as the one source of velocity, which the
            // fixed target rotation below relies on.
            body.UseGravity = false;
            body.IsKinematic = true;
            drive = ship.AddComponent<Drive>();
            drive.Body = body;
            drive.AngularVelocity = new Vector3(0f, 0.5f, 0f);
            drive.Velocity = new Vector3(10f, 0f, 0f);
            animator = ship.CreateChild("Cockpit").AddComponent<VehicleControlAnimator>();
            animator.m_Rigidbody = body;
            scene.Add(ship);
        });
        // With equal step lengths one frame runs one physics step. If they differed, a frame could
        // run none or several, and the halving would no longer match the loop count.
        host.Engine.Time.FixedDeltaTime = host.FrameTime = 0.02f;
        // Target: yaw 0.5 x 5 = 2.5 degrees, roll 10 x -0.15 - 0.5 x 20 = -11.5 degrees.
        var target = QuaternionMath.Euler(0f, 2.5f, -11.5f);
        var expected = Quaternion.Identity;
        for (int i = 0; i < 4; i++)
        {
            host.StepFrame();
            // Each step halves what is left, so the cockpit covers 50%, 75%, 87.5% and 93.75% of
            // the target rotation over the four steps.
            expected = Quaternion.Slerp(expected, target, 0.5f);
            Assert.True(QuaternionMath.Angle(expected, animator.Transform.LocalRotation) < 0.05f, "step " + i);
        }
    }

    [Fact]
    public void Control_animator_with_listed_views_rests_in_other_views()
    {
        var cockpit = new CameraView("Cockpit");
        var chase = new CameraView("Chase");
        VehicleControlAnimator animator = null!;
        CameraEntity entity = null!;
        CameraViewTarget cockpitView = null!, chaseView = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            var body = ship.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = true;
            var drive = ship.AddComponent<Drive>();
            drive.Body = body;
            drive.AngularVelocity = new Vector3(1f, 0f, 0f);
            ship.AddComponent<CameraTarget>();
            chaseView = ship.CreateChild("Chase", new Vector3(0f, 2f, -10f)).AddComponent<CameraViewTarget>();
            chaseView.cameraView = chase;
            cockpitView = ship.CreateChild("CockpitView").AddComponent<CameraViewTarget>();
            cockpitView.cameraView = cockpit;
            // Leaves the chase view, which is not in the animator's list, as the view the camera
            // starts on, so the test begins in the resting state.
            cockpitView.sortingIndex = 1;
            animator = ship.CreateChild("Cockpit").AddComponent<VehicleControlAnimator>();
            animator.m_Rigidbody = body;
            animator.specifyCameraViews = true;
            // The list holds the CameraView object itself, the same instance that cockpitView
            // carries, and this is what ties the animator to that view.
            animator.cameraViews.Add(cockpit);
            scene.Add(ship);
            var rigObj = new SceneObject("Rig");
            entity = rigObj.AddComponent<CameraEntity>();
            entity.startingCameraTarget = ship.GetComponent<CameraTarget>();
            scene.Add(rigObj);
        });
        // The ship pitches during these frames too, so an unturned cockpit shows that the animator
        // is held back and not merely without motion to follow.
        host.StepFrames(3);
        Assert.Same(chaseView, entity.CurrentViewTarget);
        Assert.False(animator.activated);
        Assert.Equal(Quaternion.Identity, animator.Transform.LocalRotation);
        // The animator learns of the change inside this call; no frame is needed before activated
        // is true.
        entity.SetCameraViewTarget(cockpitView);
        Assert.True(animator.activated);
        host.StepFrames(3);
        Assert.NotEqual(Quaternion.Identity, animator.Transform.LocalRotation);
        // Leaving the view resets the rotation at once instead of easing back, so the cockpit is
        // level before the next frame.
        entity.SetCameraViewTarget(chaseView);
        Assert.False(animator.activated);
        Assert.Equal(Quaternion.Identity, animator.Transform.LocalRotation);
    }

    /// <summary>
    /// Replaces the reported platform name, so one machine can run the rows for several platforms.
    /// </summary>
    private sealed class NamedPlatformChecker : PlatformChecker
    {
        public string PlatformName = "LinuxPlayer";
        protected override string RunningPlatformName => PlatformName;
    }

    /// <summary>
    /// The two events are not opposites: the last row is neither mobile nor a known PC name and
    /// raises none. The browser player counts as PC.
    /// </summary>
    [Theory]
    [InlineData(true, "Android", true, false)]
    [InlineData(false, "WindowsPlayer", false, true)]
    [InlineData(false, "OSXPlayer", false, true)]
    [InlineData(false, "WebGLPlayer", false, true)]
    [InlineData(false, "PS5", false, false)]
    public void Platform_checker_switches_the_mobile_objects_and_fires_the_platform_event(bool mobile, string platform, bool mobileEvent, bool pcEvent)
    {
        SceneObject touchControls = null!;
        var fired = new List<string>();
        using var host = new HeadlessHost();
        host.Engine.IsMobilePlatform = mobile;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", scene =>
        {
            touchControls = new SceneObject("TouchControls");
            // Starts in the opposite state to the expected one, so the checker has to act in both
            // directions; an object it left alone would fail the assertion.
            touchControls.SetActive(!mobile);
            scene.Add(touchControls);
            var obj = new SceneObject("Checker");
            var checker = obj.AddComponent<NamedPlatformChecker>();
            checker.PlatformName = platform;
            checker.mobileActivationObjects.Add(touchControls);
            checker.onEnabledMobilePlatform.AddListener(() => fired.Add("mobile"));
            checker.onEnabledPCPlatform.AddListener(() => fired.Add("pc"));
            scene.Add(obj);
        }));
        host.LoadScene(0);
        host.StepFrame();
        Assert.Equal(mobile, touchControls.ActiveSelf);
        Assert.Equal(mobileEvent, fired.Contains("mobile"));
        Assert.Equal(pcEvent, fired.Contains("pc"));
    }

    /// <summary>
    /// Down appears whenever one binding has its own down edge, even if another is already held,
    /// hence DP twice in a row. Up is held back while some binding is pressed: the resting axis
    /// reads up from the first frame, yet U first shows once both buttons are released.
    /// </summary>
    [Fact]
    public void Combined_input_reads_any_of_its_bindings()
    {
        using var host = new HeadlessHost();
        var combined = new CombinedInput(new CustomInput("Weapons", "Next", KeyCode.T), new CustomInput("Gamepad", "Next", KeyCode.GamepadNorth),
            new CustomInput("Gamepad", "Axis", InputState.GamepadLeftXAxis));
        // The display name comes from the first binding, so the order of the constructor arguments
        // matters to what a player is shown.
        Assert.Equal("T", combined.GetInputAsString());
        var seen = new List<string>();
        // Applies the change before stepping, so the same frame sees it, and then writes the
        // answers as one string. The invariant culture keeps the decimal point the same on every
        // machine.
        void Frame(Action<InputState> set)
        {
            set(host.Engine.Input);
            host.StepFrame();
            seen.Add((combined.Down() ? "D" : "") + (combined.Pressed() ? "P" : "") + (combined.Up() ? "U" : "") + ":" + combined.FloatValue().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        }
        Frame(i => i.SetKey(KeyCode.T, true));
        Frame(i => i.SetGamepadButton(GamepadButton.North, true));
        Frame(i => i.SetKey(KeyCode.T, false));               // the pad button still holds: no up
        Frame(i => i.SetGamepadButton(GamepadButton.North, false));
        // -0.7 reads as up, because an axis compares its signed value with 0.5, but it still comes
        // through FloatValue unchanged.
        Frame(i => i.SetGamepadAxis(GamepadAxis.LeftStickX, -0.7f));
        // At rest the axis binding reads up (below 0.5), as axis bindings do.
        Assert.Equal(new[] { "DP:1.0", "DP:1.0", "P:1.0", "U:0.0", "U:-0.7" }, seen);
    }
}
