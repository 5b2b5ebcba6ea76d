/*
 * Checks the launcher that carries a ship along a track on a carrier and releases it at speed.
 * Make builds the carrier, a parked fighter and the game state and rumble managers, lets the test
 * change the launcher, then runs one frame, in which a launch on start begins. The tests step on
 * from there and read the ship's body, the deck collider, the game state and the launch count. The
 * deck collider is off from creation until a launch ends.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Physics;

namespace Voidwing.Tests.Framework.Flight;

public class CarrierLaunchTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public CarrierLaunch Launcher = null!;
        public BoxCollider Deck = null!;
        public Vehicle Ship = null!;
        public Rigidbody Body = null!;
        public VehicleEngines3D Engines = null!;
        public GameStateManager States = null!;
        public GameState Launching = new("Launching");
        public GameState Launched = new("Launched");
        public RumbleManager Rumbles = null!;
        /// <summary>
        /// One entry for each rumble event, so an empty list means that nothing rumbled.
        /// </summary>
        public readonly List<float> RumbleLevels = new();
        public int LaunchedCount;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A carrier (a solid deck the ship sits inside, a 100 m track along +X from (0, 5, 0)) and a fighter parked off
    /// the track facing back, with the game-state and rumble managers.
    /// </summary>
    private static Rig Make(Action<CarrierLaunch>? configure = null, bool launchOnStart = true)
    {
        var rig = new Rig();
        rig.Host = PhysicsScenes.Host(scene =>
        {
            var managers = new SceneObject("Managers");
            rig.States = managers.AddComponent<GameStateManager>();
            rig.States.gameStates.Add(new GameStateInstance { gameState = rig.Launching });
            rig.States.gameStates.Add(new GameStateInstance { gameState = rig.Launched });
            rig.Rumbles = managers.AddComponent<RumbleManager>();
            scene.Add(managers);

            var ship = PhysicsScenes.Sphere("Ship", new Vector3(-20f, 5f, 30f), 1f);
            // Parked off the track and facing away, so both the move to the start and the turn
            // toward the end can be seen in the checks.
            ship.Transform.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
            rig.Body = ship.GetComponent<Rigidbody>()!;
            rig.Ship = ship.AddComponent<Vehicle>();
            rig.Engines = ship.AddComponent<VehicleEngines3D>();
            rig.Engines.Reset();
            scene.Add(ship);

            // The track runs through the inside of this box, so the ship would overlap the deck if
            // its collider stayed on during a launch.
            var carrier = PhysicsScenes.Box("Carrier", new Vector3(50f, 4f, 0f), new Vector3(120f, 4f, 20f));
            rig.Deck = carrier.GetComponent<BoxCollider>()!;
            var start = carrier.CreateChild("LaunchStart").Transform;
            // Position is in world space, so the carrier's own offset doesn't shift the track; its
            // ends are 100 m apart along +X.
            start.Position = new Vector3(0f, 5f, 0f);
            var end = carrier.CreateChild("LaunchEnd").Transform;
            end.Position = new Vector3(100f, 5f, 0f);
            rig.Launcher = carrier.AddComponent<CarrierLaunch>();
            rig.Launcher.carrierColliders.Add(rig.Deck);
            rig.Launcher.launchStart = start;
            rig.Launcher.launchEnd = end;
            // A straight curve makes progress equal to the share of time elapsed, so x = 100 x t /
            // 3 with the 3 s launch time.
            rig.Launcher.launchCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            rig.Launcher.launchingGameState = rig.Launching;
            rig.Launcher.launchingFinishedGameState = rig.Launched;
            rig.Launcher.startingLaunchVehicle = rig.Ship;
            rig.Launcher.launchOnStart = launchOnStart;
            rig.Launcher.launchAudio = carrier.AddComponent<AudioSource>();
            rig.Launcher.onLaunched.AddListener(() => rig.LaunchedCount++);
            // Comes last, so a test can override any setting above, yet before the carrier joins
            // the scene and the launch can start.
            configure?.Invoke(rig.Launcher);
            scene.Add(carrier);
        });
        // Attached before the first frame, so no rumble of the launch is missed.
        rig.Rumbles.onRumble.AddListener(rig.RumbleLevels.Add);
        rig.Host.StepFrame(); // starts run: the launch begins
        return rig;
    }

    [Fact]
    public void The_ship_rides_the_track_then_leaves_at_its_last_step_speed_with_full_throttle()
    {
        using var rig = Make();
        Assert.False(rig.Deck.Enabled, "the carrier's colliders are off from creation");
        Assert.True(rig.Launcher.Launching);
        Assert.Same(rig.Launching, rig.States.CurrentGameState);
        Assert.True(rig.Body.IsKinematic);
        Assert.True(rig.Launcher.launchAudio!.PendingDelay > 1.9f, "the sound waits its delay");
        // Placed at the start facing the end.
        Assert.True(Vector3.Distance(rig.Ship.Transform.Position, new Vector3(0f, 5f, 0f)) < 1f);
        Assert.True(Vector3.Dot(rig.Ship.Transform.Forward, Vector3.UnitX) > 0.9999f);

        // Halfway through the 3 s: halfway along the linear track, throttle from the curve, rumbling.
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(50f, rig.Body.Position.X, 0);
        Assert.Equal(5f, rig.Body.Position.Y, 3);
        Assert.Equal(0.5f, rig.Engines.movementInputs.Z, 1);
        Assert.NotEmpty(rig.RumbleLevels);
        Assert.Equal(0, rig.LaunchedCount);

        // Keeps the last two positions seen while the launch was still running. The predicate
        // returns before recording once the launch has ended, so the difference covers one step on
        // the track and not the first step of free flight.
        float xBefore = 0f, xLast = 0f;
        rig.Host.StepUntil(() =>
        {
            if (!rig.Launcher.Launching) return true;
            xBefore = xLast;
            xLast = rig.Body.Position.X;
            return false;
        }, 200);
        Assert.Equal(1, rig.LaunchedCount);
        Assert.False(rig.Launcher.Launching);
        Assert.False(rig.Body.IsKinematic);
        Assert.True(rig.Deck.Enabled, "the carrier is solid again");
        Assert.Same(rig.Launched, rig.States.CurrentGameState);
        Assert.Equal(new Vector3(0f, 0f, 1f), rig.Engines.movementInputs);
        // 100 m over 3 s in 0.02 s steps: the last track step is about 0.667 m, so about 33 m/s.
        float stepSpeed = (xLast - xBefore) / PhysicsScenes.Step;
        Assert.Equal(100f / 3f, stepSpeed, 0);
        // The bound of 25 leaves room below the 33 m/s of the track, while the sideways and
        // vertical limits make sure the speed points along it.
        Assert.True(rig.Body.Velocity.X > 25f && MathF.Abs(rig.Body.Velocity.Y) < 0.5f && MathF.Abs(rig.Body.Velocity.Z) < 0.5f,
            $"released along the track at {rig.Body.Velocity}");

        // Flying on under its own engines past the end of the track.
        rig.Host.StepSeconds(1f);
        // From the track's end at 100 m, one second at 25 m/s or more carries the ship past 120 m.
        Assert.True(rig.Body.Position.X > 120f, $"at {rig.Body.Position}");
        Assert.Equal(1, rig.LaunchedCount);
    }

    [Fact]
    public void A_second_launch_while_one_runs_is_ignored_and_a_later_one_runs_again()
    {
        using var rig = Make();
        rig.Host.StepSeconds(1f);
        // About 33 m along the track; a restart would put the ship back near 0, so a larger x
        // after the second call proves that it was ignored.
        float x = rig.Body.Position.X;
        rig.Launcher.Launch(rig.Ship);
        rig.Host.StepFrame();
        Assert.True(rig.Body.Position.X > x, "the running launch goes on rather than restarting");
        // Together with the steps before it, this passes the 3 s launch time, so the first launch
        // has ended and the launcher can take another.
        rig.Host.StepSeconds(2.5f);
        Assert.Equal(1, rig.LaunchedCount);

        rig.Launcher.Launch(rig.Ship);
        Assert.True(rig.Launcher.Launching);
        Assert.False(rig.Deck.Enabled);
        rig.Host.StepSeconds(3.5f);
        Assert.Equal(2, rig.LaunchedCount);
    }

    [Fact]
    public void Without_launch_on_start_nothing_moves_until_launch_is_called()
    {
        using var rig = Make(launchOnStart: false);
        rig.Host.StepSeconds(0.5f);
        Assert.False(rig.Launcher.Launching);
        Assert.False(rig.Body.IsKinematic);
        Assert.False(rig.Deck.Enabled, "colliders stay off until a launch ends");
        // Still at its parked x: the launcher places the ship only when a launch begins.
        Assert.Equal(-20f, rig.Body.Position.X, 3);
        rig.Launcher.Launch(rig.Ship);
        Assert.True(rig.Launcher.Launching);
    }

    [Fact]
    public void A_zero_launch_time_releases_at_once_with_one_warning_and_no_nan()
    {
        // Has to open before Make, because the launch and its warning already happen in the frame
        // that Make runs.
        using var capture = Log.Capture();
        using var rig = Make(l => l.launchTime = 0f);
        Assert.Equal(1, rig.LaunchedCount);
        Assert.Single(capture.Warnings, w => w.Contains("launch time of 0"));
        rig.Host.StepFrames(10);
        // A progress computed as elapsed time over a launch time of zero would give NaN or
        // infinity and spread to the body.
        Assert.True(VectorMath.IsFinite(rig.Body.Position) && VectorMath.IsFinite(rig.Body.Velocity));
        Assert.True(rig.Deck.Enabled);
        Assert.False(rig.Body.IsKinematic);
    }

    [Fact]
    public void A_ship_destroyed_on_the_track_ends_the_launch_and_the_carrier_is_solid_again()
    {
        using var rig = Make();
        rig.Host.StepSeconds(1f);
        // Destroys the scene object a third of the way along, so the launcher loses its ship in
        // mid-launch and must still finish its own cleanup.
        rig.Host.Engine.Destroy(rig.Ship.SceneObject);
        rig.Host.StepFrames(3);
        Assert.False(rig.Launcher.Launching);
        Assert.True(rig.Deck.Enabled);
        // An aborted launch turns the deck back on but doesn't raise the launched event.
        Assert.Equal(0, rig.LaunchedCount);
    }

    [Fact]
    public void A_missing_track_end_warns_once_and_launches_nothing()
    {
        using var capture = Log.Capture();
        using var rig = Make(l => l.launchEnd = null);
        // A second attempt after the one on start, so a single warning shows that it isn't
        // repeated for each call.
        rig.Launcher.Launch(rig.Ship);
        Assert.False(rig.Launcher.Launching);
        Assert.Single(capture.Warnings, w => w.Contains("no launch start or end"));
        Assert.False(rig.Body.IsKinematic);
    }

    [Fact]
    public void A_launch_in_progress_allocates_nothing_per_step()
    {
        // Thirty seconds keep the launch running through the warm-up and the measured frames; the
        // last assertion confirms that the measurement didn't cover an idle launcher.
        using var rig = Make(l => l.launchTime = 30f);
        rig.Host.StepFrames(20);
        Assert.Equal(0, AllocationMeter.MinBytes(() => rig.Host.StepFrames(50)));
        Assert.True(rig.Launcher.Launching);
    }
}
