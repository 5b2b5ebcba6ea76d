using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Brings a level's waves in one after another. Before the first frame it creates every member's pilot and ship,
/// hides the ships until their wave arrives, tunes the pilots to the level's skill and gives every computer pilot
/// (the player's autopilot included) the level's patrol route. Then it spawns the first wave (or, with
/// <see cref="holdFirstWave"/>, waits for <see cref="ReleaseFirstWave"/>: the carrier's launch); each time a wave is
/// destroyed the next one is placed around the player's ship and warps in. A level's capital ship and its escort
/// (the last wave of the list, when the level has one) warp in, farther out, together with the wave they arrive
/// with, and do not bring on the next wave when destroyed; the escort flies in formation on the capital ship
/// (<see cref="EscortFormationBehaviour"/>) until it engages.
/// </summary>
public sealed class LevelWaves : Component
{
    public LevelDefinition? definition;
    public WavesController? waves;
    public PatrolRoute? patrolRoute;

    /// <summary>The first wave waits for <see cref="ReleaseFirstWave"/> instead of coming before the first frame.</summary>
    public bool holdFirstWave;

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
            if (i == CapitalWaveIndex)
            {
                PrepareCapitalWave(wave, definition.CapitalShip!);
                continue;
            }
            wave.onWaveDestroyed.AddListener(waveDestroyed);
            var kinds = i < definition.Waves.Count ? definition.Waves[i] : Array.Empty<EnemyKind>();
            for (int s = 0; s < wave.spawners.Count; s++)
                PrepareMember(wave.spawners[s], s < kinds.Count ? kinds[s] : EnemyKind.Interceptor);
        }
        var player = GameAgentManager.Instance?.FocusedGameAgent;
        if (player != null) GiveRoute(player.SceneObject);
        if (!holdFirstWave) SpawnNextWave();
    }

    /// <summary>Brings the first wave in if none has come yet; later calls do nothing.</summary>
    public void ReleaseFirstWave()
    {
        if (waves != null && waves.LastSpawnedWaveIndex < 0) SpawnNextWave();
    }

    /// <summary>Creates a member's pilot and ship, tunes the pilot, lets <paramref name="fit"/> add to its brain, and hides the ship.</summary>
    private void PrepareMember(PilotedVehicleSpawn spawn, EnemyKind kind, Action<BehaviourSelector, Vehicle?>? fit = null)
    {
        spawn.Create();
        var brain = spawn.Pilot is { } pilot ? EnemyPilotTemplate.ComputerPilot(pilot.SceneObject) : null;
        if (brain != null)
        {
            EnemyPilotTemplate.ApplySkill(brain, definition!.Skill(kind));
            if (patrolRoute != null) EnemyPilotTemplate.SetPatrolRoute(brain, patrolRoute);
            // While the ship is still active, so new behaviours find its parts.
            fit?.Invoke(brain, spawn.Vehicle);
        }
        if (spawn.Vehicle is { } ship && !spawn.Spawned) ship.SceneObject.SetActive(false);
    }

    /// <summary>Index of the capital wave in the waves list, -1 when the level has none.</summary>
    public int CapitalWaveIndex
        => definition?.CapitalShip != null && waves != null && waves.waveControllers.Count > definition.Waves.Count ? definition.Waves.Count : -1;

    /// <summary>The capital ship's wave, if the level has one.</summary>
    public WaveController? CapitalWave => CapitalWaveIndex >= 0 ? waves!.waveControllers[CapitalWaveIndex] : null;

    private void PrepareCapitalWave(WaveController wave, CapitalShipPlan plan)
    {
        for (int s = 0; s < wave.spawners.Count; s++)
        {
            var spawn = wave.spawners[s];
            if (s > 0)
            {
                // The escort keeps its slot on the capital ship until it has something to fight.
                var leader = wave.spawners[0].Vehicle;
                var slot = LevelTemplates.EscortSlot(s - 1, plan.Kind);
                PrepareMember(spawn, s - 1 < plan.Escort.Count ? plan.Escort[s - 1] : EnemyKind.Fighter,
                    leader == null ? null : (brain, ship) => EscortFormationBehaviour.AddTo(brain, leader, slot, ship));
                continue;
            }
            spawn.Create();
            if (spawn.Vehicle is { } ship && !spawn.Spawned) ship.SceneObject.SetActive(false);
            var patrol = spawn.Pilot?.SceneObject.GetComponentInChildren<SpaceshipPatrolBehaviour>(includeInactive: true);
            if (patrol != null && patrolRoute != null) patrol.PatrolRoute = patrolRoute;
        }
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
        int capital = CapitalWaveIndex;
        if (next >= w.waveControllers.Count || next == capital) return;
        var ship = GameAgentManager.Instance?.FocusedGameAgent?.Vehicle;
        Vector3 centre = ship != null && !ship.IsDestroyed ? ship.Transform.Position : Transform.Position;
        PlaceWave(w.waveControllers[next].Transform, centre, definition, next);
        w.SpawnNextWave();
        if (capital >= 0 && next == definition.CapitalShip!.ArrivesWithWave)
        {
            var wave = w.waveControllers[capital];
            PlaceCapitalWave(wave.Transform, centre, definition);
            wave.Spawn();
        }
    }

    /// <summary>Puts the capital wave <see cref="CapitalShipPlan.DistanceScale"/> times farther out than the waves, off their line, facing the centre.</summary>
    public static void PlaceCapitalWave(Transform wave, Vector3 centre, LevelDefinition definition)
    {
        int index = definition.CapitalShip?.ArrivesWithWave ?? 0;
        float yaw = (definition.Number * 53f + index * 137.5f + 120f) * MathF.PI / 180f;
        var direction = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        wave.SetPositionAndRotation(centre + direction * (definition.SpawnDistance * CapitalShipPlan.DistanceScale), QuaternionMath.LookRotation(-direction));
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
