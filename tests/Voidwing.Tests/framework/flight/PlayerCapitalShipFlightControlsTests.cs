/*
 * Flies a ship in a headless host under real physics steps and checks what the capital-ship
 * controls write into its engines. Each test builds a fresh rig, sets key states on the host's
 * input, steps frames and then reads the engine inputs or the body's attitude. Steering has two
 * sources here: Q and E give the yaw, while a levelling controller gives pitch and roll. A key
 * state holds until it is changed, so a key set down once stays down through the steps that
 * follow.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Flight;

public class PlayerCapitalShipFlightControlsTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public PlayerCapitalShipFlightControls Controls = null!;
        /// <summary>
        /// Stays null when the rig is made without engines, so a test that reads it with ! needs
        /// the default withEngines.
        /// </summary>
        public VehicleEngines3D? Engines;
        public Rigidbody Body = null!;

        public InputState Input => Host.Engine.Input;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A ship with a body and engines under real physics, flown by a pilot with the capital-ship controls.</summary>
    private static Rig Make(Quaternion? rotation = null, bool withEngines = true, bool debug = false)
    {
        var rig = new Rig();
        // The callback fills the rig's fields while Host is still unassigned, so nothing in it may
        // use rig.Host or rig.Input.
        rig.Host = PhysicsScenes.Host(scene =>
        {
            var ship = PhysicsScenes.Sphere("Ship", Vector3.Zero, 2f);
            ship.Transform.Rotation = rotation ?? Quaternion.Identity;
            rig.Body = ship.GetComponent<Rigidbody>()!;
            var vehicle = ship.AddComponent<Vehicle>();
            if (withEngines)
            {
                rig.Engines = ship.AddComponent<VehicleEngines3D>();
                rig.Engines.Reset();
            }
            scene.Add(ship);
            var pilot = new SceneObject("Pilot");
            rig.Controls = pilot.AddComponent<PlayerCapitalShipFlightControls>();
            rig.Controls.debugInitialization = debug;
            rig.Controls.startingVehicle = vehicle;
            scene.Add(pilot);
        });
        // This frame lets the controls try to take the vehicle; the test without engines reads
        // Initialized and the warning straight after Make.
        rig.Host.StepFrame();
        return rig;
    }

    /// <summary>
    /// Unsigned, so left and right banks are held to the same limit.
    /// </summary>
    private static float Bank(Transform t) => MathF.Abs(Maneuvring.GetRollAngleFromHorizon(t));

    /// <summary>
    /// Forward.Y is the sine of the pitch, positive with the nose up: 0.5 gives 30 degrees. The
    /// clamp matters because rounding can push it just past 1, where Asin returns NaN.
    /// </summary>
    private static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * Mathx.Rad2Deg;

    [Theory]
    [InlineData(KeyCode.Keypad6, 1f, 0f, 0f)]   // strafe right
    [InlineData(KeyCode.Keypad4, -1f, 0f, 0f)]  // strafe left
    [InlineData(KeyCode.Space, 0f, 1f, 0f)]     // strafe up
    [InlineData(KeyCode.LeftControl, 0f, -1f, 0f)]
    [InlineData(KeyCode.E, 0f, 0f, -1f)]        // the "Roll" axis turns the ship; yaw is its negative
    [InlineData(KeyCode.Q, 0f, 0f, 1f)]
    [InlineData(KeyCode.W, 0f, 0f, 0f)]         // pitch keys do nothing
    [InlineData(KeyCode.S, 0f, 0f, 0f)]
    public void Held_keys_reach_the_engines_as_strafe_and_yaw(KeyCode key, float strafeX, float strafeY, float yaw)
    {
        using var rig = Make();
        rig.Input.SetKey(key, true);
        rig.Host.StepSeconds(0.5f); // the named axes ramp up
        var e = rig.Engines!;
        Assert.Equal(strafeX, e.movementInputs.X, 3);
        Assert.Equal(strafeY, e.movementInputs.Y, 3);
        Assert.Equal(yaw, e.steeringInputs.Y, 3);
        // A level ship gets (next to) no pitch or roll from the levelling controller, also while it turns.
        Assert.Equal(0f, e.steeringInputs.X, 2);
        Assert.Equal(0f, e.steeringInputs.Z, 2);
    }

    [Fact]
    public void Throttle_keys_ramp_the_forward_input_at_the_sensitivity_and_it_holds_when_released()
    {
        using var rig = Make();
        rig.Input.SetKey(KeyCode.Z, true);
        rig.Host.StepFrames(50); // 1 s at 0.5 per second
        Assert.Equal(0.5f, rig.Engines!.movementInputs.Z, 2);
        rig.Input.SetKey(KeyCode.Z, false);
        rig.Host.StepFrames(20);
        Assert.Equal(0.5f, rig.Engines.movementInputs.Z, 2);
        rig.Input.SetKey(KeyCode.X, true);
        // 25 frames of 0.02 s are half a second, so X takes 0.5 x 0.5 = 0.25 off the held 0.5.
        rig.Host.StepFrames(25);
        Assert.Equal(0.25f, rig.Engines.movementInputs.Z, 2);
        Assert.True(Vector3.Dot(rig.Body.Velocity, rig.Body.Transform.Forward) > 1f, "the ship moves forward");
    }

    [Fact]
    public void Boost_goes_on_with_the_key_and_off_when_it_is_released()
    {
        using var rig = Make();
        rig.Input.SetKey(KeyCode.Tab, true);
        rig.Host.StepFrame();
        Assert.Equal(new Vector3(0f, 0f, 1f), rig.Engines!.boostInputs);
        // Checked again later because boost must last as long as the key is down, not just for the
        // frame in which it went down.
        rig.Host.StepFrames(5);
        Assert.Equal(new Vector3(0f, 0f, 1f), rig.Engines.boostInputs);
        rig.Input.SetKey(KeyCode.Tab, false);
        rig.Host.StepFrame();
        Assert.Equal(Vector3.Zero, rig.Engines.boostInputs);
    }

    /// <summary>
    /// The last row combines all three angles, so levelling must also work away from the world
    /// axes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 30f)]   // rolled 30 degrees
    [InlineData(0f, 0f, -45f)]
    [InlineData(20f, 0f, 0f)]   // nose down 20 degrees
    [InlineData(-25f, 60f, 20f)]
    public void A_tilted_ship_is_brought_back_to_level_without_any_input(float pitch, float yaw, float roll)
    {
        using var rig = Make(QuaternionMath.Euler(pitch, yaw, roll));
        var t = rig.Body.Transform;
        float startBank = Bank(t), startPitch = MathF.Abs(Pitch(t));
        rig.Host.StepFrames(5);
        // Only rows that start banked can show the bank falling; the pure pitch row starts near 0
        // and is left out by the 1 degree gate.
        if (startBank > 1f) Assert.True(Bank(t) < startBank, "turns back toward level at once");
        rig.Host.StepSeconds(8f);
        Assert.True(Bank(t) < 2f, $"bank {Bank(t)} from {startBank}");
        Assert.True(MathF.Abs(Pitch(t)) < 2f, $"pitch {Pitch(t)} from {startPitch}");
    }

    [Fact]
    public void A_ship_with_its_nose_straight_up_gets_finite_inputs_and_comes_down_to_level()
    {
        // With the nose vertical, forward has no horizontal part, and normalizing a zero vector
        // gives NaN; this is the pose where levelling could break down.
        using var rig = Make(QuaternionMath.Euler(-90f, 0f, 0f));
        rig.Host.StepFrame();
        Assert.True(VectorMath.IsFinite(rig.Engines!.steeringInputs));
        // An all-zero input would pass the finite check yet leave the ship standing on its tail,
        // so some pitch input is required too.
        Assert.NotEqual(0f, rig.Engines.steeringInputs.X);
        rig.Host.StepSeconds(10f);
        Assert.True(MathF.Abs(Pitch(rig.Body.Transform)) < 3f, $"pitch {Pitch(rig.Body.Transform)}");
    }

    [Fact]
    public void A_vehicle_without_engines_is_refused_with_the_warning()
    {
        // Capture has to begin before Make, since the warning is logged while Make runs its frame.
        using var capture = Log.Capture();
        using var rig = Make(withEngines: false, debug: true);
        Assert.False(rig.Controls.Initialized);
        Assert.Contains(capture.Warnings, l => l == "PlayerCapitalShipFlightControls failed to initialize - the required VehicleEngines3D component was not found on the vehicle.");
        rig.Input.SetKey(KeyCode.Z, true);
        rig.Host.StepFrames(3); // nothing to drive, nothing thrown
    }

    [Fact]
    public void Steady_flight_allocates_nothing()
    {
        // The 20 degree bank gives the levelling controller work, and the two held keys keep
        // throttle and yaw busy, so the measured frames run these paths together.
        using var rig = Make(QuaternionMath.Euler(0f, 0f, 20f));
        rig.Input.SetKey(KeyCode.Z, true);
        rig.Input.SetKey(KeyCode.E, true);
        rig.Host.StepFrames(30);
        Assert.Equal(0, AllocationMeter.MinBytes(() => rig.Host.StepFrames(100)));
    }
}
