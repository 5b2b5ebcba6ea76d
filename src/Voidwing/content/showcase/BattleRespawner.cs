using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Brings destroyed ships of piloted spawns back after a delay, repaired, at a random point of a cube around its
/// object, so a battle goes on for as long as it runs.
/// </summary>
public sealed class BattleRespawner : Component
{
    public float arenaSize = 400f;
    public float respawnDelay = 3f;
    public int seed = 1;
    public List<PilotedVehicleSpawn> spawns = new();

    private readonly List<(PilotedVehicleSpawn spawn, float time)> down = new(64);
    private readonly List<Damageable> damageables = new(8);
    private Random random = new(1);

    protected override void Awake()
    {
        random = new Random(seed);
        foreach (var spawn in spawns)
        {
            var s = spawn;
            s.onDestroyed.AddListener(() => down.Add((s, Time.Time + respawnDelay)));
        }
    }

    /// <summary>Every pair spawns once at the start; later spawns are respawns.</summary>
    protected override void Start()
    {
        foreach (var spawn in spawns) spawn.Spawn();
    }

    protected override void Update()
    {
        for (int i = down.Count - 1; i >= 0; i--)
        {
            var (spawn, time) = down[i];
            if (Time.Time < time) continue;
            down.RemoveAt(i);
            var vehicle = spawn.Vehicle;
            if (!vehicle.IsAlive()) continue;
            vehicle!.Transform.Position = RandomPoint();
            vehicle.Transform.Rotation = QuaternionMath.LookRotation(Transform.Position - vehicle.Transform.Position, Vector3.UnitY);
            damageables.Clear();
            vehicle.SceneObject.GetComponentsInChildren(damageables, includeInactive: true);
            foreach (var d in damageables) d.Restore(true);
            spawn.Spawn();
        }
    }

    /// <summary>A point of the arena cube.</summary>
    public Vector3 RandomPoint() => Transform.Position + new Vector3(
        (float)(random.NextDouble() - 0.5) * arenaSize,
        (float)(random.NextDouble() - 0.5) * arenaSize,
        (float)(random.NextDouble() - 0.5) * arenaSize);
}
