using BenchmarkDotNet.Attributes;

namespace Voidwing.Bench;

/// <summary>
/// One physics step with 1,000 bodies, through our layer (sync, forces, write-back to transforms, contact calls)
/// and through a raw Jitter2 world holding the same bodies. Sparse: free-flying bodies, few contacts. Pile: a
/// walled pile under gravity kept awake, about three contacts per body.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private PhysicsBenchScene scene = null!;

    [Params("Sparse", "Pile")]
    public string Scenario { get; set; } = "Sparse";

    [GlobalSetup]
    public void Setup()
    {
        if (Scenario == "Sparse")
        {
            scene = new PhysicsBenchScene(PhysicsBenchScene.Scatter(1000, 60f, 2f, seed: 1), dynamic: true, gravity: false, Array.Empty<(System.Numerics.Vector3, System.Numerics.Vector3)>());
        }
        else
        {
            scene = new PhysicsBenchScene(PhysicsBenchScene.Column(1000, seed: 1), dynamic: true, gravity: true, PhysicsBenchScene.Bin());
            scene.KeepAwake();
        }
        for (int i = 0; i < 300; i++)
        {
            scene.Physics.Step(0.02f);
            scene.Raw.Step(0.02f, false);
        }
    }

    [Benchmark(Baseline = true)]
    public void RawJitter2() => scene.Raw.Step(0.02f, false);

    [Benchmark]
    public void Voidwing() => scene.Physics.Step(0.02f);

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();
}
