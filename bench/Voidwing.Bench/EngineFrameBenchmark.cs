/*
 * Measures the engine's own cost of calling many components, whose work is a single addition or
 * subtraction. Setup spreads them over scene objects, loads the scene and steps ten frames before
 * Frame is timed.
 */
using BenchmarkDotNet.Attributes;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>Per-frame cost of the engine loop with 10,000 updating components.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost host = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Bench", scene =>
        {
            // Ten spinners per object: 10,000 components make 1,000 objects. The division drops a
            // remainder, so keep Components a multiple of ten.
            for (int i = 0; i < Components / 10; i++)
            {
                var obj = new SceneObject("Spinner" + i);
                for (int k = 0; k < 10; k++) obj.AddComponent<Spinner>();
                scene.Add(obj);
            }
        }));
        host.LoadScene(0);
        host.StepFrames(10);
    }

    [Benchmark]
    public void Frame() => host.StepFrame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private sealed class Spinner : Component
    {
        private float angle;

        protected internal override void Update() => angle += Time.DeltaTime;

        protected internal override void FixedUpdate() => angle -= Time.DeltaTime;
    }
}
