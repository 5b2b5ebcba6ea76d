/*
 * Tests SpaceshipWarpSpawn, which parks a new ship at a start point, moves it along a straight
 * path and then releases it to physics and its pilot. Build sets up the scene, steps one frame so
 * that ship and pilot exist, and returns a Warp holding the host and the counters filled by the
 * start and finish listeners. A test then calls Spawn, ResetSpawn or FinishSpawn, steps time
 * through the host and checks position, body, engines and input. Unless a test configures it
 * otherwise, the warp takes one second over 100 units, so the path speed is 100 units per second.
 * Each test disposes the host itself.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class SpaceshipWarpSpawnTests
{
    private static readonly Vector3 StartPosition = new(0f, 10f, 0f);
    private static readonly Quaternion StartRotation = QuaternionMath.Euler(0f, 30f, 0f);
    private static readonly Vector3 EndPosition = new(0f, 10f, 100f);

    private sealed class Warp
    {
        public HeadlessHost Host = null!;
        public SpaceshipWarpSpawn Spawn = null!;
        public CountingInput Input = null!;
        public int Started;
        public int Finished;
        /// <summary>
        /// Taken from the frame clock when the animation starts, whereas ReleaseTime is taken from
        /// the physics clock, because the release is expected inside a physics step.
        /// </summary>
        public float StartTime;
        public float ReleaseTime;
        public bool ReleasedInPhysicsStep;

        /// <summary>
        /// This and the properties below look through Spawn at each access and need its ship to
        /// exist, which holds once Build has returned.
        /// </summary>
        public Vehicle Vehicle => Spawn.Vehicle!;
        public Rigidbody Body => Spawn.Vehicle!.CachedRigidbody!;
        public Engines Engines => Spawn.Vehicle!.GetComponent<Engines>()!;
        public Vector3 Position => Spawn.Vehicle!.Transform.Position;
    }

    /// <summary>A warp spawn created before the first frame, with a pilot whose single input counts enable calls.</summary>
    private static Warp Build(Action<SpaceshipWarpSpawn>? configure = null)
    {
        var warp = new Warp();
        warp.Host = TestScenes.HostWith(scene =>
        {
            var start = scene.CreateObject("WarpStart");
            start.Transform.SetPositionAndRotation(StartPosition, StartRotation);
            var end = scene.CreateObject("WarpEnd");
            end.Transform.Position = EndPosition;
            var spawn = new SceneObject("Spawn").AddComponent<SpaceshipWarpSpawn>();
            // The spawner stands away from both path ends, so a ship left at the spawner would
            // fail the position checks.
            spawn.Transform.Position = new Vector3(-50f, 0f, 0f);
            spawn.warpStart = start.Transform;
            spawn.warpEnd = end.Transform;
            spawn.pilotReference = new Template("Pilot", () =>
            {
                // The pilot is built without its usual input, which leaves CountingInput as the
                // one that GetComponentInChildren finds later.
                var agent = AgentKit.Pilot("Pilot", isPlayer: false, withInput: false);
                agent.SceneObject.CreateChild("Input").AddComponent<CountingInput>();
                return agent.SceneObject;
            });
            spawn.vehicleReference = SpawnKit.ShipTemplate("Ship", "W", withEngines: true);
            // Runs after the standard settings, so a test can override them, and before the object
            // enters the scene, so the component sees the final values when it is created.
            configure?.Invoke(spawn);
            scene.Add(spawn.SceneObject);
            warp.Spawn = spawn;
        });
        var engine = warp.Host.Engine;
        warp.Spawn.onAnimationStarted.AddListener(() =>
        {
            warp.Started++;
            warp.StartTime = engine.Time.Time;
        });
        warp.Spawn.onAnimationFinished.AddListener(() =>
        {
            warp.Finished++;
            warp.ReleaseTime = engine.Time.FixedTime;
            warp.ReleasedInPhysicsStep = engine.Time.InFixedStep;
        });
        // The pilot is looked up only after this frame; the listeners are added before it so that
        // no event of the first frame is missed.
        warp.Host.StepFrame();
        warp.Input = warp.Spawn.Pilot!.GetComponentInChildren<CountingInput>()!;
        return warp;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    [Fact]
    public void The_ship_waits_kinematic_at_the_warp_start_after_creation()
    {
        var warp = Build();
        using var host = warp.Host;
        AssertNear(StartPosition, warp.Position);
        Assert.True(QuaternionMath.Angle(StartRotation, warp.Vehicle.Transform.Rotation) < 0.01f);
        Assert.True(warp.Body.IsKinematic);
        Assert.Equal(0, warp.Started);
    }

    [Fact]
    public void The_warp_moves_along_the_path_and_releases_on_the_first_physics_step_past_its_time_with_the_path_speed()
    {
        var warp = Build();
        using var host = warp.Host;
        warp.Spawn.Spawn();
        Assert.False(warp.Input.InputEnabled);
        // Exactly one call means that creating the ship did not already disable the input; Spawn
        // did.
        Assert.Equal(1, warp.Input.Disables);
        Assert.True(warp.Spawn.IsWarping);

        host.StepSeconds(0.5f);
        Assert.Equal(1, warp.Started);
        Assert.True(warp.Body.IsKinematic);
        // Half of the one-second warp covers about 50 of the 100 units; the margin of 5 allows for
        // frame and step granularity.
        Assert.InRange(warp.Position.Z, 45f, 55f);
        Assert.Equal(0, warp.Finished);
        Assert.Equal(Vector3.Zero, warp.Engines.MovementInputs);

        Assert.True(host.StepUntil(() => warp.Spawn.Finished, 120));
        Assert.Equal(1, warp.Finished);
        Assert.True(warp.ReleasedInPhysicsStep);
        float step = host.Engine.Time.FixedDeltaTime;
        // The release must come strictly after the full second but no later than one physics step
        // beyond it. The small constants absorb float rounding.
        Assert.InRange(warp.ReleaseTime - warp.StartTime, 1f + 1e-6f, 1f + step + 1e-4f);

        // Released slightly past the end, leaving with the speed it had along the path.
        Assert.InRange(warp.Position.Z, 100f, 100f + 100f * step + 0.01f);
        // The velocity follows the path, 100 units along Z in one second, and not the ship's nose,
        // which is turned 30 degrees away from it.
        AssertNear(new Vector3(0f, 0f, 100f), warp.Body.Velocity, 0.5f);
        Assert.False(warp.Body.IsKinematic);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), warp.Engines.MovementInputs);
        Assert.True(warp.Input.InputEnabled);
        // A single call shows that neither the creation nor Spawn had enabled the input before the
        // release.
        Assert.Equal(1, warp.Input.Enables);
        Assert.True(warp.Spawn.Spawned);
        Assert.False(warp.Spawn.IsWarping);

        // Another second of stepping shows that the finish event does not fire again after the
        // release.
        host.StepSeconds(1f);
        Assert.Equal(1, warp.Finished);
    }

    public static TheoryData<bool, bool, bool> ReleaseFlags => new()
    {
        // applyVelocityOnFinish, enablePhysicsOnRelease, enableGameAgentControlsOnRelease
        { false, true, true },
        { true, false, true },
        { true, true, false },
    };

    /// <summary>
    /// Each row switches off one flag and leaves the other two on. The row without controls enters
    /// neither branch below and is judged by the input check and the finish count alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReleaseFlags))]
    public void The_release_flags_choose_velocity_physics_and_controls(bool applyVelocity, bool enablePhysics, bool enableControls)
    {
        var warp = Build(s =>
        {
            s.applyVelocityOnFinish = applyVelocity;
            s.enablePhysicsOnRelease = enablePhysics;
            s.enableGameAgentControlsOnRelease = enableControls;
            // A constant curve holds the ship at a quarter of the path, Z = 25, for the whole
            // warp. That sets the animated position clearly apart from the path end, so the checks
            // can tell which of the two the release used.
            s.warpPositionAnimationCurve = AnimationCurve.Constant(0f, 1f, 0.25f);
        });
        using var host = warp.Host;
        warp.Spawn.Spawn();
        var sentinel = new Vector3(7f, 7f, 7f);
        // Set during the warp to show what the release does with a velocity already there: without
        // applyVelocityOnFinish it must end up exactly zero. Its length is about 12.1, so the
        // limit of 20 in the kinematic case tolerates it being kept.
        warp.Body.Velocity = sentinel;
        Assert.True(host.StepUntil(() => warp.Spawn.Finished, 120));

        if (!enablePhysics)
        {
            Assert.True(warp.Body.IsKinematic);
            // No release velocity (it would be hundreds of units per second along the path).
            Assert.True(warp.Body.Velocity.Length() < 20f, "velocity " + warp.Body.Velocity);
            AssertNear(Vector3.Lerp(StartPosition, EndPosition, 0.25f), warp.Position);
            Assert.Equal(Vector3.Zero, warp.Engines.MovementInputs);
        }
        else if (!applyVelocity)
        {
            Assert.False(warp.Body.IsKinematic);
            Assert.Equal(Vector3.Zero, warp.Body.Velocity);
            // With physics on, the ship is placed exactly on the path end even though the curve
            // never left Z = 25.
            Assert.Equal(EndPosition, warp.Position);
            Assert.Equal(new Vector3(0f, 0f, 0.5f), warp.Engines.MovementInputs);
        }
        // Spawn has disabled the input, so it stays off when the flag is off; the finish event
        // fires either way.
        Assert.Equal(enableControls, warp.Input.InputEnabled);
        Assert.Equal(1, warp.Finished);
    }

    [Fact]
    public void A_spawn_during_a_warp_replaces_it_and_releases_only_once()
    {
        var warp = Build();
        using var host = warp.Host;
        warp.Spawn.Spawn();
        host.StepSeconds(0.6f);
        warp.Spawn.Spawn();
        AssertNear(StartPosition, warp.Position);

        // The two waits add up to 1.2 seconds since the first Spawn, longer than one warp, while
        // the second warp is only 0.6 seconds old.
        host.StepSeconds(0.6f);
        Assert.Equal(0, warp.Finished); // the first warp would have ended by now
        Assert.True(host.StepUntil(() => warp.Spawn.Finished, 120));
        host.StepSeconds(1f);
        Assert.Equal(1, warp.Finished);
        // Both warps announced their start, but only the second reached a release and gave the
        // input back.
        Assert.Equal(1, warp.Input.Enables);
        Assert.Equal(2, warp.Started);
    }

    [Fact]
    public void A_reset_during_a_warp_stops_it_and_puts_the_ship_back_at_the_start()
    {
        var warp = Build();
        using var host = warp.Host;
        warp.Spawn.Spawn();
        host.StepSeconds(0.5f);
        warp.Spawn.ResetSpawn();
        AssertNear(StartPosition, warp.Position);
        Assert.True(warp.Body.IsKinematic);
        Assert.False(warp.Spawn.IsWarping);

        // Two seconds are more than a whole warp, so an animation still running would have moved
        // or released the ship by now.
        host.StepSeconds(2f);
        Assert.Equal(0, warp.Finished);
        AssertNear(StartPosition, warp.Position);
    }

    [Fact]
    public void FinishSpawn_does_nothing_without_a_warp_and_ends_a_running_one_at_the_path_end()
    {
        var warp = Build();
        using var host = warp.Host;
        // No warp has been started yet, so the call must not fire the event, free the body or set
        // a velocity.
        warp.Spawn.FinishSpawn();
        Assert.Equal(0, warp.Finished);
        Assert.True(warp.Body.IsKinematic);
        Assert.Equal(Vector3.Zero, warp.Body.Velocity);

        warp.Spawn.Spawn();
        host.StepSeconds(0.5f);
        // Read before the call because the expected release speed depends on where the ship was
        // before it jumped to the end.
        var previous = warp.Spawn.previousPosition;
        warp.Spawn.FinishSpawn();
        Assert.Equal(1, warp.Finished);
        AssertNear(EndPosition, warp.Position);
        // The jump to the path end counts as the movement of a single physics step, so ending a
        // warp halfway gives a far higher speed than the normal 100 units per second.
        AssertNear((EndPosition - previous) / host.Engine.Time.FixedDeltaTime, warp.Body.Velocity, 0.01f);
        Assert.True(warp.Input.InputEnabled);

        // With the warp over, a second call must leave the velocity alone and not count as another
        // release.
        var velocity = warp.Body.Velocity;
        warp.Spawn.FinishSpawn();
        Assert.Equal(velocity, warp.Body.Velocity);
        host.StepSeconds(1f);
        Assert.Equal(1, warp.Finished);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_warp_time_of_zero_or_less_releases_at_once_at_the_end(float animationTime)
    {
        // Opened before Build, because the warning about the animation time is already logged
        // while the spawn is being set up.
        using var log = Log.Capture();
        var warp = Build(s => s.animationTime = animationTime);
        using var host = warp.Host;
        Assert.Single(log.Warnings, w => w.Contains("animation time"));

        warp.Spawn.Spawn();
        host.StepFrame();
        Assert.Equal(1, warp.Finished);
        Assert.Equal(EndPosition, warp.Position);
        // The whole 100 units count as one physics step, since the previous position is still the
        // start.
        AssertNear((EndPosition - StartPosition) / host.Engine.Time.FixedDeltaTime, warp.Body.Velocity, 0.01f);
    }

    [Fact]
    public void After_a_release_a_reset_parks_the_ship_and_the_next_spawn_warps_it_in_again()
    {
        var warp = Build();
        using var host = warp.Host;
        warp.Spawn.Spawn();
        Assert.True(host.StepUntil(() => warp.Spawn.Finished, 120));

        warp.Spawn.ResetSpawn();
        AssertNear(StartPosition, warp.Position);
        Assert.True(warp.Body.IsKinematic);
        Assert.True(warp.Spawn.Finished); // never cleared

        warp.Spawn.Spawn();
        Assert.False(warp.Input.InputEnabled);
        // Finished is still true from the first release, so StepUntil could not wait on it here. A
        // fixed 1.2 seconds covers the one-second warp instead.
        host.StepSeconds(1.2f);
        Assert.Equal(2, warp.Finished);
        Assert.False(warp.Body.IsKinematic);
    }
}

/// <summary>A vehicle input that counts how often it is enabled and disabled.</summary>
internal class CountingInput : VehicleInput
{
    public int Enables { get; private set; }
    public int Disables { get; private set; }

    /// <summary>
    /// Counts calls, not changes of state, so enabling an input that is already enabled adds one
    /// too. The base call keeps InputEnabled up to date, which the tests read beside the counters.
    /// </summary>
    public override void EnableInput()
    {
        Enables++;
        base.EnableInput();
    }

    public override void DisableInput()
    {
        Disables++;
        base.DisableInput();
    }
}
