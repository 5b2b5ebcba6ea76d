using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A wave of enemy ships: an ordered list of piloted vehicle spawns brought in one by one at short random intervals,
/// optionally after moving the formation in front of the camera. Reports once when every member's ship is destroyed.
/// </summary>
public class WaveController : Component
{
    /// <summary>Members of the wave, in spawn order.</summary>
    public List<PilotedVehicleSpawn> spawners = new();

    /// <summary>Common parent of the members' spawn points; moved in front of the camera.</summary>
    public Transform? spawnsParent;

    public bool spawnOnEnable;
    public bool spawningWave;
    public float minSpawnInterval = 0.25f;
    public float maxSpawnInterval = 0.5f;
    public int nextSpawnIndex;
    public float delayStartTime;
    public float nextSpawnInterval;
    public bool spawnInCameraView = true;

    /// <summary>Camera used for placement; the main camera when none is set.</summary>
    public Camera? viewCamera;

    public float spawnDistanceFromCamera = 250f;
    public bool destroyed;

    public GameEvent onWaveDestroyed = new();

    private readonly Action memberDestroyed;

    public WaveController()
    {
        memberDestroyed = OnWaveMemberDestroyed;
    }

    public List<PilotedVehicleSpawn> Spawners => spawners;

    public bool Destroyed => destroyed;

    protected override void Awake()
    {
        if (viewCamera == null) viewCamera = Camera.Main;
        for (int i = 0; i < spawners.Count; i++)
        {
            if (spawners[i] == null)
            {
                Log.Warning(Name + ": wave member " + i + " is not set.");
                continue;
            }
            spawners[i].onDestroyed.AddListener(memberDestroyed);
        }
    }

    public override void Reset()
    {
        spawnsParent = Transform;
    }

    /// <summary>
    /// Places the formation at the spawn distance along the camera's view, facing back toward the camera with a
    /// random yaw of up to 90 degrees either way. Nothing without a camera, a parent or members.
    /// </summary>
    public virtual void PositionSpawnsInCameraView()
    {
        if (!spawnInCameraView || spawners.Count == 0 || !spawnsParent.IsAlive()) return;
        // The camera may not have been enabled yet when the wave was created.
        if (!viewCamera.IsAlive()) viewCamera = Camera.Main;
        if (!viewCamera.IsAlive()) return;

        var cameraTransform = viewCamera!.Transform;
        var forward = cameraTransform.Forward;
        var position = cameraTransform.Position + forward * spawnDistanceFromCamera;

        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.Length() < 0.01f ? VectorMath.Forward : Vector3.Normalize(flat);

        int yaw = Engine.Random.Range(-90, 90);
        var facing = Vector3.Transform(-flat, QuaternionMath.AngleAxis(yaw, VectorMath.Up));
        spawnsParent!.SetPositionAndRotation(position, QuaternionMath.LookRotation(facing, VectorMath.Up, spawnsParent.Rotation));
    }

    protected override void OnEnable()
    {
        if (spawnOnEnable) Spawn();
    }

    /// <summary>(Re)starts the wave: every member reset, the formation placed, the first member due after one interval.</summary>
    public virtual void Spawn()
    {
        ResetWave();
        PositionSpawnsInCameraView();
        nextSpawnIndex = 0;
        spawningWave = true;
        GetSpawnInterval();
    }

    /// <summary>Starts the delay before the next member (game time).</summary>
    public virtual void GetSpawnInterval()
    {
        delayStartTime = Time.Time;
        nextSpawnInterval = Engine.Random.Range(minSpawnInterval, maxSpawnInterval);
    }

    /// <summary>Spawns one member at once.</summary>
    public virtual void Spawn(int listIndex)
    {
        if (listIndex < 0 || listIndex >= spawners.Count) return;
        var member = spawners[listIndex];
        if (member.IsAlive()) member.Spawn();
    }

    protected override void Update()
    {
        if (!spawningWave) return;
        if (nextSpawnIndex < spawners.Count && Time.Time - delayStartTime >= nextSpawnInterval)
        {
            Spawn(nextSpawnIndex);
            nextSpawnIndex++;
            GetSpawnInterval();
        }
        if (nextSpawnIndex >= spawners.Count) spawningWave = false;
    }

    /// <summary>Marks the wave destroyed, and fires once, when every member reports its ship destroyed.</summary>
    public void OnWaveMemberDestroyed()
    {
        if (destroyed) return;
        for (int i = 0; i < spawners.Count; i++)
        {
            var member = spawners[i];
            if (member.IsAlive() && !member.Destroyed) return;
        }
        destroyed = true;
        onWaveDestroyed.Invoke();
    }

    /// <summary>Resets every member (never-spawned members ignore it) and clears the destroyed mark.</summary>
    public void ResetWave()
    {
        for (int i = 0; i < spawners.Count; i++)
        {
            if (spawners[i].IsAlive()) spawners[i].ResetSpawn();
        }
        destroyed = false;
    }
}
