/*
 * Takes a ship through the lander's cycle of Landed, Launching, Launched, Landing and back to
 * Landed, above flat ground and a tilted pad. Tests either press L, which goes through the lander
 * input, or call the lander directly; the lander then moves the ship over time and raises events
 * that the rig records. A HUD prompt follows the state and whether ground is in reach. The ship
 * starts landed and has to launch before it can land, and the default moves take 3 s, so tests
 * step slightly longer to be past the end.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Flight;

public class ShipLanderTests
{
    /// <summary>
    /// A layer index, not a mask; Make shifts it into groundMask as 1 &lt;&lt; 8.
    /// </summary>
    private const int GroundLayer = 8;

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public ShipLander Lander = null!;
        public ShipLanderInput Input = null!;
        public HUDShipLander Hud = null!;
        public KovText Prompt = null!;
        public Rigidbody Body = null!;
        /// <summary>
        /// Names are added in the order raised and tests compare the full list, so a missing,
        /// repeated or misplaced event fails.
        /// </summary>
        public readonly List<string> Events = new();

        public Transform Ship => Body.Transform;

        /// <summary>
        /// The key is down for one frame and up for the next, so that a later call counts as a new
        /// press. A move started by the press has therefore already been running for a frame or so
        /// when this returns.
        /// </summary>
        public void Press()
        {
            Host.Engine.Input.SetKey(KeyCode.L, true);
            Host.StepFrame();
            Host.Engine.Input.SetKey(KeyCode.L, false);
            Host.StepFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A ship landed on flat ground (top at y = 0, ground layer) with a pad 60 m away tilted 10 degrees about X, a
    /// pilot with the lander input and a HUD prompt under the ship.
    /// </summary>
    private static Rig Make(Action<ShipLander>? configure = null)
    {
        var rig = new Rig();
        rig.Host = PhysicsScenes.Host(scene =>
        {
            scene.Add(PhysicsScenes.Box("Ground", new Vector3(0f, -1f, 0f), new Vector3(40f, 2f, 40f), GroundLayer));
            var pad = PhysicsScenes.Box("Pad", new Vector3(0f, 0f, 60f), new Vector3(20f, 2f, 20f), GroundLayer);
            pad.Transform.Rotation = QuaternionMath.Euler(-10f, 0f, 0f);
            scene.Add(pad);

            // 2.5 m is also the height above ground at which a landing ends, so the ship starts in
            // its landed pose. Adding the 17.5 m climb gives the 20 m the tests expect after
            // take-off.
            var ship = PhysicsScenes.Sphere("Ship", new Vector3(0f, 2.5f, 0f), 2f);
            ship.Layer = 3;
            rig.Body = ship.GetComponent<Rigidbody>()!;
            var vehicle = ship.AddComponent<Vehicle>();
            rig.Lander = ship.AddComponent<ShipLander>();
            rig.Lander.groundMask = 1 << GroundLayer | 1 << 3; // its own layer too: its own collider must not count
            rig.Lander.onShipLaunching.AddListener(() => rig.Events.Add("Launching"));
            rig.Lander.onShipLaunched.AddListener(() => rig.Events.Add("Launched"));
            rig.Lander.onShipLanding.AddListener(() => rig.Events.Add("Landing"));
            rig.Lander.onShipLanded.AddListener(() => rig.Events.Add("Landed"));
            // Runs before the ship enters the scene, so changed times are in place when the lander
            // starts.
            configure?.Invoke(rig.Lander);
            var hud = ship.CreateChild("LanderPrompt");
            rig.Prompt = hud.AddComponent<KovText>();
            rig.Hud = hud.AddComponent<HUDShipLander>();
            rig.Hud.promptText = rig.Prompt;
            scene.Add(ship);

            var pilot = new SceneObject("Pilot");
            rig.Input = pilot.AddComponent<ShipLanderInput>();
            rig.Input.startingVehicle = vehicle;
            scene.Add(pilot);
        });
        // Tests read the prompt text and the input's lander straight after Make, so the input must
        // have taken the vehicle and the HUD must have been updated by then.
        rig.Host.StepFrame();
        rig.Host.StepFrame();
        return rig;
    }

    [Fact]
    public void Take_off_rises_17_5_m_along_the_ship_up_over_3_s_then_the_ship_flies_free()
    {
        using var rig = Make();
        Assert.Same(rig.Lander, rig.Input.shipLander);
        Assert.Same(rig.Lander, rig.Hud.shipLander);
        Assert.True(rig.Body.IsKinematic, "landed ships are held");
        Assert.Equal("PRESS L TO LAUNCH", rig.Prompt.Text);

        rig.Press();
        Assert.Equal(ShipLanderState.Launching, rig.Lander.CurrentState);
        Assert.Equal("", rig.Prompt.Text);
        Assert.True(rig.Body.IsKinematic);
        rig.Host.StepSeconds(1.5f);
        float mid = rig.Ship.Position.Y;
        // A steady climb would be at 2.5 + 8.75 = 11.25 m halfway through; the wide range leaves
        // room for a move that speeds up and slows down.
        Assert.InRange(mid, 6f, 16f);
        Assert.Equal(ShipLanderState.Launching, rig.Lander.CurrentState);

        rig.Host.StepSeconds(1.6f);
        Assert.Equal(ShipLanderState.Launched, rig.Lander.CurrentState);
        Assert.Equal(20f, rig.Ship.Position.Y, 2);
        Assert.Equal(0f, rig.Ship.Position.X, 3);
        Assert.False(rig.Body.IsKinematic);
        Assert.Equal(new[] { "Launching", "Launched" }, rig.Events);
        // Ground exactly 20 m below: in reach.
        Assert.True(rig.Lander.CheckCanLand());
        Assert.Equal("PRESS L TO LAND", rig.Prompt.Text);
    }

    [Fact]
    public void A_ship_lands_on_a_tilted_pad_aligned_to_it_with_its_heading_kept()
    {
        using var rig = Make();
        rig.Press();
        rig.Host.StepSeconds(3.1f);
        Assert.Equal(ShipLanderState.Launched, rig.Lander.CurrentState);

        // Approach: fly over the pad, yawed 30 degrees and banked a little.
        rig.Ship.SetPositionAndRotation(new Vector3(2f, 14f, 58f), QuaternionMath.Euler(0f, 30f, 8f));
        // After launch the body is no longer kinematic, so leftover velocity would carry the ship
        // away from the spot it was just placed on.
        rig.Body.Velocity = Vector3.Zero;
        rig.Body.AngularVelocity = Vector3.Zero;
        rig.Host.StepFrame();
        Assert.True(rig.Lander.CheckCanLand());
        Assert.Equal("PRESS L TO LAND", rig.Prompt.Text);

        rig.Press();
        Assert.Equal(ShipLanderState.Landing, rig.Lander.CurrentState);
        Assert.True(rig.Body.IsKinematic);
        Assert.Equal("", rig.Prompt.Text);
        rig.Host.StepSeconds(3.1f);

        Assert.Equal(ShipLanderState.Landed, rig.Lander.CurrentState);
        Assert.Equal(new[] { "Launching", "Launched", "Landing", "Landed" }, rig.Events);
        Assert.True(rig.Body.IsKinematic);
        // The same rotation as the pad's, applied to the up axis, gives the normal of its surface.
        var padUp = Vector3.Transform(Vector3.UnitY, QuaternionMath.Euler(-10f, 0f, 0f));
        Assert.True(Vector3.Dot(rig.Ship.Up, padUp) > 0.9999f, $"aligned to the pad: up {rig.Ship.Up}");
        // 2.5 m above the point below where the ship was when the key went down.
        float surfaceDistance = Vector3.Dot(rig.Ship.Position - new Vector3(0f, 0f, 60f), padUp) - 1f;
        // The distance runs along the pad's normal from its centre, less 1 m for half its 2 m
        // thickness: 3.5 m from the centre is 2.5 m above the surface.
        Assert.Equal(2.5f, surfaceDistance, 2);
        // The approach heading is projected onto the pad's plane, since the landed ship can only
        // point along that plane. The projection is shorter than 1, so it is normalized before the
        // comparison.
        var flatForward = VectorMath.ProjectOnPlane(Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0f, 30f, 8f)), padUp);
        Assert.True(Vector3.Dot(rig.Ship.Forward, Vector3.Normalize(flatForward)) > 0.9999f, "heading kept");
        Assert.Equal("PRESS L TO LAUNCH", rig.Prompt.Text);
    }

    [Fact]
    public void Landing_with_no_ground_within_reach_does_nothing_and_the_prompt_is_empty()
    {
        using var rig = Make();
        rig.Press();
        rig.Host.StepSeconds(3.1f);
        // The ground's top is at y = 0, so 25 m is out of reach, whereas 20 m still counts as in
        // reach after a take-off.
        rig.Ship.Position = new Vector3(0f, 25f, 0f);
        rig.Body.Velocity = Vector3.Zero;
        rig.Host.StepFrame();
        Assert.False(rig.Lander.CheckCanLand());
        Assert.Equal("", rig.Prompt.Text);
        // The refused press must leave no trace: same state, body still free, no further event.
        rig.Press();
        Assert.Equal(ShipLanderState.Launched, rig.Lander.CurrentState);
        Assert.False(rig.Body.IsKinematic);
        Assert.Equal(new[] { "Launching", "Launched" }, rig.Events);
    }

    [Fact]
    public void Requests_in_the_wrong_state_are_ignored()
    {
        using var rig = Make();
        Assert.False(rig.Lander.CheckCanLand(), "landed ships cannot land");
        rig.Lander.Land();
        Assert.Equal(ShipLanderState.Landed, rig.Lander.CurrentState);
        rig.Lander.Launch();
        // The second Launch and the Land both arrive during the take-off; neither may restart it
        // or raise another event.
        rig.Lander.Launch();
        rig.Lander.Land();
        Assert.Equal(ShipLanderState.Launching, rig.Lander.CurrentState);
        Assert.Equal(new[] { "Launching" }, rig.Events);
    }

    [Fact]
    public void Zero_durations_end_the_move_in_the_next_step_with_one_warning()
    {
        using var capture = Log.Capture();
        // Progress worked out as elapsed time over duration would divide by zero here, which is
        // why the test ends by checking for a finite position.
        using var rig = Make(l => { l.launchTime = 0f; l.landTime = 0f; });
        // Both times are 0, yet just one warning is expected, and it is logged before Make
        // returns.
        Assert.Single(capture.Warnings, w => w.Contains("take-off or landing time of 0"));
        rig.Lander.Launch();
        rig.Host.StepFrame();
        Assert.Equal(ShipLanderState.Launched, rig.Lander.CurrentState);
        Assert.Equal(20f, rig.Ship.Position.Y, 2);
        rig.Lander.Land();
        rig.Host.StepFrame();
        Assert.Equal(ShipLanderState.Landed, rig.Lander.CurrentState);
        Assert.Equal(2.5f, rig.Ship.Position.Y, 2);
        Assert.True(VectorMath.IsFinite(rig.Ship.Position));
    }

    [Fact]
    public void A_ship_without_a_lander_is_refused_by_the_input()
    {
        using var capture = Log.Capture();
        // The scene is built by hand because Make always gives the ship a lander.
        var host = PhysicsScenes.Host(scene =>
        {
            var ship = PhysicsScenes.Sphere("Ship", Vector3.Zero);
            var vehicle = ship.AddComponent<Vehicle>();
            scene.Add(ship);
            var pilot = new SceneObject("Pilot");
            var input = pilot.AddComponent<ShipLanderInput>();
            input.debugInitialization = true;
            input.startingVehicle = vehicle;
            scene.Add(pilot);
        });
        using (host)
        {
            host.StepFrames(2);
            Assert.Contains(capture.Warnings, w => w == "ShipLanderInput failed to initialize - the required ShipLander component was not found on the vehicle.");
        }
    }

    [Theory]
    [InlineData(ShipLanderState.Landed, "go")]
    [InlineData(ShipLanderState.Launching, "")]
    [InlineData(ShipLanderState.Launched, "down")]
    [InlineData(ShipLanderState.Landing, "")]
    public void The_hud_shows_the_prompt_of_each_state(ShipLanderState state, string expected)
    {
        using var rig = Make();
        rig.Input.inputEnabled = false; // so the prompts set here stay
        rig.Hud.SetPrompts("go", "down");
        // At 10 m the ground is within reach, which the Launched row needs: its landing prompt is
        // shown only when the ship can land.
        rig.Ship.Position = new Vector3(0f, 10f, 0f);
        // Puts the lander straight into the state under test, with no need to fly the moves that
        // lead to it.
        rig.Lander.SetState(state);
        rig.Host.StepFrame();
        Assert.Equal(expected, rig.Prompt.Text);
    }

    [Fact]
    public void A_rebound_key_is_named_in_the_prompts()
    {
        using var rig = Make();
        // The key is changed while the host is running, so the input has to notice and write the
        // prompts again. They use a readable name, with the space, and not the enum's LeftShift.
        rig.Input.landingInput.key = KeyCode.LeftShift;
        rig.Host.StepFrame();
        Assert.Equal("PRESS Left Shift TO LAUNCH", rig.Hud.launchPrompt);
        Assert.Equal("PRESS Left Shift TO LAND", rig.Hud.landPrompt);
    }

    [Fact]
    public void With_its_prompts_off_the_input_leaves_the_hud_prompts_to_others_and_still_lands()
    {
        using var rig = Make();
        // Turned off before the next frame, in which the input could otherwise write its own texts
        // over the ones set here.
        rig.Input.setLanderPrompts = false;
        rig.Hud.SetPrompts("UP", "DOWN");
        rig.Host.StepFrame();
        Assert.Equal("UP", rig.Prompt.Text);
        rig.Press();
        Assert.Equal(ShipLanderState.Launching, rig.Lander.CurrentState);
        // The stored prompts are read instead of the displayed text, which is empty while the ship
        // is launching.
        Assert.Equal("UP", rig.Hud.launchPrompt);
        Assert.Equal("DOWN", rig.Hud.landPrompt);
    }

    [Fact]
    public void Hovering_with_the_prompt_shown_allocates_nothing()
    {
        using var rig = Make();
        rig.Press();
        rig.Host.StepSeconds(3.1f);
        // Confirms that the ship hovers with ground in reach before measuring, so the measured
        // frames include the landing check and a visible prompt.
        Assert.Equal("PRESS L TO LAND", rig.Prompt.Text);
        Assert.Equal(0, AllocationMeter.MinBytes(() => rig.Host.StepFrames(100)));
    }
}
