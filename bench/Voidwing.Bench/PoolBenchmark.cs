using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>Steady-state cost of taking copies from a warmed pool through the manager and giving them back.</summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    private HeadlessHost host = null!;
    private PoolManager manager = null!;
    private Template bolt = null!;
    private readonly List<SceneObject> live = new(64);

    /// <summary>Copies in use at once; the pool holds this many plus its warm-up copies.</summary>
    [Params(8, 200)]
    public int InUse { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Bench", scene => manager = scene.CreateObject("Pools").AddComponent<PoolManager>()));
        host.LoadScene(0);
        bolt = new Template("Bolt", () =>
        {
            var root = new SceneObject("Bolt");
            root.CreateChild("Glow");
            return root;
        });
        for (int i = 0; i < 3; i++) GetAndReturn();
        host.StepFrames(2);
    }

    /// <summary>Takes InUse copies, then frees them in reverse order.</summary>
    [Benchmark]
    public void GetAndReturn()
    {
        for (int i = 0; i < InUse; i++) live.Add(manager.Get(bolt, Vector3.One, Quaternion.Identity, null)!);
        for (int i = live.Count - 1; i >= 0; i--) live[i].SetActive(false);
        live.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
