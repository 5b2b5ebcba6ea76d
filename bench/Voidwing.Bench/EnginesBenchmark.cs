/*
 * Builds a fleet of ships whose engines are steered by a small scripted pilot, then times one host
 * frame of that scene. Setup registers a scene whose builder creates the ships, loads it and steps
 * a few frames, so the measured method does nothing but advance the running scene. Each pilot
 * computes its inputs from the engine clock and its own phase.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// Per-frame cost of a fleet of ships with rigid-body engines flying under changing steering input, with boost
/// drawing on a refilling container, headless at 1/60 s frames.
/// </summary>
[MemoryDiagnoser]
public class EnginesBenchmark
{
    private HeadlessHost host = null!;

    [Params(200)]
    public int Ships { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost { FrameTime = 1f / 60f };
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Bench", scene =>
        {
            for (int i = 0; i < Ships; i++)
            {
                var ship = new SceneObject("Ship" + i);
                // Lays the ships out in rows of 20, 50 units apart: ship 47 stands at x = 7 * 50 =
                // 350, z = 2 * 50 = 100.
                ship.Transform.Position = new Vector3(i % 20 * 50f, 0f, i / 20 * 50f);
                ship.AddComponent<Rigidbody>();
                var engines = ship.AddComponent<VehicleEngines3D>();
                engines.Reset();
                var fuel = ship.AddComponent<ResourceContainer>();
                fuel.changeRate = 10f;
                engines.boostResourceHandlers.Add(new ResourceHandler { resourceContainer = fuel, unitResourceChange = -30f, perSecond = true });
                var pilot = ship.AddComponent<SteeringPilot>();
                pilot.engines = engines;
                // Shifts each pilot along the same curves, so the ships do not all turn and boost
                // in the same frame.
                pilot.phase = i * 0.37f;
                scene.Add(ship);
            }
        }));
        host.LoadScene(0);
        host.StepFrames(10);
    }

    [Benchmark]
    public void Frame() => host.StepFrame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Weaves and rolls at full throttle, boosting in bursts.</summary>
    private sealed class SteeringPilot : Component
    {
        public VehicleEngines3D? engines;
        public float phase;

        protected internal override void Update()
        {
            if (engines == null) return;
            float t = Time.Time + phase;
            engines.SetSteeringInputs(new Vector3(MathF.Sin(t * 1.3f), MathF.Cos(t * 0.7f), MathF.Sin(t * 0.4f) * 0.5f));
            engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
            // The sine has a period of about 12.6 s and stays above 0.6 for about 3.7 s of it,
            // which makes one boost burst per period.
            engines.SetBoostInputs(new Vector3(0f, 0f, MathF.Sin(t * 0.5f) > 0.6f ? 1f : 0f));
        }
    }
}
