using BenchmarkDotNet.Attributes;

namespace Voidwing.Bench;

/// <summary>One frame of a running battle (after a warm-up with kills and respawns).</summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    private BattleScene battle = null!;

    [Params(50, 200, 1000)]
    public int Ships { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        battle = new BattleScene(Ships);
        battle.Step(1200);
    }

    [Benchmark]
    public void Frame() => battle.Step(1);

    [GlobalCleanup]
    public void Cleanup() => battle.Dispose();
}
