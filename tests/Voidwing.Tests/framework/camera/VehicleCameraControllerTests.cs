/*
 * Checks how camera controllers move a vehicle camera and change its field of view, and which
 * ships they accept. Make builds a ship that stays in place and a rig whose controller type the
 * test picks; the test then steps the engine and compares the rig with the chase viewpoint or with
 * a formula recomputed here. Spin turns the ship and records the expected camera point ahead of
 * the camera's own update. The first frame initializes the controller, so tests step once before
 * they rely on it.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Kelm.Corvane.Space;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Camera;

public class VehicleCameraControllerTests
{
    private const float Step = 0.02f;
    private static readonly VehicleClass FighterClass = new("Fighter");
    /// <summary>
    /// Left out of the compatible list in the acceptance test, where it gives the refused case.
    /// </summary>
    private static readonly VehicleClass CapitalClass = new("Capital");

    /// <summary>Keeps the ship turning at a fixed rate (in its own frame) and records where the chase point is before the camera moves.</summary>
    [ExecutionOrder(-50)]
    private sealed class Spin : Component
    {
        public Rigidbody Body = null!;
        public Vector3 AngularVelocity;
        /// <summary>
        /// Has to be assigned before the first frame, since FixedUpdate reads its transform; the
        /// tests do so once Make has returned.
        /// </summary>
        public CameraViewTarget View = null!;
        /// <summary>
        /// Expected sideways shift in units along the viewpoint's own x axis; 0 means the viewpoint
        /// itself.
        /// </summary>
        public float ExpectedLateral;
        public Vector3 ExpectedPoint;

        protected internal override void FixedUpdate()
        {
            // Set again at each step because the body turns: a rate fixed in the ship's frame
            // points in a new world direction after each step.
            Body.AngularVelocity = Body.Transform.TransformDirection(AngularVelocity);
            ExpectedPoint = View.Transform.TransformPoint(new Vector3(ExpectedLateral, 0f, 0f));
        }
    }

    /// <summary>
    /// Handles to the parts of one scene. It doesn't dispose the host, so each test that calls Make
    /// takes Host into a using variable of its own.
    /// </summary>
    private sealed class Build
    {
        public HeadlessHost Host = null!;
        public VehicleCamera Rig = null!;
        public CameraController Controller = null!;
        public SceneObject Ship = null!;
        /// <summary>
        /// Null when Make is called with engines set to false; the field of view helper needs it
        /// present.
        /// </summary>
        public VehicleEngines3D? Engines;
        public CameraViewTarget Chase = null!;
        public Voidwing.Platform.Camera MainCamera = null!;
    }

    /// <summary>A ship (vehicle of the class, body, optional engines, a chase viewpoint) and a vehicle camera rig with the controller.</summary>
    private static Build Make<TController>(VehicleClass? shipClass = null, bool engines = true, bool vehicle = true,
        Action<TController>? configure = null, Action<SceneObject, Build>? ship = null) where TController : CameraController, new()
    {
        var b = new Build();
        b.Host = TestScenes.HostWith(scene =>
        {
            var shipObj = new SceneObject("Ship");
            shipObj.Transform.Position = new Vector3(0f, 0f, 100f);
            // Without the vehicle the ship still gets a camera target below, so the rig has
            // something to follow even where a controller refuses it.
            if (vehicle) shipObj.AddComponent<Vehicle>().vehicleClass = shipClass;
            var body = shipObj.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // Kinematic and free of gravity, so the ship keeps its place and the viewpoint moves
            // only when a test spins the ship.
            body.IsKinematic = true;
            if (engines) b.Engines = shipObj.AddComponent<VehicleEngines3D>();
            shipObj.AddComponent<CameraTarget>();
            b.Chase = CameraRigs.AddView(shipObj, "Chase", new CameraView("Chase"), CameraRigs.ChaseOffset, 0);
            // Runs after the standard components and the chase view exist but before the ship
            // joins the scene, so a callback can look up the Rigidbody.
            ship?.Invoke(shipObj, b);
            scene.Add(shipObj);
            b.Ship = shipObj;

            var rigObj = new SceneObject("Rig");
            b.Rig = rigObj.AddComponent<VehicleCamera>();
            // The scene has no agent manager; the rig gets its target from startingCameraTarget
            // instead.
            b.Rig.linkToGameAgentManager = false;
            b.Rig.cameraCollisionEnabled = false;
            b.Rig.startingCameraTarget = shipObj.GetComponent<CameraTarget>();
            b.MainCamera = rigObj.CreateChild("MainCamera").AddComponent<Voidwing.Platform.Camera>();
            b.Rig.mainCamera = b.MainCamera;
            var controller = rigObj.AddComponent<TController>();
            // Applied before the rig joins the scene, so the settings are in place when the
            // controller decides whether to accept the ship.
            configure?.Invoke(controller);
            b.Controller = controller;
            scene.Add(rigObj);
        });
        b.Host.FrameTime = Step;
        b.Host.Engine.Time.FixedDeltaTime = Step;
        return b;
    }

    /// <summary>
    /// The rows follow lateral = yawOffset x wy - spin x wz: yaw alone, roll alone, both cancelling
    /// out, and pitch, which has no part in it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 1f, 1f)]     // yawing right at 1 rad/s: one unit along the viewpoint's x
    [InlineData(0f, 0f, 1f, 1f, 1f, -1f)]    // rolling at 1 rad/s: one unit the other way
    [InlineData(0f, 0.5f, 0.25f, 2f, 4f, 0f)] // 2 x 0.5 - 4 x 0.25
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f)]     // pitching gives no offset
    public void Fighter_chase_point_slides_with_yaw_and_roll_rates(float wx, float wy, float wz, float yawOffset, float spin, float lateral)
    {
        Spin spinner = null!;
        var b = Make<SpaceFighterCameraController>(ship: (obj, _) =>
        {
            spinner = obj.AddComponent<Spin>();
            spinner.Body = obj.GetComponent<Rigidbody>()!;
            spinner.AngularVelocity = new Vector3(wx, wy, wz);
            spinner.ExpectedLateral = lateral;
        });
        using var host = b.Host;
        // Full strength puts the rig on the chase point within one step; a lower value would leave
        // it lagging behind the recorded point.
        b.Chase.positionFollowStrength = 1f;
        b.Chase.yawLateralOffset = yawOffset;
        b.Chase.spinOffsetCoefficient = spin;
        spinner.View = b.Chase;
        host.StepFrame();
        Assert.True(b.Controller.Initialized);
        Assert.True(b.Rig.ControllerOverriding);
        for (int i = 0; i < 5; i++)
        {
            // During this frame Spin records the target point first and the rig moves after it, so
            // both values belong to the same physics step.
            host.StepFrame();
            Assert.True(Vector3.Distance(spinner.ExpectedPoint, b.Rig.Transform.Position) < 1e-3f,
                $"step {i}: expected {spinner.ExpectedPoint}, rig at {b.Rig.Transform.Position}");
        }
    }

    [Fact]
    public void Fighter_follows_forty_percent_per_physics_step_without_per_frame_follow()
    {
        var b = Make<SpaceFighterCameraController>();
        using var host = b.Host;
        host.StepFrame();
        var viewpoint = b.Chase.Transform.Position;
        // From 10 units away, one physics step closes 40 percent of the gap: 10 - 0.4 x 10 = 6.
        b.Rig.Transform.Position = viewpoint + new Vector3(10f, 0f, 0f);
        host.StepFrame(Step);
        Assert.Equal(6f, b.Rig.Transform.Position.X - viewpoint.X, 3);
        host.Engine.Time.FixedDeltaTime = 1f;  // a frame with no physics step: the rig stays put
        host.StepFrame(0.01f);
        Assert.Equal(6f, b.Rig.Transform.Position.X - viewpoint.X, 3);
    }

    /// <summary>The field of view over frames after the boost input is set.</summary>
    private static List<float> FieldOfViews(Build b, float boost, int frames)
    {
        // Only the z part, the forward boost, is set. The first value returned is read after one
        // frame with this input, not before it.
        b.Engines!.boostInputs = new Vector3(0f, 0f, boost);
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            b.Host.StepFrame();
            values.Add(b.MainCamera.FieldOfView);
        }
        return values;
    }

    /// <summary>
    /// Recomputes the easing frame by frame: each frame closes a tenth of the remaining gap, so 60
    /// toward 75 gives 61.5, 62.85 and so on. The start must be the field of view just before the
    /// first sample, as errors would carry through the whole list.
    /// </summary>
    private static void AssertApproach(float start, float goal, IReadOnlyList<float> values)
    {
        float expected = start;
        foreach (var v in values)
        {
            expected += 0.1f * (goal - expected);
            Assert.Equal(expected, v, 3);
        }
    }

    [Fact]
    public void Fighter_widens_the_view_toward_75_at_full_boost_and_returns_to_the_default()
    {
        var b = Make<SpaceFighterCameraController>();
        using var host = b.Host;
        host.StepFrame();
        Assert.Equal(60f, b.MainCamera.FieldOfView);
        var boosting = FieldOfViews(b, 1f, 10);
        AssertApproach(60f, 75f, boosting);
        // Ten frames don't reach 75 (the view is at about 69.8), so the way back starts from the
        // last measured value.
        AssertApproach(boosting[^1], 60f, FieldOfViews(b, 0f, 10));

        // Deactivated engines leave the field of view where it is.
        b.Engines!.SetEngineActivation(false);
        float before = b.MainCamera.FieldOfView;
        Assert.All(FieldOfViews(b, 1f, 5), v => Assert.Equal(before, v));
    }

    [Fact]
    public void Capital_ship_widens_toward_80_even_with_its_engines_off()
    {
        var b = Make<CapitalShipCameraController>();
        using var host = b.Host;
        host.StepFrame();
        // Unlike the fighter controller, this one keeps widening with the engines deactivated: 60,
        // then 62, then 63.8.
        b.Engines!.SetEngineActivation(false);
        AssertApproach(60f, 80f, FieldOfViews(b, 1f, 8));
    }

    [Fact]
    public void Capital_ship_applies_only_the_position_and_rotation_locks_after_the_frame()
    {
        var b = Make<CapitalShipCameraController>();
        using var host = b.Host;
        b.Chase.lockPosition = true;
        b.Chase.lockCameraUpright = true;
        host.StepFrame();
        b.Rig.Transform.SetPositionAndRotation(Vector3.Zero, QuaternionMath.Euler(0f, 0f, 40f));
        // With both follow strengths at zero the rig can only get back from the origin through
        // lockPosition, and the 40 degree roll would vanish only if lockCameraUpright were
        // applied.
        b.Chase.positionFollowStrength = 0f;
        b.Chase.rotationFollowStrength = 0f;
        host.StepFrame();
        Assert.Equal(b.Chase.Transform.Position, b.Rig.Transform.Position);
        Assert.Equal(40f, QuaternionMath.ToEuler(b.Rig.Transform.Rotation).Z, 2);  // no upright or forward lock
    }

    [Fact]
    public void Capital_ship_controller_refuses_a_ship_without_engines_and_the_rig_follows_it_itself()
    {
        var b = Make<CapitalShipCameraController>(engines: false);
        using var host = b.Host;
        host.StepFrame();
        Assert.False(b.Controller.Initialized);
        Assert.False(b.Rig.ControllerOverriding);
        var viewpoint = b.Chase.Transform.Position;
        // The same 10 to 6 step as under the fighter controller, here made by the rig itself
        // because no controller has taken over.
        b.Rig.Transform.Position = viewpoint + new Vector3(10f, 0f, 0f);
        host.StepFrame();
        Assert.Equal(6f, b.Rig.Transform.Position.X - viewpoint.X, 3);
    }

    /// <summary>
    /// Columns are: ship has a vehicle, class list enforced, class of the ship, acceptance
    /// expected. With the list off the class isn't looked at, so null passes; with it on, null is
    /// refused like a class that isn't listed.
    /// </summary>
    public static TheoryData<bool, bool, VehicleClass?, bool> Acceptance => new()
    {
        { true, false, null, true },             // any vehicle
        { false, false, null, false },           // not a vehicle
        { true, true, FighterClass, true },
        { true, true, CapitalClass, false },
        { true, true, null, false },
    };

    [Theory]
    [MemberData(nameof(Acceptance))]
    public void Vehicle_camera_controllers_accept_vehicles_of_the_listed_classes(bool isVehicle, bool specify, VehicleClass? shipClass, bool accepted)
    {
        var b = Make<FirstPersonCharacterCameraController>(shipClass, vehicle: isVehicle, configure: c =>
        {
            c.specifyCompatibleVehicleClasses = specify;
            // Added in all rows, even where the list isn't enforced, so the first row also shows
            // that a filled list is ignored then.
            c.compatibleVehicleClasses.Add(FighterClass);
        });
        using var host = b.Host;
        host.StepFrame();
        Assert.Equal(accepted, b.Controller.Initialized);
        Assert.Equal(accepted, b.Rig.ControllerOverriding);
    }

    [Fact]
    public void A_vehicle_camera_controller_on_a_plain_camera_entity_logs_the_error_and_still_works()
    {
        // Opened before the host is built, so an error logged while the scene is being created is
        // captured too.
        using var log = Log.Capture();
        SpaceFighterCameraController controller = null!;
        CameraEntity entity = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = new SceneObject("Ship");
            ship.AddComponent<Vehicle>();
            ship.AddComponent<CameraTarget>();
            CameraRigs.AddView(ship, "Chase", new CameraView("Chase"), CameraRigs.ChaseOffset, 0);
            scene.Add(ship);
            var rigObj = new SceneObject("Rig");
            entity = rigObj.AddComponent<CameraEntity>();
            entity.startingCameraTarget = ship.GetComponent<CameraTarget>();
            controller = rigObj.AddComponent<SpaceFighterCameraController>();
            scene.Add(rigObj);
        });
        host.StepFrame();
        Assert.Contains("Cannot use a Vehicle Camera Controller with the Camera Entity component. Must be used with Vehicle Camera instead.", log.Errors);
        // The controller has no vehicle camera to hold on to, yet initializes through the plain
        // entity.
        Assert.Null(controller.vehicleCamera);
        Assert.True(controller.Initialized);
    }

    [Fact]
    public void A_boosting_turning_fighter_is_followed_without_allocating()
    {
        var b = Make<SpaceFighterCameraController>(ship: (obj, _) =>
        {
            var spin = obj.AddComponent<Spin>();
            spin.Body = obj.GetComponent<Rigidbody>()!;
            spin.AngularVelocity = new Vector3(0.2f, 0.5f, 0.3f);
        });
        using var host = b.Host;
        // Spin reads View in its first physics step, so it has to be set before any frame runs.
        b.Ship.GetComponent<Spin>()!.View = b.Chase;
        // Two warm-ups, one before and one after boosting starts, keep first-time allocations of
        // both paths out of the measured 60 frames.
        host.StepFrames(10);
        b.Engines!.boostInputs = new Vector3(0f, 0f, 1f);
        host.StepFrames(10);
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(60)));
    }
}
