/*
 * Measures a frame in which a camera rig follows a ship that never stops moving. Setup builds the
 * ship with a camera target and a chase view, adds a rig that starts on that target, and steps ten
 * frames before Frame is timed. Cruise keeps the ship under way, so the rig has fresh movement to
 * follow.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>Per-frame cost of a camera rig chasing a moving ship with a rigid body: follow steps, locks and obstacle sweep.</summary>
[MemoryDiagnoser]
public class CameraRigBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Bench", scene =>
        {
            var ship = new SceneObject("Ship");
            var body = ship.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // Cruise writes the transform directly, so the body is kinematic and is not driven by
            // forces.
            body.IsKinematic = true;
            var target = ship.AddComponent<CameraTarget>();
            var chase = ship.CreateChild("Chase", new Vector3(0f, 2f, -10f)).AddComponent<CameraViewTarget>();
            chase.cameraView = new CameraView("Chase");
            ship.AddComponent<Cruise>();
            scene.Add(ship);
            var rigObj = new SceneObject("Rig");
            var rig = rigObj.AddComponent<CameraEntity>();
            rig.mainCamera = rigObj.CreateChild("Camera").AddComponent<Camera>();
            rig.startingCameraTarget = target;
            scene.Add(rigObj);
        }));
        host.LoadScene(0);
        host.StepFrames(10);
    }

    [Benchmark]
    public void Frame() => host.StepFrame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private sealed class Cruise : Component
    {
        protected internal override void FixedUpdate()
        {
            Transform.Position += Transform.Forward * 2f;
            // Turning a little each fixed step bends the path, so the rig must follow rotation as
            // well as position.
            Transform.Rotate(new Vector3(0f, 0.5f, 0.2f));
        }
    }
}
