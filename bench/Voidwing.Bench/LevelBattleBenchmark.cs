using BenchmarkDotNet.Attributes;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// One frame of the real last level, headless, in the middle of its biggest wave: the player's ship flown by the
/// computer pilot, every enemy of that wave fighting it. Earlier waves are cleared through their hulls to reach
/// it; then every hull is made undamageable and the timer stopped, so the battle holds in steady state for as
/// long as the benchmark runs (shots, hits, sparks and missiles go on; nobody dies).
/// </summary>
[MemoryDiagnoser]
public class LevelBattleBenchmark
{
    public const int LevelNumber = 21;

    private HeadlessHost host = null!;
    private LevelController level = null!;
    private int startShots;
    private int startHits;
    private int startFrames;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        HouseAdverts.Install(host.Engine, seed: 1);
        GameSetup.Configure(host.Engine);
        host.Engine.Services.Set(new AutoplaySettings());
        GameSetup.SelectLevel(host.Engine, LevelNumber - 1);
        host.LoadScene(GameSetup.LevelSceneIndex);
        host.StepFrame();
        level = host.Engine.Scenes.FindComponent<LevelController>() ?? throw new InvalidOperationException("no level");
        level.timer = float.MaxValue;

        var definition = LevelDefinitions.ForIndex(LevelNumber - 1);
        int biggest = 0;
        for (int w = 1; w < definition.Waves.Count; w++)
            if (definition.Waves[w].Count > definition.Waves[biggest].Count) biggest = w;

        var waves = level.Waves ?? throw new InvalidOperationException("level 21 has no waves");
        SetPlayerDamageable(false);
        // Clear the waves before the biggest one as a weapon would, through their hulls.
        for (int guard = 0; waves.LastSpawnedWaveIndex < biggest && guard < 60 * 60; guard++)
        {
            foreach (var spawn in waves.waveControllers[waves.LastSpawnedWaveIndex].spawners)
                if (spawn.Vehicle is { } ship && ship.SceneObject.ActiveInHierarchy)
                    foreach (var hull in ship.SceneObject.GetComponentsInChildren<Damageable>())
                        hull.Damage(1e6f, hull.Transform.Position, null, null);
            host.StepFrame();
        }
        // Let the wave warp in and close with the player, then hold everyone alive.
        host.StepSeconds(8f);
        foreach (var damageable in host.Engine.Scenes.FindComponents<Damageable>(includeInactive: true))
            damageable.SetDamageable(false);
        host.StepSeconds(10f);

        startShots = level.Result.Shots;
        startHits = level.Result.Hits;
        startFrames = host.FramesStepped;
    }

    private void SetPlayerDamageable(bool damageable)
    {
        var ship = GameAgentManager.Instance?.FocusedGameAgent?.Vehicle;
        if (ship == null) return;
        foreach (var d in ship.SceneObject.GetComponentsInChildren<Damageable>()) d.SetDamageable(damageable);
    }

    [Benchmark]
    public void Frame() => host.StepFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        float seconds = (host.FramesStepped - startFrames) * host.FrameTime;
        var result = level.Result;
        int enemies = 0;
        foreach (var obj in host.Engine.Scenes.FindWithTag(LevelController.EnemyTag))
            if (obj.ActiveInHierarchy) enemies++;
        Console.WriteLine("level battle: active enemies " + enemies + ", player shots/s "
            + ((result.Shots - startShots) / MathF.Max(seconds, 1e-3f)).ToString("0.0")
            + ", player hits/s " + ((result.Hits - startHits) / MathF.Max(seconds, 1e-3f)).ToString("0.0")
            + ", outcome " + result.Outcome);
        host.Dispose();
    }
}
