using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Brings a level's waves in one after another. Before the first frame it creates every member's pilot and ship,
/// hides the ships until their wave arrives, tunes the pilots to the level's skill and gives every computer pilot
/// (the player's autopilot included) the level's patrol route. Then it spawns the first wave; each time a wave is
/// destroyed the next one is placed around the player's ship and warps in.
/// </summary>
public sealed class LevelWaves : Component
{
    public LevelDefinition? definition;
    public WavesController? waves;
    public PatrolRoute? patrolRoute;

    private readonly Action waveDestroyed;

    public LevelWaves()
    {
        waveDestroyed = SpawnNextWave;
    }

    protected override void Start()
    {
        var w = waves;
        if (w == null || definition == null)
        {
            Log.Error(Name + ": the level's waves are not set; no enemies arrive.");
            return;
        }
        for (int i = 0; i < w.waveControllers.Count; i++)
        {
            var wave = w.waveControllers[i];
            wave.onWaveDestroyed.AddListener(waveDestroyed);
            var kinds = i < definition.Waves.Count ? definition.Waves[i] : Array.Empty<EnemyKind>();
            for (int s = 0; s < wave.spawners.Count; s++)
                PrepareMember(wave.spawners[s], s < kinds.Count ? kinds[s] : EnemyKind.Interceptor);
        }
        var player = GameAgentManager.Instance?.FocusedGameAgent;
        if (player != null) GiveRoute(player.SceneObject);
        SpawnNextWave();
    }

    private void PrepareMember(PilotedVehicleSpawn spawn, EnemyKind kind)
    {
        spawn.Create();
        if (spawn.Vehicle is { } ship && !spawn.Spawned) ship.SceneObject.SetActive(false);
        if (spawn.Pilot is not { } pilot) return;
        var brain = EnemyPilotTemplate.ComputerPilot(pilot.SceneObject);
        if (brain == null) return;
        EnemyPilotTemplate.ApplySkill(brain, definition!.Skill(kind));
        if (patrolRoute != null) EnemyPilotTemplate.SetPatrolRoute(brain, patrolRoute);
    }

    private void GiveRoute(SceneObject pilot)
    {
        var brain = EnemyPilotTemplate.ComputerPilot(pilot);
        if (brain != null && patrolRoute != null) EnemyPilotTemplate.SetPatrolRoute(brain, patrolRoute);
    }

    /// <summary>Places the next wave around the player's ship and spawns it; after the last wave nothing happens.</summary>
    public void SpawnNextWave()
    {
        var w = waves;
        if (w == null || definition == null) return;
        int next = w.LastSpawnedWaveIndex + 1;
        if (next >= w.waveControllers.Count) return;
        var ship = GameAgentManager.Instance?.FocusedGameAgent?.Vehicle;
        Vector3 centre = ship != null && !ship.IsDestroyed ? ship.Transform.Position : Transform.Position;
        PlaceWave(w.waveControllers[next].Transform, centre, definition, next);
        w.SpawnNextWave();
    }

    /// <summary>Puts a wave at the definition's distance from <paramref name="centre"/>, in a direction of its own, facing the centre.</summary>
    public static void PlaceWave(Transform wave, Vector3 centre, LevelDefinition definition, int waveIndex)
    {
        float yaw = (definition.Number * 53f + waveIndex * 137.5f) * MathF.PI / 180f;
        float pitch = ((waveIndex % 3) - 1) * 0.2f;
        var direction = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        wave.SetPositionAndRotation(centre + direction * definition.SpawnDistance, QuaternionMath.LookRotation(-direction));
    }
}
