/*
 * Tests how VehicleEngines3D turns steering, movement and boost inputs into the torque and force
 * given to a rigid body, and how boosting draws on resource containers. Most tests call MakeShip,
 * which builds a one-ship scene in a headless host, then set inputs, step frames and read the
 * recorded calls or the engines' own state. One frame is normally one physics step of 0.02 s, so
 * expected values follow from counting frames; the two flights to terminal speed use 1/60 s frames
 * instead. Inputs persist across frames, except that the engines clear a boost when a resource
 * runs dry.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;
using static Voidwing.Tests.Framework.Flight.EnginesTests;

namespace Voidwing.Tests.Framework.Flight;

public class VehicleEngines3DTests
{
    /// <summary>
    /// Seconds per frame and per physics step. At a response speed of 5 the smoothing covers 5 x
    /// 0.02 = 0.1 of the remaining way per step, and a drain of 20 per second takes 0.4 per frame.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Engines that record what each physics step hands to the rigid body.</summary>
    private sealed class RecordingEngines : VehicleEngines3D
    {
        /// <summary>
        /// One entry per call, in step order, so the count tells how many physics steps applied
        /// anything. Tests clear it to look at later steps only.
        /// </summary>
        public readonly List<(Vector3 torque, Vector3 force)> Applied = new();

        protected override void ApplyToRigidbody(Rigidbody body, Vector3 localAngularAcceleration, Vector3 localForce)
        {
            Applied.Add((localAngularAcceleration, localForce));
            // The base call must stay, or the body would get no force and the tests that read its
            // velocity would see the ship stand still.
            base.ApplyToRigidbody(body, localAngularAcceleration, localForce);
        }
    }

    private sealed class Ship : IDisposable
    {
        /// <summary>
        /// Host and Engines are filled in by MakeShip before it returns the ship, so tests can use
        /// them without a null check.
        /// </summary>
        public HeadlessHost Host = null!;
        public RecordingEngines Engines = null!;
        /// <summary>
        /// Stays null when the ship is made without a body.
        /// </summary>
        public Rigidbody? Body;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A ship with a body configured as the engines expect; one frame is one physics step.</summary>
    private static Ship MakeShip(Action<SceneObject, RecordingEngines>? configure = null, bool withBody = true)
    {
        var ship = new Ship();
        ship.Host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Ship");
            // The body goes on before Reset, which looks it up on the object and sets its mass,
            // drag and gravity.
            if (withBody) ship.Body = obj.AddComponent<Rigidbody>();
            ship.Engines = obj.AddComponent<RecordingEngines>();
            ship.Engines.Reset();
            // Runs after Reset so that values set here are not overwritten, and before the object
            // joins the scene. It may use m_rigidbody, which Reset has found by then if there is a
            // body.
            configure?.Invoke(obj, ship.Engines);
            scene.Add(obj);
        });
        // Equal frame and step lengths give one physics step per frame. A test that changes
        // FrameTime afterwards gives that up.
        ship.Host.Engine.Time.FixedDeltaTime = Step;
        ship.Host.FrameTime = Step;
        return ship;
    }

    private static ResourceContainer AddContainer(SceneObject obj, float amount)
    {
        var c = obj.AddComponent<ResourceContainer>();
        c.startAmount = amount;
        // No change of its own, so a test sees only what the boost handlers take.
        c.changeRate = 0f;
        return c;
    }

    /// <summary>
    /// Callers pass a positive drain and the sign is turned here. On the left of the initialiser
    /// perSecond is the handler's flag, not the parameter; with it set, 20 means 0.4 in a 0.02 s
    /// frame.
    /// </summary>
    private static ResourceHandler Drain(ResourceContainer c, float perSecond = 20f)
        => new() { resourceContainer = c, unitResourceChange = -perSecond, perSecond = true };

    [Fact]
    public void Reset_configures_the_body_and_creation_finds_it()
    {
        var obj = new SceneObject("Ship");
        var body = obj.AddComponent<Rigidbody>();
        // Differs from the expected mass of 1, so the assertion proves that Reset writes it.
        body.Mass = 7f;
        var engines = obj.AddComponent<VehicleEngines3D>();
        engines.Reset();
        Assert.Same(body, engines.m_rigidbody);
        Assert.False(body.UseGravity);
        Assert.Equal((1f, 3f, 4f), (body.Mass, body.Drag, body.AngularDrag));

        engines.SetRigidbodyKinematic(true);
        Assert.True(body.IsKinematic);
        engines.SetRigidbodyKinematic(false);
        Assert.False(body.IsKinematic);
    }

    /// <summary>
    /// Speed is force / mass / drag: 400 / 1 / 3 = 133.33 and 300 / 2 / 3 = 50. Zero force gives 0
    /// even without drag, where a plain 0 / 0 would give NaN; a real force without drag has no top
    /// speed and gives infinity.
    /// </summary>
    [Theory]
    [InlineData(400f, 1f, 3f, 133.3333f)]
    [InlineData(300f, 2f, 3f, 50f)]
    [InlineData(0f, 1f, 3f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(400f, 1f, 0f, float.PositiveInfinity)]
    public void Speed_from_force_is_the_terminal_speed_under_drag(float force, float mass, float drag, float expected)
    {
        var obj = new SceneObject("Ship");
        var engines = obj.AddComponent<VehicleEngines3D>();
        engines.m_rigidbody = obj.AddComponent<Rigidbody>();
        engines.m_rigidbody.Mass = mass;
        engines.m_rigidbody.Drag = drag;
        Assert.Equal(expected, engines.GetSpeedFromForce(force), 3);
    }

    [Fact]
    public void Max_speed_adds_the_boost_force_when_asked()
    {
        // With mass 1 and drag 3 the movement forces give 300 / 3 = 100 and 400 / 3 = 133.33. With
        // boost the forces are summed per axis first: 600 / 3 = 200 on Y and (400 + 800) / 3 = 400
        // on Z.
        using var ship = MakeShip((_, e) => { e.maxMovementForces = new Vector3(300f, 0f, 400f); e.maxBoostForces = new Vector3(0f, 600f, 800f); });
        var e = ship.Engines;
        AssertVector(new Vector3(100f, 0f, 133.3333f), e.GetDefaultMaxSpeedByAxis(false));
        AssertVector(new Vector3(100f, 200f, 400f), e.GetDefaultMaxSpeedByAxis(true));
        Assert.Equal(e.GetDefaultMaxSpeedByAxis(true), e.GetCurrentMaxSpeedByAxis(true));
        Assert.Equal(e.GetDefaultMaxSpeedByAxis(false), e.GetCurrentMaxSpeedByAxis(false));
    }

    /// <summary>
    /// X and Y are the same in all cases: half movement without boost gives 0.5 x 400 = 200 on X,
    /// and full boost gives 800 on Y. Boost acts as a switch on its axis, so 0.51 demands the full
    /// 800 and not 0.51 of it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, 120f)]   // exactly 0.5 is not boosting: movement 0.3 x 400
    [InlineData(0.51f, 0.3f, 800f)]  // boosting replaces the movement force
    [InlineData(0.51f, -0.1f, 800f)]
    [InlineData(-1f, 1f, 400f)]      // negative boost never boosts
    public void Forward_boost_above_one_half_replaces_the_movement_force(float boostZ, float moveZ, float demandedZ)
    {
        using var ship = MakeShip();
        ship.Engines.SetMovementInputs(new Vector3(0.5f, 0f, moveZ));
        ship.Engines.SetBoostInputs(new Vector3(0f, 1f, boostZ));
        ship.Host.StepFrame();

        var (_, force) = Assert.Single(ship.Engines.Applied);
        // The force starts at zero and covers 0.1 of the way to the demand in the first step, so a
        // demand of 800 shows as 80.
        float t = 5f * Step;
        AssertVector(new Vector3(200f * t, 800f * t, demandedZ * t), force);
        Assert.Equal(force, ship.Engines.currentMovementForcesByAxis);
    }

    [Fact]
    public void The_applied_force_follows_a_new_demand_at_the_response_speed()
    {
        using var ship = MakeShip();
        // One step without input, then cleared from the record, so that only the ten steps after
        // the new demand are counted.
        ship.Host.StepFrame();
        ship.Engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
        ship.Engines.Applied.Clear();
        ship.Host.StepFrames(10); // 0.2 s
        Assert.Equal(10, ship.Engines.Applied.Count);

        float fraction = ship.Engines.currentMovementForcesByAxis.Z / 400f;
        // Each step leaves 0.9 of the gap, so ten steps leave 0.9^10 = 0.349 and the force has
        // covered 0.651 of the way.
        Assert.Equal(1f - MathF.Pow(1f - 5f * Step, 10), fraction, 4);
        Assert.InRange(fraction, 0.6f, 0.7f); // about 1 - 1/e

        // After 150 more steps the remaining gap is far below the single decimal place compared.
        ship.Host.StepSeconds(3f);
        Assert.Equal(400f, ship.Engines.currentMovementForcesByAxis.Z, 1);
    }

    [Fact]
    public void A_response_speed_beyond_the_step_rate_applies_the_demand_at_once()
    {
        // 1000 x 0.02 = 20, so the share covered per step has to be capped at 1; without the cap
        // the force would overshoot to 20 times the demand.
        using var ship = MakeShip((_, e) => e.movementInputResponseSpeed = 1000f);
        ship.Engines.SetMovementInputs(new Vector3(-1f, 1f, 1f));
        ship.Host.StepFrame();
        Assert.Equal(new Vector3(-400f, 400f, 400f), ship.Engines.currentMovementForcesByAxis);
    }

    /// <summary>
    /// Attribute arguments must be constants, which an AnimationCurve cannot be, so the cases name
    /// a curve and Make builds it.
    /// </summary>
    public enum Curve { Constant, Falling, LowStart }

    /// <summary>
    /// Falling goes from 1 at standstill to 0.2 at top speed. LowStart begins at 0.3 to tell a
    /// curve read at 0 from a scale of 1 that bypasses the curve.
    /// </summary>
    private static AnimationCurve Make(Curve c) => c switch
    {
        Curve.Falling => AnimationCurve.Linear(0f, 1f, 1f, 0.2f),
        Curve.LowStart => AnimationCurve.Linear(0f, 0.3f, 1f, 0.2f),
        _ => AnimationCurve.Constant(0f, 1f, 1f),
    };

    /// <summary>
    /// The curve is read at |forward speed| / top forward speed. The top speed is 400 / 1 / 3 =
    /// 133.33, so 66.67 reads Falling at 0.5, which is 1 - 0.5 x 0.8 = 0.6. While boosting, the
    /// fixed coefficient of 0.5 takes the curve's place.
    /// </summary>
    [Theory]
    [InlineData(Curve.Constant, 100f, 0f, 400f, 3f, 1f)]
    [InlineData(Curve.Falling, 66.66667f, 0f, 400f, 3f, 0.6f)]  // half of the forward top speed
    [InlineData(Curve.Falling, -1000f, 0f, 400f, 3f, 0.2f)]     // |v| beyond the top speed clamps to 1
    [InlineData(Curve.Falling, 66.66667f, 0.5f, 400f, 3f, 0.6f)] // 0.5 is not boosting
    [InlineData(Curve.Falling, 66.66667f, 0.51f, 400f, 3f, 0.5f)] // boosting uses the coefficient
    [InlineData(Curve.LowStart, 50f, 0f, 0f, 3f, 1f)]          // no forward force: top speed 0, scale 1
    [InlineData(Curve.LowStart, 50f, 0f, 400f, 0f, 0.3f)]      // no drag: infinite top speed, fraction 0
    public void Steering_torque_is_scaled_by_forward_speed_or_by_boost(Curve curve, float velocityZ, float boostZ, float forceZ, float drag, float scale)
    {
        using var ship = MakeShip((_, e) =>
        {
            e.steeringBySpeedCurve = Make(curve);
            e.boostSteeringCoefficient = 0.5f;
            e.maxMovementForces = new Vector3(400f, 400f, forceZ);
            // Replaces the drag of 3 set by Reset. The top speed, and so the position on the
            // curve, depends on it.
            e.m_rigidbody!.Drag = drag;
        });
        // The sideways 30 must not count; only the forward part of the velocity scales the
        // steering.
        ship.Body!.Velocity = new Vector3(30f, 0f, velocityZ);
        ship.Engines.SetSteeringInputs(new Vector3(1f, -0.5f, 0.25f));
        ship.Engines.SetBoostInputs(new Vector3(0f, 0f, boostZ));
        ship.Host.StepFrame();

        var (torque, _) = Assert.Single(ship.Engines.Applied);
        // Unscaled torque is input times the limit of its axis, 16, 16 and 25 here: 1 x 16, -0.5 x
        // 16 and 0.25 x 25.
        AssertVector(new Vector3(16f, -8f, 6.25f) * scale, torque);
        Assert.Equal(torque, ship.Engines.CurrentSteeringTorque);
    }

    [Fact]
    public void Deactivated_engines_apply_nothing_and_keep_the_smoothed_force()
    {
        using var ship = MakeShip();
        ship.Engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
        ship.Host.StepFrames(5);
        var held = ship.Engines.currentMovementForcesByAxis;
        Assert.True(held.Z > 0f);

        ship.Engines.SetEngineActivation(false);
        // A fresh demand for full boost shows that the held force neither decays nor moves towards
        // a new target while the engines are off.
        ship.Engines.SetBoostInputs(new Vector3(0f, 0f, 1f));
        ship.Engines.Applied.Clear();
        ship.Host.StepFrames(5);
        Assert.Empty(ship.Engines.Applied);
        Assert.Equal(held, ship.Engines.currentMovementForcesByAxis);
    }

    [Fact]
    public void Without_a_rigid_body_one_error_is_logged_and_the_physics_step_is_skipped()
    {
        // Capture starts before the ship is built, so an error logged during start-up is caught
        // too.
        using var log = Log.Capture();
        using var ship = MakeShip(withBody: false);
        ship.Engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
        ship.Engines.SetSteeringInputs(Vector3.One);
        // Many frames, so that an error repeated per step would show up as more than one entry.
        ship.Host.StepFrames(20);

        Assert.True(ship.Engines.EnginesActivated);
        Assert.Empty(ship.Engines.Applied);
        Assert.Equal(Vector3.Zero, ship.Engines.currentMovementForcesByAxis);
        // With no body there is no mass or drag to divide by, and the answer is 0.
        Assert.Equal(0f, ship.Engines.GetSpeedFromForce(400f));
        Assert.Equal(new[] { "VehicleEngines3D on \"Ship\" has no Rigidbody; the engines will apply no forces." }, log.Errors);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// One empty container refuses the request wherever it stands in the list. With no handlers
    /// there is nothing to pay and the boost is granted. The requested 3 is also limited to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100f, 100f }, 1f)]
    [InlineData(new[] { 100f, 0f, 100f }, 0f)]
    [InlineData(new[] { 0f }, 0f)]
    [InlineData(new float[0], 1f)]
    public void A_boost_request_is_refused_when_any_resource_is_empty(float[] amounts, float expectedZ)
    {
        using var ship = MakeShip((obj, e) =>
        {
            foreach (var amount in amounts) e.boostResourceHandlers.Add(Drain(AddContainer(obj, amount)));
        });
        ship.Host.StepFrame();
        ship.Engines.SetBoostInputs(new Vector3(0f, 0f, 3f));
        Assert.Equal(new Vector3(0f, 0f, expectedZ), ship.Engines.BoostInputs);
    }

    [Fact]
    public void A_refused_boost_request_stops_asking_at_the_first_empty_resource()
    {
        ResourceContainer? later = null;
        using var ship = MakeShip((obj, e) =>
        {
            e.boostResourceHandlers.Add(Drain(AddContainer(obj, 0f)));
            later = AddContainer(obj, 0.1f); // short of one frame's charge: asking would empty it
            e.boostResourceHandlers.Add(Drain(later));
        });
        ship.Host.StepFrame();
        ship.Engines.SetBoostInputs(Vector3.UnitZ);
        Assert.Equal(Vector3.Zero, ship.Engines.BoostInputs);
        // The untouched amount proves that the second handler was not asked.
        Assert.Equal(0.1f, later!.currentAmount);
    }

    [Fact]
    public void Boosting_drains_its_resources_every_frame_also_while_deactivated()
    {
        ResourceContainer? fuel = null;
        using var ship = MakeShip((obj, e) =>
        {
            e.activateEnginesAtStart = false;
            fuel = AddContainer(obj, 100f);
            e.boostResourceHandlers.Add(Drain(fuel));
        });
        ship.Host.StepFrames(10);
        Assert.Equal(100f, fuel!.currentAmount); // no boost, no drain

        ship.Engines.SetBoostInputs(new Vector3(0f, 0f, 1f));
        // 50 frames x 0.4 = 20 units, taken although the engines are off: the drain follows the
        // boost input, not the applied force.
        ship.Host.StepFrames(50);
        Assert.False(ship.Engines.EnginesActivated);
        Assert.Equal(80f, fuel.currentAmount, 2);
        Assert.Empty(ship.Engines.Applied);
    }

    [Fact]
    public void A_dry_resource_ends_the_boost_even_while_controls_are_disabled()
    {
        ResourceContainer? fuel = null;
        using var ship = MakeShip((obj, e) =>
        {
            fuel = AddContainer(obj, 1f);
            e.boostResourceHandlers.Add(Drain(fuel));
        });
        ship.Engines.SetBoostInputs(new Vector3(0f, 0f, 1f));
        ship.Engines.ControlsDisabled = true; // free look holds the controls

        // Starting from 1 unit, two charges of 0.4 leave 0.2, which cannot cover a third, so ten
        // frames are ample.
        Assert.True(ship.Host.StepUntil(() => ship.Engines.BoostInputs == Vector3.Zero, 10));
        Assert.Equal(0f, fuel!.currentAmount);
        ship.Engines.Applied.Clear();
        ship.Host.StepFrames(10);
        Assert.Equal(Vector3.Zero, ship.Engines.BoostInputs);
        // No boost force once the boost stopped: the applied force decays towards zero.
        var applied = ship.Engines.Applied;
        Assert.Equal(10, applied.Count);
        // With no movement input the demand is 0 and each step keeps 0.9 of the force, so the
        // entries fall strictly.
        for (int i = 1; i < applied.Count; i++) Assert.True(applied[i].force.Z < applied[i - 1].force.Z);
    }

    [Fact]
    public void After_a_dry_resource_the_later_ones_are_still_charged_once()
    {
        ResourceContainer? dry = null, full = null;
        using var ship = MakeShip((obj, e) =>
        {
            dry = AddContainer(obj, 0f);
            full = AddContainer(obj, 100f);
            e.boostResourceHandlers.Add(Drain(dry));
            e.boostResourceHandlers.Add(Drain(full));
        });
        ship.Host.StepFrame();
        ship.Engines.boostInputs = new Vector3(0f, 0f, 1f); // written past the refusing setter
        ship.Host.StepFrames(5);
        Assert.Equal(Vector3.Zero, ship.Engines.BoostInputs);
        // A single charge of 0.4 leaves 99.6. The frame that meets the dry container still goes
        // through the rest of the list, and the cleared boost then prevents charges in the
        // remaining frames.
        Assert.Equal(100f - 20f * Step, full!.currentAmount, 4);
    }

    /// <summary>
    /// Sets new inputs from its own update, so the measurement covers the input setters as well as
    /// the physics step. Boost follows the sign of sin(2t), which makes it start and stop
    /// repeatedly.
    /// </summary>
    private sealed class WeavingPilot : Component
    {
        public VehicleEngines3D? engines;
        /// <summary>
        /// Shifts this ship along the sine curves, so the fleet does not steer and boost in unison.
        /// </summary>
        public float phase;

        protected internal override void Update()
        {
            float t = Time.Time + phase;
            engines!.SetSteeringInputs(new Vector3(MathF.Sin(t), MathF.Cos(t), 0.3f));
            engines.SetMovementInputs(Vector3.UnitZ);
            engines.SetBoostInputs(new Vector3(0f, 0f, MathF.Sin(t * 2f) > 0f ? 1f : 0f));
        }
    }

    [Fact]
    public void A_fleet_flying_and_boosting_allocates_nothing_per_frame()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            for (int i = 0; i < 200; i++)
            {
                var obj = new SceneObject("Ship" + i);
                obj.AddComponent<Rigidbody>();
                // Plain engines are used because the recording ones would allocate as their list
                // grows.
                var e = obj.AddComponent<VehicleEngines3D>();
                e.Reset();
                var fuel = obj.AddComponent<ResourceContainer>();
                fuel.changeRate = 10f;
                e.boostResourceHandlers.Add(Drain(fuel, 30f));
                var pilot = obj.AddComponent<WeavingPilot>();
                pilot.engines = e;
                pilot.phase = i * 0.1f;
                scene.Add(obj);
            }
        });
        // Start-up may allocate, so it is finished before the measured frames.
        host.StepFrames(20);
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(100)));
    }

    [Fact]
    public void Full_forward_input_settles_at_the_terminal_speed()
    {
        using var ship = MakeShip();
        // Frames no longer match the 0.02 s physics step, so the settled speed is checked without
        // one step per frame.
        ship.Host.FrameTime = 1f / 60f;
        ship.Engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
        ship.Host.StepSeconds(6f);

        var v = ship.Body!.Velocity;
        // A float as the last argument is a tolerance, where an int would be a number of decimal
        // places.
        Assert.Equal(400f / 1f / 3f, v.Z, 0.5f);
        Assert.Equal(0f, v.X, 0.01f);
        Assert.Equal(0f, v.Y, 0.01f);
        Assert.Equal(ship.Engines.GetDefaultMaxSpeedByAxis(false).Z, v.Z, 0.5f);
    }

    [Fact]
    public void Boost_replaces_the_forward_force_and_stops_when_the_container_empties()
    {
        ResourceContainer? fuel = null;
        using var ship = MakeShip((obj, e) =>
        {
            fuel = AddContainer(obj, 100f);
            e.boostResourceHandlers.Add(Drain(fuel, 20f)); // five seconds of boost
        });
        ship.Host.FrameTime = 1f / 60f;
        ship.Engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
        ship.Engines.SetBoostInputs(new Vector3(0f, 0f, 1f));
        // Uses about 80 of the 100 units. Drag 3 gives a time constant of 1/3 s, so four seconds
        // are also enough for the speed to settle.
        ship.Host.StepSeconds(4f);

        // 800 / 1 / 3 while boosting; adding the movement force would give 400.
        Assert.Equal(Vector3.UnitZ, ship.Engines.BoostInputs);
        Assert.Equal(800f / 3f, ship.Body!.Velocity.Z, 1.5f);

        // About 20 units remain, which is one second or 60 frames; the limit of 120 leaves a
        // margin.
        Assert.True(ship.Host.StepUntil(() => ship.Engines.BoostInputs == Vector3.Zero, 120));
        Assert.True(fuel!.IsEmpty);
        // The movement input is still held, so the speed falls back to 400 / 3 and not to zero.
        ship.Host.StepSeconds(5f);
        Assert.Equal(400f / 3f, ship.Body.Velocity.Z, 0.5f);
        Assert.Equal(0f, fuel.currentAmount);
    }
}
