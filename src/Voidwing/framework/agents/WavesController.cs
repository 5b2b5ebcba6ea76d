using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A list of waves spawned by index, at random or in sequence (optionally looping); reports when all are destroyed.</summary>
public class WavesController : Component
{
    public List<WaveController> waveControllers = new();
    public bool loopWaves;
    public int lastSpawnedWaveIndex = -1;
    public bool wavesDestroyed;

    public GameEvent onWavesDestroyed = new();

    private readonly Action waveDestroyed;

    public WavesController()
    {
        waveDestroyed = OnWaveDestroyed;
    }

    public List<WaveController> WaveControllers => waveControllers;

    public int LastSpawnedWaveIndex => lastSpawnedWaveIndex;

    protected override void Awake()
    {
        for (int i = 0; i < waveControllers.Count; i++)
        {
            if (waveControllers[i] == null)
            {
                Log.Warning(Name + ": wave " + i + " is not set.");
                continue;
            }
            waveControllers[i].onWaveDestroyed.AddListener(waveDestroyed);
        }
    }

    /// <summary>Spawns the wave at the index; out-of-range indices are ignored.</summary>
    public virtual void SpawnWave(int index)
    {
        if (index < 0 || index >= waveControllers.Count) return;
        var wave = waveControllers[index];
        if (!wave.IsAlive()) return;
        wave.Spawn();
        lastSpawnedWaveIndex = index;
    }

    /// <summary>Spawns a wave chosen at random; nothing when there are no waves.</summary>
    public virtual void SpawnRandomWave()
    {
        if (waveControllers.Count == 0) return;
        SpawnWave(Engine.Random.Range(0, waveControllers.Count));
    }

    /// <summary>Spawns the wave after the last one spawned; past the end, starts again from the first when looping.</summary>
    public virtual void SpawnNextWave()
    {
        int index = lastSpawnedWaveIndex + 1;
        if (index >= waveControllers.Count)
        {
            if (!loopWaves) return;
            ResetWaves();
            index = 0;
        }
        SpawnWave(index);
    }

    /// <summary>Resets every wave; the last spawned index is kept.</summary>
    public virtual void ResetWaves()
    {
        for (int i = 0; i < waveControllers.Count; i++)
        {
            if (waveControllers[i].IsAlive()) waveControllers[i].ResetWave();
        }
        wavesDestroyed = false;
    }

    /// <summary>Fires once when every wave reports destroyed.</summary>
    public virtual void OnWaveDestroyed()
    {
        if (wavesDestroyed) return;
        wavesDestroyed = true;
        for (int i = 0; i < waveControllers.Count; i++)
        {
            var wave = waveControllers[i];
            if (wave.IsAlive() && !wave.Destroyed) wavesDestroyed = false;
        }
        if (wavesDestroyed) onWavesDestroyed.Invoke();
    }
}
