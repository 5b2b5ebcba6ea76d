/*
 * Flies a ship with engines and a rigid body in a headless host and checks that the steering code
 * brings its nose onto a fixed point and keeps it there. Fly builds the scene and returns the host
 * with the pilot component, whose Update runs in each frame: TurnToward feeds the PID controller,
 * and the controller's outputs go to the engines. The test itself only steps the host and reads
 * AngleOff, so the turning comes from the simulation.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Ai;

/// <summary>Steering a simulated ship with real engines and physics.</summary>
public class ManeuvringFlightTests
{
    /// <summary>Turns toward a fixed point every frame, as a computer pilot does.</summary>
    private sealed class TurningPilot : Component
    {
        public VehicleEngines3D? engines;
        public Vector3 target;
        public Vector3 maxRotationAngles = new(360f, 360f, 45f);
        public readonly PIDController3D steering = new();
        public bool sawNonFinite;

        protected internal override void Update()
        {
            Maneuvring.TurnToward(Transform, target, maxRotationAngles, steering);
            var values = steering.GetControlValues();
            // The flag latches, so one bad frame in the middle of the flight still fails the check
            // at the end.
            if (!VectorMath.IsFinite(values)) sawNonFinite = true;
            engines!.SetSteeringInputs(values);
        }
    }

    private static (HeadlessHost host, TurningPilot pilot) Fly(Vector3 target, Quaternion start)
    {
        TurningPilot pilot = null!;
        // The pilot is assigned inside the callback, so Fly relies on HostWith running it before
        // it returns.
        var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Ship");
            obj.Transform.Rotation = start;
            obj.AddComponent<SphereCollider>();
            obj.AddComponent<Rigidbody>();
            var engines = obj.AddComponent<VehicleEngines3D>();
            engines.Reset();
            pilot = obj.AddComponent<TurningPilot>();
            pilot.engines = engines;
            pilot.target = target;
            scene.Add(obj);
        });
        host.FrameTime = 1f / 60f;
        return (host, pilot);
    }

    private static float AngleOff(TurningPilot pilot)
        => VectorMath.Angle(pilot.Transform.Forward, pilot.target - pilot.Transform.Position);

    [Theory]
    [InlineData(300f, 100f, 100f, 0f)]   // ahead, right and above
    [InlineData(-200f, -50f, -300f, 0f)] // behind, left and below
    [InlineData(0f, 400f, 0f, 0f)]       // straight overhead
    [InlineData(100f, 0f, 0f, -90f)]     // nose starting vertical
    public void A_ship_at_rest_turns_to_face_a_point_within_a_few_seconds(float x, float y, float z, float startPitch)
    {
        var target = new Vector3(x, y, z);
        var (host, pilot) = Fly(target, QuaternionMath.Euler(startPitch, 0f, 0f));
        using (host)
        {
            // Keeps a case from passing without a turn: (300, 100, 100) starts about 72 degrees
            // off a nose along +Z. The limit that follows is 300 frames, 5 seconds at the 1/60
            // frame time.
            Assert.True(AngleOff(pilot) > 60f);
            Assert.True(host.StepUntil(() => AngleOff(pilot) < 3f, 60 * 5), $"still {AngleOff(pilot)} degrees off");

            host.StepSeconds(2f);
            Assert.True(AngleOff(pilot) < 3f, $"drifted to {AngleOff(pilot)} degrees off");
            Assert.False(pilot.sawNonFinite);
            var body = pilot.SceneObject.GetComponent<Rigidbody>()!;
            Assert.True(VectorMath.IsFinite(body.AngularVelocity) && VectorMath.IsFinite(pilot.Transform.Position));
        }
    }
}
