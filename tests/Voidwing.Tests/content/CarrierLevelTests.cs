/*
 * Plays whole levels in a headless engine: tests feed simulated keys, mouse, gamepad and touches,
 * step frames, then read the scene's state and prompts. Start builds a Run, which owns the host
 * and looks up the hangar, prompts and level; its helpers carry the pilot through walking,
 * boarding, launching and hovering, and the tests pick up from whichever stage they need. The
 * stages depend on each other: boarding needs the pilot in reach, hovering and landing need a ship
 * already released by the catapult. Level choice and shop state are static, so they are reset
 * around each test and the class sits in a shared collection. Time limits are counted in frames,
 * at 60 to the simulated second.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// The carrier levels played in the real level scene: the pilot starts on foot in the hangar, walks to the fighter
/// and boards it, the catapult launches it, and back on the deck it is repaired, re-armed and takes off again; by
/// keyboard and mouse, gamepad and touch, and by the autoplay pilot.
/// </summary>
[Collection("statics")]
public class CarrierLevelTests : IDisposable
{
    /// <summary>
    /// Counted from one, as players see levels; Start subtracts one, so 9 selects index 8 of the
    /// level definitions.
    /// </summary>
    private const int CarrierLevel = 9;

    /// <summary>
    /// xUnit builds a new instance for every test case, so this reset runs before each one, theory
    /// rows included.
    /// </summary>
    public CarrierLevelTests()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Resets again after the test, so a level picked here does not leak into the next class that
    /// reads these statics.
    /// </summary>
    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    /// <summary>
    /// Owns the host: disposing the run disposes the engine with it, which is why tests hold it in
    /// a using declaration. The shortcut properties look their target up on each read, so they
    /// follow changes such as the agent moving from pilot to ship.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public HeadlessHost Host = null!;
        /// <summary>
        /// Null on levels without a carrier, in spite of the declaration. There the properties that
        /// go through it, such as Ship, Pilot and Lander, throw, so such tests must find the ship
        /// another way.
        /// </summary>
        public CarrierHangar Hangar = null!;
        public VehiclePromptPanel Prompts = null!;
        public LevelController Level = null!;

        public InputState Input => Host.Engine.Input;
        /// <summary>
        /// Goes through a static manager rather than through Host, so it is only meaningful while
        /// this run's level is the one loaded.
        /// </summary>
        public GameAgent Agent => GameAgentManager.Instance!.FocusedGameAgent!;
        public Vehicle Ship => Hangar.Ship!;
        public Vehicle Pilot => Hangar.Pilot!;
        public ShipLander Lander => Hangar.Lander!;
        public ShipCombatParts Parts => Ship.GetComponent<ShipCombatParts>()!;
        public CarrierLaunch Catapult => Hangar.launch!;
        public Transform Carrier => Hangar.Transform;
        public string EnterExitPrompt => Prompts.enterExitText!.Text;
        public string LanderPrompt => Prompts.landerText!.Text;
        public string Status => Prompts.statusText!.Text;

        /// <summary>Holds a key for a few frames, then lets go.</summary>
        public void Press(KeyCode key, int frames = 3)
        {
            Input.SetKey(key, true);
            Host.StepFrames(frames);
            Input.SetKey(key, false);
            // The extra frame lets the level see the key up, so a following Press of the same key
            // counts as a new one. Asserts after Press therefore look at the state frames + 1
            // frames after the key went down: 4 by default, 2 with frames = 1.
            Host.StepFrame();
        }

        /// <summary>Walks with the key held until the pilot may board, within a time limit.</summary>
        public bool WalkUntilInReach(KeyCode key, float seconds)
        {
            Input.SetKey(key, true);
            // The limit is converted to frames: 8 seconds gives 480. The result is false if the
            // pilot is still out of reach when they run out.
            bool reached = Host.StepUntil(() => Pilot.GetComponent<VehicleEnterExitManager>()!.EnterableVehicles.Count > 0, (int)(seconds * 60f));
            // Released whether or not the pilot arrived, so a failed walk does not leave him
            // marching on.
            Input.SetKey(key, false);
            Host.StepFrame();
            return reached;
        }

        /// <summary>
        /// Needs the pilot on foot at his start, facing the fighter, since it only walks straight
        /// ahead. On return the catapult is already running.
        /// </summary>
        public void Board()
        {
            // Arguments are evaluated left to right, so the message is built after the walk and
            // reports where the pilot stopped.
            Assert.True(WalkUntilInReach(KeyCode.W, 8f), "the pilot did not reach the fighter; at " + Pilot.Transform.Position);
            Press(KeyCode.E);
        }

        /// <summary>
        /// Leaves the ship in free flight just after release, still carrying the catapult's speed
        /// and full throttle; tests that want it over the deck call HoverOverDeck next.
        /// </summary>
        public void BoardAndLaunch()
        {
            Board();
            Assert.True(Host.StepUntil(() => Lander.CurrentState == ShipLanderState.Launched, 60 * 5), "no release");
            // The track's last placement lands with the next physics step.
            Host.StepFrames(2);
        }

        /// <summary>Puts the flying ship level, at rest, at a height over the deck's landing area.</summary>
        public void HoverOverDeck(float height)
        {
            var body = Ship.GetComponent<Rigidbody>()!;
            // The point is in the carrier's own space, so it stays right wherever the carrier
            // stands or faces. The height is that of the ship's origin above the deck, not of its
            // underside.
            var spot = Carrier.TransformPoint(new Vector3(0f, CarrierLayout.DeckTop + height, 40f));
            Ship.Transform.SetPositionAndRotation(spot, Carrier.Rotation);
            // Without clearing both velocities the ship would keep its catapult speed and leave
            // the landing area before a key could be pressed.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // The catapult leaves the forward input at 1; cleared here, it does not push the ship
            // straight off again.
            Ship.GetComponent<VehicleEngines3D>()!.SetMovementInputs(Vector3.Zero);
            // Gives the lander and the prompts time to react to the new place before the caller
            // asserts on them.
            Host.StepFrames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds the level and steps one frame before looking anything up. The number counts from one.
    /// Autoplay and scripted flight are set up, like the level choice, in the callback handed to
    /// the host, not afterwards on a running level.
    /// </summary>
    private static Run Start(int number = CarrierLevel, ControlScheme scheme = ControlScheme.Desktop, bool autoplay = false, bool scripted = false)
    {
        var run = new Run
        {
            Host = LevelHost.Start(scheme: scheme, before: e =>
            {
                // The presence of this service is what switches autoplay on; no flag is set on the
                // level itself.
                if (autoplay) e.Services.Set(new AutoplaySettings());
                if (scripted) GameSetup.EnableScriptedFlight(e);
                GameSetup.SelectLevel(e, number - 1);
            }),
        };
        run.Host.StepFrame();
        // The search yields null where the level has no hangar, and the non-carrier cases assert
        // exactly that.
        run.Hangar = run.Host.Engine.Scenes.FindComponent<CarrierHangar>()!;
        run.Prompts = LevelHost.One<VehiclePromptPanel>(run.Host);
        run.Level = LevelKit.Level(run.Host);
        return run;
    }

    /// <summary>
    /// Half of the rows are carrier levels and half are not. The ordinary levels take the early
    /// return, which checks that they begin with the player already flying and the first wave
    /// already out.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(16, true)]
    [InlineData(19, true)]
    [InlineData(21, false)]
    public void Carrier_levels_start_on_foot_in_the_hangar_and_the_others_in_flight(int number, bool carrier)
    {
        // Checks the row against the level table first, so a renumbered level fails here instead
        // of in a confusing later assert.
        Assert.Equal(carrier, LevelDefinitions.All[number - 1].Carrier);
        using var run = Start(number);
        var agent = run.Agent;
        var ship = LevelHost.PlayerShip(run.Host).GetComponent<Vehicle>()!;
        var rig = LevelHost.One<VehicleCamera>(run.Host);
        var firstPerson = LevelHost.One<FirstPersonCharacterCameraController>(run.Host);
        var waves = run.Level.Waves!;
        if (!carrier)
        {
            Assert.Null(run.Hangar);
            Assert.Same(ship, agent.Vehicle);
            Assert.False(firstPerson.Initialized);
            // Wave indexes count from zero, so 0 means the first wave has spawned; a carrier level
            // shows -1 at this point.
            Assert.Equal(0, waves.LastSpawnedWaveIndex);
            Assert.Equal(LevelController.LevelTime(number - 1), run.Level.timer);
            return;
        }

        Assert.Same(run.Pilot, agent.Vehicle);
        Assert.NotNull(run.Pilot.GetComponent<FirstPersonCharacterController>());
        // PlayerShip and the hangar must agree on one fighter, although the agent is controlling
        // the pilot and not the ship.
        Assert.Same(ship, run.Ship);
        // The fighter stands parked on the catapult's start, kinematic, with nobody in it.
        Assert.Equal(run.Catapult.launchStart!.Position, ship.Transform.Position);
        Assert.True(ship.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(ShipLanderState.Landed, run.Lander.CurrentState);
        Assert.Empty(ship.Occupants);
        // The pilot stands on the hangar floor and the camera sees through his eyes.
        Vector3 local = run.Carrier.InverseTransformPoint(run.Pilot.Transform.Position);
        // Measured in the carrier's space and compared to one decimal, which leaves room for the
        // small settling of the character on the floor.
        Assert.Equal(CarrierLayout.DeckTop + CarrierLayout.PilotStandHeight, local.Y, 1);
        Assert.True(run.Pilot.GetComponent<CharacterController>()!.IsGrounded);
        Assert.True(firstPerson.Initialized);
        var eyes = run.Pilot.Transform.Find(PilotOnFootTemplate.HeadName)!;
        Assert.True(Vector3.Distance(eyes.Position, rig.Transform.Position) < 0.01f, "camera at " + rig.Transform.Position);
        // No enemies until the launch, and time for the walk.
        Assert.Equal(-1, waves.LastSpawnedWaveIndex);
        // The walk is paid for by the hangar's allowance on top of the normal level time; ordinary
        // levels get the level time alone.
        Assert.Equal(LevelController.LevelTime(number - 1) + run.Hangar.boardingAllowance, run.Level.timer);
        Assert.Equal("", run.EnterExitPrompt);
        Assert.Equal("", run.LanderPrompt);
        // The level's controls list (F1) names the keys the prompts name.
        var controls = LevelInterfaceLayout.LiveControls(run.Host.Engine, LevelHost.One<ButtonController>(run.Host), LevelHost.One<ControlSchemeSelector>(run.Host));
        Assert.Equal("E", ControlsReference.Find(controls, ControlsReference.BoardAction)!.Keyboard);
        Assert.Equal("L", ControlsReference.Find(controls, ControlsReference.LandAction)!.Keyboard);
    }

    /// <summary>
    /// Follows one boarding from start to catapult: E out of reach, the walk, the prompt, E in
    /// reach, then keys pressed on the track that must change nothing.
    /// </summary>
    [Fact]
    public void Walking_to_the_fighter_shows_the_enter_prompt_and_E_boards_it_and_starts_the_catapult()
    {
        using var run = Start();
        var hud = LevelHost.One<OnFootInterface>(run.Host);
        Assert.True(hud.OnFoot);
        Vector3 start = run.Pilot.Transform.Position;

        // E out of reach does nothing.
        run.Press(KeyCode.E);
        Assert.Same(run.Pilot, run.Agent.Vehicle);

        Assert.True(run.WalkUntilInReach(KeyCode.W, 8f));
        float walked = Vector3.Distance(start, run.Pilot.Transform.Position);
        // The lower bound proves the pilot did not start within reach; the upper one that he went
        // more or less straight there.
        Assert.InRange(walked, 4f, 16f);
        run.Host.StepFrame();
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);
        Assert.Equal("", run.LanderPrompt);

        // Held for a single frame so that the asserts below see the very beginning of the catapult
        // run.
        run.Press(KeyCode.E, 1);
        Assert.Same(run.Ship, run.Agent.Vehicle);
        // The pilot is not destroyed on boarding: his object is switched off and his enter/exit
        // manager becomes the child of the ship's dock, from which he can later step out.
        Assert.False(run.Pilot.SceneObject.ActiveSelf);
        Assert.Same(run.Pilot.GetComponent<VehicleEnterExitManager>(), run.Hangar.ShipDock!.Child);
        Assert.False(hud.OnFoot);
        Assert.True(run.Catapult.Launching);
        Assert.Same(run.Ship, run.Catapult.LaunchingVehicle);
        // On the track nothing can be landed, launched or left.
        Assert.Equal(ShipLanderState.Launching, run.Lander.CurrentState);
        Assert.Equal("", run.EnterExitPrompt);
        Assert.Equal("", run.LanderPrompt);
        run.Press(KeyCode.L);
        run.Press(KeyCode.E);
        Assert.Same(run.Ship, run.Agent.Vehicle);
        Assert.True(run.Catapult.Launching);
        // Proves that the ship kept moving during the eight frames of key presses. It compares
        // world Z, so it relies on the track running toward positive Z.
        Assert.True(run.Ship.Transform.Position.Z > run.Catapult.launchStart!.Position.Z + 0.1f);
    }

    /// <summary>
    /// Measures two steady states, walking and standing with the prompt shown. Each is preceded by
    /// 30 unmeasured frames, so that first-use allocations do not count.
    /// </summary>
    [Fact]
    public void Walking_in_the_hangar_and_waiting_by_the_fighter_allocate_nothing_per_frame()
    {
        using var run = Start();
        run.Input.SetKey(KeyCode.W, true);
        run.Host.StepFrames(30);
        Assert.Equal(0, AllocationMeter.MinBytes(() => run.Host.StepFrames(10)));
        // W is still held from the start of the test; this call carries the walk on and then
        // releases the key.
        Assert.True(run.WalkUntilInReach(KeyCode.W, 8f));
        run.Host.StepFrames(30);
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);
        Assert.Equal(0, AllocationMeter.MinBytes(() => run.Host.StepFrames(10)));
    }

    [Fact]
    public void The_catapult_releases_the_ship_over_the_deck_at_track_speed_with_full_throttle_and_brings_the_first_wave()
    {
        using var run = Start();
        run.Board();
        var body = run.Ship.GetComponent<Rigidbody>()!;
        var engines = run.Ship.GetComponent<VehicleEngines3D>()!;
        // The enemies wait for the release, not for the boarding, so no wave may have spawned
        // while the ship is on the track.
        Assert.Equal(-1, run.Level.Waves!.LastSpawnedWaveIndex);
        // Waits on the catapult itself, so the lander's state, the rigid body, the throttle and
        // the wave are all read right at the release.
        Assert.True(run.Host.StepUntil(() => !run.Catapult.Launching, 60 * 5));

        Assert.Equal(ShipLanderState.Launched, run.Lander.CurrentState);
        Assert.False(body.IsKinematic);
        // The track curve ends with twice the mean speed along the track.
        float expected = CarrierTemplate.ReleaseSlope * CarrierLayout.LaunchEnd.Z / CarrierTemplate.LaunchSeconds;
        // The dot product takes only the speed along the deck, so sideways or vertical motion
        // cannot make up for a slow release. For example, with a slope of 2 and a mean track speed
        // of 50, 100 is expected and 85 to 115 passes.
        Assert.InRange(Vector3.Dot(body.Velocity, run.Carrier.Forward), expected * 0.85f, expected * 1.15f);
        Assert.Equal(1f, engines.MovementInputs.Z, 2);
        Assert.Equal(0, run.Level.Waves.LastSpawnedWaveIndex);
        // Still over the deck just after the release: the land prompt shows; past the bow it goes.
        Vector3 local = run.Carrier.InverseTransformPoint(run.Ship.Transform.Position);
        Assert.True(local.Z < CarrierLayout.DeckBow, "released at " + local);
        Assert.Equal("PRESS L TO LAND", run.LanderPrompt);
        // Waits for the prompt to vanish and only then checks the position, so a prompt that
        // disappeared too early, before the bow, fails on the next line.
        Assert.True(run.Host.StepUntil(() => run.LanderPrompt.Length == 0, 60 * 3));
        Assert.True(run.Carrier.InverseTransformPoint(run.Ship.Transform.Position).Z > CarrierLayout.DeckBow);
        // The ship can be hurt once it is flying; parked on the deck with nobody aboard it cannot.
        Assert.True(run.Parts.hull!.isDamageable);
    }

    /// <summary>
    /// Wears down hull, shield, missiles and gun heat, so that each thing the deck crew restores
    /// starts from a state that differs from the serviced one.
    /// </summary>
    [Fact]
    public void Landing_on_the_deck_repairs_and_rearms_the_fighter_and_L_takes_off_again()
    {
        using var run = Start();
        run.BoardAndLaunch();
        var parts = run.Parts;
        var service = run.Hangar.service!;
        parts.hull!.Damage(parts.hull.HealthCapacity * 0.6f, Vector3.Zero, null, null);
        // Ten points more than the shield has left, so it is destroyed and not just drained; the
        // service must then revive it as well as refill it.
        parts.shield!.Damage(parts.shield.CurrentHealth + 10f, Vector3.Zero, null, null);
        Assert.True(parts.shield.Destroyed);
        parts.missileCount!.Empty();
        parts.gunHeat!.AddRemove(60f);
        // Read after the damage, as the baseline for the half-way check during the repair.
        float damagedHull = parts.hull.CurrentHealth;

        // Too high over the deck: no prompt, and L does nothing.
        run.HoverOverDeck(CarrierShipFit.LandReach + 6f);
        Assert.Equal("", run.LanderPrompt);
        run.Press(KeyCode.L);
        Assert.Equal(ShipLanderState.Launched, run.Lander.CurrentState);

        run.HoverOverDeck(12f);
        Assert.Equal("PRESS L TO LAND", run.LanderPrompt);
        run.Press(KeyCode.L);
        Assert.Equal(ShipLanderState.Landing, run.Lander.CurrentState);
        // The limit is the lander's own descent time plus ten frames, so a landing that drags on
        // fails as well as one that never ends.
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Landed, (int)(CarrierShipFit.LandSeconds * 60f) + 10));
        Vector3 local = run.Carrier.InverseTransformPoint(run.Ship.Transform.Position);
        Assert.Equal(CarrierLayout.DeckTop + CarrierLayout.ParkedHeight, local.Y, 2);
        Assert.True(run.Ship.GetComponent<Rigidbody>()!.IsKinematic);

        // The crew works on it: the hull rises over the service time, the rest comes at the end.
        run.Host.StepFrames(3);
        Assert.True(service.Servicing);
        Assert.Equal(CarrierService.ServicingText, run.Status);
        Assert.Equal("PRESS L TO LAUNCH", run.LanderPrompt);
        Assert.Equal("PRESS E TO EXIT", run.EnterExitPrompt);
        run.Host.StepSeconds(service.serviceSeconds * 0.5f);
        // Half-way through, the hull must have risen but not be full, which rules out both an
        // instant repair and one that waits for the end. With a capacity of 100 and a hull at 40,
        // anything from 41 to 99 passes.
        Assert.InRange(parts.hull.CurrentHealth, damagedHull + 1f, parts.hull.HealthCapacity - 1f);
        // Half of the service has already passed, so a full service time as limit leaves ample
        // slack.
        Assert.True(run.Host.StepUntil(() => !service.Servicing, (int)(service.serviceSeconds * 60f)));
        Assert.Equal(1, service.ServicesDone);
        Assert.Equal(parts.hull.HealthCapacity, parts.hull.CurrentHealth);
        Assert.False(parts.shield.Destroyed);
        Assert.Equal(parts.shield.HealthCapacity, parts.shield.CurrentHealth);
        Assert.True(parts.missileCount.IsFull);
        Assert.True(parts.gunHeat.IsEmpty);
        Assert.Equal(CarrierService.ServicedText, run.Status);

        // L: straight up to the hover height, then free flight.
        Vector3 landed = run.Ship.Transform.Position;
        // The landed position is taken before this press, because the ship may already be rising
        // during the frames the press steps.
        run.Press(KeyCode.L);
        Assert.Equal(ShipLanderState.Launching, run.Lander.CurrentState);
        Assert.Equal("", run.Status);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launched, (int)(CarrierShipFit.LaunchSeconds * 60f) + 10));
        // The launch height is measured from the deck, but the ship starts at its parked height,
        // so the climb is the difference: with a launch height of 10 and a parked height of 2 it
        // would rise 8.
        Assert.Equal(CarrierShipFit.LaunchHeight - CarrierLayout.ParkedHeight, run.Ship.Transform.Position.Y - landed.Y, 1);
        Assert.False(run.Ship.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(run.Ship, run.Agent.Vehicle);
    }

    [Fact]
    public void On_the_deck_E_lets_the_pilot_out_beside_the_protected_ship_and_boarding_again_takes_off_vertically()
    {
        using var run = Start();
        run.BoardAndLaunch();
        // Flying, E does nothing.
        run.Press(KeyCode.E);
        Assert.Same(run.Ship, run.Agent.Vehicle);

        run.HoverOverDeck(10f);
        run.Press(KeyCode.L);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Landed, 60 * 4));
        run.Press(KeyCode.E);
        Assert.Same(run.Pilot, run.Agent.Vehicle);
        Assert.True(run.Pilot.SceneObject.ActiveSelf);
        var exit = run.Ship.Transform.Find(CarrierShipFit.ExitPointName)!;
        // The small tolerance allows for the frames stepped by the key press, in which the pilot
        // may already settle.
        Assert.True(Vector3.Distance(exit.Position, run.Pilot.Transform.Position) < 0.2f);
        // Gives the character controller time to come to rest on the deck before its grounded flag
        // is read.
        run.Host.StepFrames(10);
        Assert.True(run.Pilot.GetComponent<CharacterController>()!.IsGrounded);
        Assert.True(LevelHost.One<OnFootInterface>(run.Host).OnFoot);
        // Nobody aboard: the deck keeps the ship safe.
        float hull = run.Parts.hull!.CurrentHealth;
        run.Parts.hull.Damage(50f, Vector3.Zero, null, null);
        // The protection blocks the damage outright: the health is unchanged, not just reduced by
        // less.
        Assert.Equal(hull, run.Parts.hull.CurrentHealth);

        run.Host.StepFrames(5);
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);
        run.Press(KeyCode.E, 1);
        Assert.Same(run.Ship, run.Agent.Vehicle);
        // Off the catapult, the lander takes off.
        Assert.False(run.Catapult.Launching);
        Assert.Equal(ShipLanderState.Launching, run.Lander.CurrentState);
        // Boarding lifts the protection at once, while the ship is still climbing.
        Assert.True(run.Parts.hull.isDamageable);
    }

    /// <summary>
    /// Two separate checks in one run: first the look, then the rescue, which is provoked by
    /// placing the pilot beside the deck instead of walking him there.
    /// </summary>
    [Fact]
    public void The_mouse_looks_around_on_foot_and_a_pilot_who_walks_off_the_deck_is_brought_back_to_the_hangar()
    {
        using var run = Start();
        var body = run.Pilot.Transform;
        var gimbal = run.Pilot.GetComponent<GimbalController>()!;
        float yaw = body.EulerAngles.Y;
        // The head starts level, so the later pivot angle comes from the mouse move alone.
        Assert.Equal(0f, gimbal.VerticalPivotAngle, 3);
        // The mouse right and down: the body turns right, the head tips down (a positive pivot angle).
        run.Input.SetMousePosition(run.Input.MousePosition + new Vector2(60f, 40f));
        run.Host.StepFrame();
        // DeltaAngle takes the short way round, so a turn across the 360 mark still counts
        // properly: from 350 to 10 is +20, not -340.
        Assert.InRange(Mathx.DeltaAngle(yaw, body.EulerAngles.Y), 5f, 30f);
        Assert.InRange(gimbal.VerticalPivotAngle, 2f, 30f);

        var start = run.Hangar.pilotStart!.Position;
        // Three units outside the side edge and one above deck height, so there is nothing of the
        // deck beneath him and he falls.
        body.Position = run.Carrier.TransformPoint(new Vector3(CarrierLayout.DeckHalfWidth + 3f, CarrierLayout.DeckTop + 1f, 30f));
        // Exactly one rescue is expected, within 300 frames.
        Assert.True(run.Host.StepUntil(() => run.Hangar.Rescues == 1, 60 * 5), "not rescued; at " + body.Position);
        Assert.True(Vector3.Distance(start, body.Position) < 0.3f);
        run.Host.StepFrames(5);
        Assert.True(run.Pilot.GetComponent<CharacterController>()!.IsGrounded);
    }

    [Fact]
    public void A_gamepad_walks_looks_and_boards()
    {
        using var run = Start();
        run.Input.SetGamepadConnected(true);
        var body = run.Pilot.Transform;
        float yaw = body.EulerAngles.Y;
        run.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0.8f);
        run.Host.StepSeconds(0.25f);
        run.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0f);
        float turned = Mathx.DeltaAngle(yaw, body.EulerAngles.Y);
        // Expected turn is deflection times look speed times time, with 30 percent either way for
        // smoothing and frame timing. At a look speed of 100 degrees a second that is 0.8 * 100 *
        // 0.25 = 20, so 14 to 26 passes.
        Assert.InRange(turned, 0.8f * OnFootControlsLayout.StickLookSpeed * 0.25f * 0.7f, 0.8f * OnFootControlsLayout.StickLookSpeed * 0.25f * 1.3f);
        // Turns back by the same deflection for the same time, so the pilot faces the fighter
        // again; the walk below only goes straight ahead.
        run.Input.SetGamepadAxis(GamepadAxis.RightStickX, -0.8f);
        run.Host.StepSeconds(0.25f);
        run.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0f);
        run.Host.StepFrame();

        run.Input.SetGamepadAxis(GamepadAxis.LeftStickY, 1f);
        bool reached = run.Host.StepUntil(() => run.Pilot.GetComponent<VehicleEnterExitManager>()!.EnterableVehicles.Count > 0, 60 * 8);
        run.Input.SetGamepadAxis(GamepadAxis.LeftStickY, 0f);
        Assert.True(reached, "at " + body.Position);
        // Pressed for one frame and released for one, the same timing as a one-frame key press.
        run.Input.SetGamepadButton(GamepadButton.West, true);
        run.Host.StepFrame();
        run.Input.SetGamepadButton(GamepadButton.West, false);
        run.Host.StepFrame();
        Assert.Same(run.Ship, run.Agent.Vehicle);
        Assert.True(run.Catapult.Launching);
    }

    /// <summary>
    /// Goes through the full circle with on-screen controls only: walk, board, catapult, land, take
    /// off. At each change it checks which widgets are showing.
    /// </summary>
    [Fact]
    public void Touch_controls_walk_board_land_and_take_off()
    {
        using var run = Start(scheme: ControlScheme.Touch);
        var events = UIEventSystem.Of(run.Host.Engine);
        var touch = run.Host.Engine.Scenes.Find("TouchControls")!.Transform;
        // The walk stick sits in its own on-foot group, so its visibility is read through the
        // hierarchy, not from its own active flag.
        var walk = touch.Find(OnFootControlsLayout.TouchGroupName + "/" + OnFootControlsLayout.WalkStickName)!.SceneObject;
        var flightStick = touch.Find("Stick")!.SceneObject;
        var enter = touch.Find(OnFootControlsLayout.EnterExitButtonName)!.SceneObject;
        var land = touch.Find(OnFootControlsLayout.LanderButtonName)!.SceneObject;
        Assert.True(walk.ActiveInHierarchy);
        Assert.False(flightStick.ActiveInHierarchy);
        Assert.False(enter.ActiveSelf);
        // The touch scheme does not look with the mouse.
        float yaw = run.Pilot.Transform.EulerAngles.Y;
        // A mouse move of this kind turns the pilot in the desktop scheme; here the yaw must stay
        // as it was.
        run.Input.SetMousePosition(run.Input.MousePosition + new Vector2(80f, 0f));
        run.Host.StepFrame();
        Assert.Equal(yaw, run.Pilot.Transform.EulerAngles.Y, 3);

        // Stick pushed up: walk forward until the fighter is in reach, then the ENTER button shows.
        var stick = walk.GetComponent<Joystick>()!;
        var rect = walk.GetComponent<RectTransform>()!;
        // Pressing at a distance of Range from the centre gives full deflection. The pointer stays
        // down, under id 7, until the matching PointerUp.
        events.PointerDown(7, rect.LocalToScreenPoint(rect.Rect.Center + new Vector2(0f, stick.Range)));
        // Waits for the button itself and not for the reach list, so this also proves that the
        // button appears on arrival.
        bool reached = run.Host.StepUntil(() => enter.ActiveSelf, 60 * 8);
        events.PointerUp(7, rect.LocalToScreenPoint(rect.Rect.Center));
        Assert.True(reached, "at " + run.Pilot.Transform.Position);
        Assert.Equal("ENTER", enter.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
        Tap(run, enter);
        Assert.Same(run.Ship, run.Agent.Vehicle);
        Assert.True(run.Catapult.Launching);
        Assert.True(flightStick.ActiveInHierarchy);
        Assert.False(walk.ActiveInHierarchy);

        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launched, 60 * 5));
        // The touch throttle takes over the catapult's full throttle.
        run.Host.StepFrames(3);
        // Both the engine input and the slider must read 1: if the slider had started elsewhere,
        // handing control to it would have cut the speed the catapult gave.
        Assert.Equal(1f, run.Ship.GetComponent<VehicleEngines3D>()!.MovementInputs.Z, 3);
        Assert.Equal(1f, touch.Find("Throttle")!.SceneObject.GetComponent<Slider>()!.Value, 3);
        run.HoverOverDeck(10f);
        run.Host.StepFrame();
        Assert.True(land.ActiveSelf);
        Assert.Equal("LAND", land.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
        Tap(run, land);
        Assert.Equal(ShipLanderState.Landing, run.Lander.CurrentState);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Landed, 60 * 4));
        run.Host.StepFrame();
        // Landing and taking off share one button; only its label follows the lander's state.
        Assert.Equal("LAUNCH", land.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
        Tap(run, land);
        Assert.Equal(ShipLanderState.Launching, run.Lander.CurrentState);
        Assert.Same(run.Ship, run.Agent.Vehicle);
    }

    /// <summary>
    /// The two rows reach the two end screens: time running out with the pilot on foot, and the
    /// level won with the ship on the deck. Both first make sure that prompts are showing, then
    /// that nothing of them remains.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_prompts_leave_the_screen_to_the_end_screens(bool landed)
    {
        // On foot by the fighter when the time runs out; or repaired on the deck (touch scheme) when the level is won.
        using var run = Start(scheme: landed ? ControlScheme.Touch : ControlScheme.Desktop);
        if (landed)
        {
            // Keys still work under the touch scheme, so the shared helpers can be used here.
            run.Board();
            Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launched, 60 * 5));
            run.HoverOverDeck(10f);
            run.Press(KeyCode.L);
            Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Landed, 60 * 4));
            run.Host.StepFrames(3);
            Assert.Equal(CarrierService.ServicingText, run.Status);
            Assert.NotEqual("", run.LanderPrompt);
        }
        else
        {
            Assert.True(run.WalkUntilInReach(KeyCode.W, 8f));
            run.Host.StepFrame();
        }
        Assert.NotEqual("", run.EnterExitPrompt);
        // The objects are gathered while visible, so that the check after the end screen looks at
        // the very same ones.
        var lines = new List<SceneObject> { run.Prompts.enterExitText!.SceneObject, run.Prompts.landerText!.SceneObject, run.Prompts.statusText!.SceneObject };
        foreach (var plate in run.Prompts.plates) lines.Add(plate.Backdrop);
        // Without a plate showing beforehand, the final check that none is showing would pass
        // without proving anything.
        Assert.Contains(run.Prompts.plates, p => p.Backdrop.ActiveInHierarchy);

        SceneObject screen;
        if (landed)
        {
            // Opens the win screen directly, which spares the test from having to beat the waves.
            run.Level.LevelMenu();
            screen = run.Level.LevelMenuCanvas!;
        }
        else
        {
            // The bar's fill is the share of time left, so emptying it makes the time run out at
            // once; the lose panel follows only after the end delay.
            run.Level.timerBar!.FillAmount = 0f;
            Assert.True(run.Host.StepUntil(() => run.Level.losePanel!.ActiveSelf, (int)(LevelController.EndDelay * 60f) + 10));
            screen = run.Level.losePanel!;
        }
        run.Host.StepFrame();
        Assert.True(screen.ActiveInHierarchy);
        Assert.DoesNotContain(lines, l => l.ActiveInHierarchy);
        // The touch controls may be absent from the scene or merely hidden; either is accepted.
        var touch = run.Host.Engine.Scenes.Find("TouchControls");
        Assert.True(touch == null || !touch.ActiveInHierarchy);
    }

    /// <summary>
    /// The kinds of input a prompt can name. Touch also selects the touch scheme at the start,
    /// while the other two run in the desktop scheme.
    /// </summary>
    public enum Device
    {
        Keys,
        Gamepad,
        Touch,
    }

    /// <summary>
    /// Each row gives the four prompts of one device, in the order they are met: enter, land,
    /// launch, exit.
    /// </summary>
    [Theory]
    [InlineData(Device.Keys, "PRESS E TO ENTER", "PRESS L TO LAND", "PRESS L TO LAUNCH", "PRESS E TO EXIT")]
    [InlineData(Device.Gamepad, "PRESS X TO ENTER", "PRESS B TO LAND", "PRESS B TO LAUNCH", "PRESS X TO EXIT")]
    [InlineData(Device.Touch, "TAP ENTER", "TAP LAND", "TAP LAUNCH", "TAP EXIT")]
    public void The_prompts_name_the_key_the_button_or_the_tap_of_the_device_in_use(Device device, string enter, string land, string launch, string exit)
    {
        using var run = Start(scheme: device == Device.Touch ? ControlScheme.Touch : ControlScheme.Desktop);
        // May be null when the scene has no touch controls; the buttons found through it are used
        // in the touch row only.
        var touch = run.Host.Engine.Scenes.Find("TouchControls")?.Transform;
        var enterButton = touch?.Find(OnFootControlsLayout.EnterExitButtonName)?.SceneObject;
        var landButton = touch?.Find(OnFootControlsLayout.LanderButtonName)?.SceneObject;
        bool reached;
        // The gamepad row must walk with the stick, because the prompt follows the last device
        // used and a key press would switch it back to the keyboard.
        if (device == Device.Gamepad)
        {
            run.Input.SetGamepadConnected(true);
            run.Input.SetGamepadAxis(GamepadAxis.LeftStickY, 1f);
            reached = run.Host.StepUntil(() => run.Pilot.GetComponent<VehicleEnterExitManager>()!.EnterableVehicles.Count > 0, 60 * 8);
            run.Input.SetGamepadAxis(GamepadAxis.LeftStickY, 0f);
            run.Host.StepFrame();
        }
        else
        {
            // Touch walks with the W key too: in the touch scheme the prompt still names the tap.
            reached = run.WalkUntilInReach(KeyCode.W, 8f);
        }
        Assert.True(reached, "at " + run.Pilot.Transform.Position);
        run.Host.StepFrame();
        Assert.Equal(enter, run.EnterExitPrompt);
        Act(run, device, KeyCode.E, GamepadButton.West, enterButton);
        Assert.Same(run.Ship, run.Agent.Vehicle);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launched, 60 * 5));

        run.HoverOverDeck(10f);
        run.Host.StepFrame();
        Assert.Equal(land, run.LanderPrompt);
        Act(run, device, KeyCode.L, GamepadButton.East, landButton);
        Assert.Equal(ShipLanderState.Landing, run.Lander.CurrentState);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Landed, 60 * 4));
        run.Host.StepFrame();
        Assert.Equal(launch, run.LanderPrompt);
        Assert.Equal(exit, run.EnterExitPrompt);
    }

    /// <summary>Presses the key, the gamepad button or taps the on-screen button.</summary>
    private static void Act(Run run, Device device, KeyCode key, GamepadButton button, SceneObject? touchButton)
    {
        // Every branch steps exactly two frames, one pressed and one released, so the asserts that
        // follow see the same moment whatever the device.
        switch (device)
        {
            case Device.Keys:
                run.Press(key, 1);
                break;
            case Device.Gamepad:
                run.Input.SetGamepadButton(button, true);
                run.Host.StepFrame();
                run.Input.SetGamepadButton(button, false);
                run.Host.StepFrame();
                break;
            default:
                // Only the touch row comes here, and it must have found its button; the other rows
                // may pass null.
                Tap(run, touchButton!);
                break;
        }
    }

    /// <summary>
    /// Switches devices one after the other in a single run, with the pilot standing by the fighter
    /// throughout so that the enter prompt stays up.
    /// </summary>
    [Fact]
    public void The_enter_prompt_follows_a_switch_of_scheme_and_the_last_device_touched()
    {
        using var run = Start();
        Assert.True(run.WalkUntilInReach(KeyCode.W, 8f));
        run.Host.StepFrame();
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);

        // A gamepad plugged in but not touched changes nothing; a button or a stick pushed does.
        run.Input.SetGamepadConnected(true);
        run.Host.StepFrames(2);
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);
        // The right stick only turns the pilot, so he stays within reach and the prompt changes
        // its wording without disappearing.
        run.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0.8f);
        run.Host.StepFrame();
        run.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0f);
        run.Host.StepFrames(2);
        Assert.Equal(PromptDevice.Gamepad, run.Prompts.Device);
        Assert.Equal("PRESS X TO ENTER", run.EnterExitPrompt);
        // Back on the keyboard.
        run.Press(KeyCode.LeftShift);
        // Shift neither boards nor walks him away, which shows that a key unrelated to the prompt
        // is enough to bring the keyboard wording back.
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);

        // F2: the touch scheme, whose button the prompt names; F2 again: the keys.
        run.Press(KeyCode.F2, 1);
        run.Host.StepFrame();
        Assert.Equal("TAP ENTER", run.EnterExitPrompt);
        var enter = run.Host.Engine.Scenes.Find("TouchControls")!.Transform.Find(OnFootControlsLayout.EnterExitButtonName)!.SceneObject;
        Assert.True(enter.ActiveInHierarchy);
        run.Press(KeyCode.F2, 1);
        run.Host.StepFrame();
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);
        // Unplugged: the keys.
        run.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0.8f);
        run.Host.StepFrame();
        Assert.Equal(PromptDevice.Gamepad, run.Prompts.Device);
        // The stick is still pushed when the gamepad goes, so the prompt must follow the
        // connection and not the last axis value.
        run.Input.SetGamepadConnected(false);
        run.Host.StepFrames(2);
        Assert.Equal("PRESS E TO ENTER", run.EnterExitPrompt);
    }

    /// <summary>
    /// Presses and releases at the button's centre with one pointer id, a frame apart, so the two
    /// events form a click. The button must be active and have a RectTransform. Id 3 differs from
    /// the 7 used for the walk stick, so the two cannot be mixed up.
    /// </summary>
    private static void Tap(Run run, SceneObject button)
    {
        var events = UIEventSystem.Of(run.Host.Engine);
        var rect = button.GetComponent<RectTransform>()!;
        var at = rect.LocalToScreenPoint(rect.Rect.Center);
        events.PointerDown(3, at);
        run.Host.StepFrame();
        events.PointerUp(3, at);
        run.Host.StepFrame();
    }

    /// <summary>
    /// No input is simulated here: walking, boarding and flying must all come from the autoplay
    /// components.
    /// </summary>
    [Fact]
    public void The_autoplay_pilot_walks_to_the_fighter_boards_it_and_launches_into_the_fight()
    {
        using var run = Start(autoplay: true);
        var auto = LevelHost.One<AutoBoarding>(run.Host);
        Assert.Same(run.Pilot, run.Agent.Vehicle);
        Assert.True(auto.Initialized);
        Assert.True(run.Host.StepUntil(() => run.Agent.Vehicle == run.Ship, 60 * 8), "not aboard; pilot at " + run.Pilot.Transform.Position);
        Assert.Equal(1, auto.Boardings);
        // The boarding helper switches itself off once its job is done, leaving the ship to the
        // computer pilot.
        Assert.False(auto.Initialized);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launched, 60 * 5));
        Assert.Equal(0, run.Level.Waves!.LastSpawnedWaveIndex);
        var brain = EnemyPilotTemplate.ComputerPilot(GameAgentManager.Instance!.FocusedGameAgent!.SceneObject)!;
        Assert.True(brain.Initialized);
        // The computer pilot flies it away from the carrier, toward the enemies.
        var end = run.Catapult.launchEnd!.Position;
        // Sixty units from the end of the track within ten seconds shows that it really flies off
        // and does not hang about the bow.
        Assert.True(run.Host.StepUntil(() => Vector3.Distance(run.Ship.Transform.Position, end) > 60f, 60 * 10));
        Assert.False(run.Ship.Destroyed);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(19)]
    public void Off_the_catapult_the_autoplay_pilot_holds_course_until_clear_of_the_carrier_then_fights(int number)
    {
        using var run = Start(number, autoplay: true);
        var piloting = LevelHost.One<CarrierPilotingBehaviour>(run.Host);
        var brain = EnemyPilotTemplate.ComputerPilot(run.Agent.SceneObject)!;
        // The carrier behaviour is first in the list. An index above 0 therefore means that
        // another behaviour has the ship, which is how the tests recognise the fight.
        Assert.Same(piloting, brain.behaviours[0]);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launched, 60 * 15), "not launched");
        run.Host.StepFrame();
        Assert.Equal(CarrierPilotingPhase.Departing, piloting.Phase);
        var body = run.Ship.GetComponent<Rigidbody>()!;
        // The speed at release is the yardstick for the whole departure: it may not drop below 95
        // percent of it.
        float released = body.Velocity.Length();

        // Straight out over the bow, never slowing, every frame farther from the carrier.
        float last = piloting.DistanceFromCarrier(run.Ship.Transform.Position);
        int frames = 0;
        while (piloting.Phase == CarrierPilotingPhase.Departing)
        {
            // Bounds the loop by the behaviour's own longest departure, plus two frames, so a
            // departure that never ends fails instead of hanging the test.
            Assert.True(++frames <= (int)(piloting.maxDepartureSeconds * 60f) + 2, "still departing");
            run.Host.StepFrame();
            float now = piloting.DistanceFromCarrier(run.Ship.Transform.Position);
            // The small allowance absorbs rounding; any real turn back toward the carrier fails,
            // and the message gives the ship's place in carrier space.
            Assert.True(now >= last - 0.01f, "back toward the carrier at " + run.Carrier.InverseTransformPoint(run.Ship.Transform.Position));
            Assert.True(body.Velocity.Length() >= released * 0.95f, "slowed to " + body.Velocity.Length());
            Assert.True(Vector3.Dot(body.Velocity, run.Carrier.Forward) > 0f);
            last = now;
        }
        Assert.Equal(1, piloting.Departures);
        // The loop ends with the distance from the frame in which the phase changed, so this
        // checks that the departure ended by clearance and not by its time limit.
        Assert.True(last >= piloting.departureClearance, "ended " + last + " from the carrier");

        // The fight has the ship; it does not come back to crawl around the bow.
        Assert.True(run.Host.StepUntil(() => brain.currentBehaviourIndex > 0, 10));
        float nearest = float.MaxValue;
        // Watches two more seconds and keeps the smallest distance, so even a brief pass near the
        // carrier is caught.
        for (int i = 0; i < 120; i++)
        {
            run.Host.StepFrame();
            nearest = MathF.Min(nearest, piloting.DistanceFromCarrier(run.Ship.Transform.Position));
        }
        Assert.True(nearest > 15f, "came within " + nearest + " of the carrier");
        Assert.Equal(CarrierPilotingPhase.Idle, piloting.Phase);
    }

    /// <summary>
    /// Covers a full return: departure, damage, approach, descent, landing, service, and a second
    /// departure. The counters of departures, returns and services tell the first round from the
    /// second.
    /// </summary>
    [Fact]
    public void With_a_low_hull_the_autoplay_pilot_lands_on_the_carrier_is_repaired_and_re_armed_and_flies_again()
    {
        using var run = Start(autoplay: true);
        // The first wave stays held: nothing but the carrier's part of the pilot decides to go back.
        run.Hangar.waves = null;
        var piloting = LevelHost.One<CarrierPilotingBehaviour>(run.Host);
        var service = run.Hangar.service!;
        Assert.True(run.Host.StepUntil(() => piloting.Departures == 1, 60 * 20), "no departure");
        var hull = run.Parts.hull!;
        // Lets the first departure settle, so that Idle is confirmed before the damage and the
        // return can only be caused by it.
        run.Host.StepSeconds(1f);
        Assert.Equal(CarrierPilotingPhase.Idle, piloting.Phase);

        hull.Damage(hull.HealthCapacity * 0.7f, Vector3.Zero, null, null);
        run.Parts.missileCount!.Empty();
        // Confirms the set-up: 70 percent damage must leave the hull below the behaviour's own
        // threshold, or the next assert would fail for the wrong reason.
        Assert.True(hull.CurrentHealth < hull.HealthCapacity * piloting.returnHullFraction);
        run.Host.StepFrame();
        Assert.Equal(CarrierPilotingPhase.Approaching, piloting.Phase);
        // Flying back and coming down allocate nothing per frame.
        Assert.Equal(0, AllocationMeter.MinBytes(() => run.Host.StepFrames(10)));
        Assert.True(run.Host.StepUntil(() => piloting.Phase == CarrierPilotingPhase.Descending, 60 * 20), "no descent; " + piloting.Phase);
        Assert.Equal(0, AllocationMeter.MinBytes(() => run.Host.StepFrames(10)));

        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Landed, 60 * 30),
            "not landed; " + piloting.Phase + " at " + run.Carrier.InverseTransformPoint(run.Ship.Transform.Position));
        Assert.Equal(1, piloting.Returns);
        // On the landing area, nose to the bow, where the crew reaches it.
        Vector3 local = run.Carrier.InverseTransformPoint(run.Ship.Transform.Position);
        Assert.Equal(CarrierLayout.DeckTop + CarrierLayout.ParkedHeight, local.Y, 1);
        Assert.InRange(local.X, -CarrierLayout.LandingHalfWidth, CarrierLayout.LandingHalfWidth);
        Assert.InRange(local.Z, CarrierLayout.LandingAft, CarrierLayout.LandingFore);
        // For unit vectors a dot product of 0.95 is an angle of about 18 degrees, so the nose may
        // be off the bow by that much at most.
        Assert.True(Vector3.Dot(run.Ship.Transform.Forward, run.Carrier.Forward) > 0.95f);
        Assert.False(run.Ship.Destroyed);

        Assert.True(run.Host.StepUntil(() => service.ServicesDone == 1, (int)(service.serviceSeconds * 60f) + 10));
        Assert.Equal(hull.HealthCapacity, hull.CurrentHealth);
        Assert.True(run.Parts.missileCount.IsFull);
        // Off again, vertically, then out over the bow and back to its business.
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launching, 30));
        // A departure is counted when it is complete, so reaching 2 means the ship has climbed and
        // also flown clear of the carrier.
        Assert.True(run.Host.StepUntil(() => piloting.Departures == 2, 60 * 8), "no second departure; " + piloting.Phase);
        Assert.True(piloting.DistanceFromCarrier(run.Ship.Transform.Position) >= piloting.departureClearance);
        run.Host.StepSeconds(3f);
        Assert.Equal(ShipLanderState.Launched, run.Lander.CurrentState);
        // Three seconds after leaving it has not turned back, so a repaired ship does not start
        // another return.
        Assert.Equal(1, piloting.Returns);
        Assert.Same(run.Ship, run.Agent.Vehicle);
    }

    /// <summary>
    /// The first four values each spoil one condition for going back; Clear leaves all of them met
    /// and is the only row that expects a return.
    /// </summary>
    public enum ReturnCase
    {
        HullHalfFull,
        EnemyClose,
        CarrierFar,
        LittleTimeLeft,
        Clear,
    }

    [Theory]
    [InlineData(ReturnCase.HullHalfFull, false)]
    [InlineData(ReturnCase.EnemyClose, false)]
    [InlineData(ReturnCase.CarrierFar, false)]
    [InlineData(ReturnCase.LittleTimeLeft, false)]
    [InlineData(ReturnCase.Clear, true)]
    public void The_autoplay_pilot_goes_back_only_with_a_low_hull_the_carrier_near_no_enemy_close_and_time_left(ReturnCase situation, bool returns)
    {
        using var run = Start(autoplay: true);
        var piloting = LevelHost.One<CarrierPilotingBehaviour>(run.Host);
        Assert.True(run.Host.StepUntil(() => piloting.Departures == 1, 60 * 20), "no departure");
        var wave = run.Level.Waves!.waveControllers[0];
        // Enemies count only once their warp is finished; spawners of another kind have nothing to
        // wait for and pass straight away.
        Assert.True(run.Host.StepUntil(() => wave.spawners.TrueForAll(s => s is not SpaceshipWarpSpawn w || w.Finished), 60 * 3), "still warping");
        // A spawner may have no vehicle, or one that is already destroyed; neither could be the
        // close enemy this test needs.
        var enemies = wave.spawners.Select(s => s.Vehicle).Where(v => v != null && !v.Destroyed).ToList();
        Assert.NotEmpty(enemies);
        var ship = run.Ship.Transform;
        float nearest = enemies.Min(e => Vector3.Distance(e!.Transform.Position, ship.Position));
        // In every row but EnemyClose the enemies must really be far off, or a refusal could come
        // from them and not from the condition under test.
        Assert.True(situation == ReturnCase.EnemyClose || nearest > piloting.enemyDistance, "an enemy at " + nearest);

        var hull = run.Parts.hull!;
        // Only the half-full row uses 0.5; the others use 0.3, low enough for a return, as the
        // Clear row shows.
        hull.SetHealth(hull.HealthCapacity * (situation == ReturnCase.HullHalfFull ? 0.5f : 0.3f));
        if (situation == ReturnCase.EnemyClose)
        {
            var enemy = enemies[0]!;
            // Half the limit distance, straight ahead: with a limit of 100 the enemy is put 50
            // away.
            enemy.Transform.Position = ship.Position + ship.Forward * (piloting.enemyDistance * 0.5f);
        }
        if (situation == ReturnCase.CarrierFar)
        {
            Vector3 away = Vector3.Normalize(ship.Position - run.Carrier.Position);
            // Moves the ship outward along the line it is already on, to 200 units beyond the
            // range within which it would return.
            ship.Position = run.Carrier.Position + away * (piloting.returnRange + 200f);
        }
        // Time left is fill times timer, so dividing the wanted seconds by the timer gives the
        // fill. With a minimum of 40 and a timer of 200, (40 - 10) / 200 = 0.15 leaves 30 seconds,
        // ten too few.
        if (situation == ReturnCase.LittleTimeLeft) run.Level.timerBar!.FillAmount = (piloting.minSecondsLeft - 10f) / run.Level.timer;
        run.Host.StepFrames(3);
        Assert.Equal(returns, piloting.Phase == CarrierPilotingPhase.Approaching);
    }

    /// <summary>
    /// Brings the hull down to 20 percent, lower than the hull that triggers a return on carrier
    /// levels, and expects the carrier behaviour to stay idle and uninitialized while another one
    /// flies.
    /// </summary>
    [Fact]
    public void Without_a_carrier_the_autoplay_pilot_has_no_carrier_to_go_back_to()
    {
        using var run = Start(1, autoplay: true);
        var piloting = LevelHost.One<CarrierPilotingBehaviour>(run.Host);
        // Found through the host, since the run's Ship property needs a hangar that this level
        // does not have.
        var ship = LevelHost.PlayerShip(run.Host).GetComponent<Vehicle>()!;
        var hull = ship.GetComponent<ShipCombatParts>()!.hull!;
        hull.SetHealth(hull.HealthCapacity * 0.2f);
        run.Host.StepSeconds(1f);
        Assert.False(piloting.Initialized);
        Assert.Equal(CarrierPilotingPhase.Idle, piloting.Phase);
        Assert.True(EnemyPilotTemplate.ComputerPilot(run.Agent.SceneObject)!.currentBehaviourIndex > 0);
    }

    [Fact]
    public void Scripted_flight_boards_first_and_holds_the_touch_widgets_only_once_it_flies()
    {
        using var run = Start(scripted: true);
        var touch = run.Host.Engine.Scenes.Find("TouchControls")!.Transform;
        var stick = touch.Find("Stick")!.SceneObject.GetComponent<Joystick>()!;
        var walk = touch.Find(OnFootControlsLayout.TouchGroupName + "/" + OnFootControlsLayout.WalkStickName)!.SceneObject.GetComponent<Joystick>()!;
        // Half a second in, the pilot is still walking, and the script must not yet have taken
        // hold of either stick.
        run.Host.StepSeconds(0.5f);
        Assert.Same(run.Pilot, run.Agent.Vehicle);
        Assert.False(walk.IsHeld);
        Assert.False(stick.IsHeld);
        Assert.True(run.Host.StepUntil(() => run.Lander.CurrentState == ShipLanderState.Launched, 60 * 12), "not launched");
        // The script takes the flight stick only now that the ship is free; the limit above covers
        // the walk, the boarding and the catapult together.
        Assert.True(stick.IsHeld);
        Assert.Same(run.Ship, run.Agent.Vehicle);
    }
}
