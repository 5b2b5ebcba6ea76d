using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Fills a box-shaped grid centred on this object with randomly displaced, rotated and scaled copies of one template
/// (asteroid fields), inside a sphere of <see cref="distanceCutoff"/> and outside the spawn blockers. The copies are
/// children of this object and are listed in <see cref="SpawnedObjects"/>.
/// </summary>
[ExecutionOrder(-800)]
public class MassObjectSpawner : Component
{
    public Template? template;

    public int numX = 20;
    public int numY = 2;
    public int numZ = 20;

    public float spacingX = 300f;
    public float spacingY = 300f;
    public float spacingZ = 300f;

    /// <summary>Range of the random displacement length.</summary>
    public float minRandomOffset = 20f;
    public float maxRandomOffset = 20f;

    /// <summary>Range of the random uniform scale.</summary>
    public float minRandomScale = 1f;
    public float maxRandomScale = 3f;

    /// <summary>Declared for content; the placement does not use it.</summary>
    public float minScaleAmount = 1f;

    /// <summary>Scale factor weight at the centre.</summary>
    public float maxScaleAmount = 2f;

    /// <summary>Maps the distance fraction (distance / cutoff) to the scale weight.</summary>
    public AnimationCurve distanceScaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    /// <summary>Radius of the populated sphere around the spawner.</summary>
    public float distanceCutoff = 1000f;

    /// <summary>Positions up to this far beyond the cutoff are pulled onto the cutoff sphere; farther ones are dropped.</summary>
    public float maxDistMargin;

    public List<MassObjectSpawnBlocker?> spawnBlockers = new();

    /// <summary>Random numbers for the placement; the engine's source when not set.</summary>
    public RandomSource? random;

    private readonly List<SceneObject> spawnedObjects = new();
    private bool populated;

    /// <summary>The copies made, in grid order.</summary>
    public IReadOnlyList<SceneObject> SpawnedObjects => spawnedObjects;

    protected override void Start()
    {
        if (distanceCutoff <= 0f) Log.Warning(Name + ": the distance cutoff is not positive; every copy counts as at the cutoff.");
        SpawnObjects();
    }

    /// <summary>Fills the grid once; later calls do nothing.</summary>
    public virtual void SpawnObjects()
    {
        if (populated) return;
        populated = true;
        if (template == null)
        {
            Log.Warning(Name + ": no template is set; no objects are spawned.");
            return;
        }

        var rng = random ?? Engine.Random;
        var centre = Transform.Position;
        var parent = Transform;
        long cells = (long)Math.Max(numX, 0) * Math.Max(numY, 0) * Math.Max(numZ, 0);
        spawnedObjects.Capacity = Math.Max(spawnedObjects.Capacity, (int)Math.Min(cells, int.MaxValue));
        var origin = centre - new Vector3(spacingX * (numX - 1), spacingY * (numY - 1), spacingZ * (numZ - 1)) * 0.5f;

        for (int i = 0; i < numX; i++)
        {
            for (int j = 0; j < numY; j++)
            {
                for (int k = 0; k < numZ; k++)
                {
                    float offset = rng.Range(minRandomOffset, maxRandomOffset);
                    var jitter = rng.InsideUnitSphere * offset;
                    var p = origin + new Vector3(spacingX * i, spacingY * j, spacingZ * k) + jitter;

                    float d = Vector3.Distance(p, centre);
                    if (d > distanceCutoff)
                    {
                        if (d - distanceCutoff >= maxDistMargin) continue;
                        if (d > 0f) p = centre + (p - centre) / d * distanceCutoff;
                    }
                    if (IsBlocked(p)) continue;

                    var rotation = QuaternionMath.Euler(rng.Range(0, 360), rng.Range(0, 360), rng.Range(0, 360));
                    var copy = Instantiate(template, p, rotation, parent);

                    float s = rng.Range(minRandomScale, maxRandomScale);
                    float t = distanceScaleCurve.Evaluate(distanceCutoff > 0f ? d / distanceCutoff : 1f);
                    float scale = s * (t * maxScaleAmount + t * (1f - t));
                    copy.Transform.LocalScale = new Vector3(scale, scale, scale);
                    spawnedObjects.Add(copy);
                }
            }
        }
    }

    /// <summary>True when any blocker, in list order, keeps the position clear.</summary>
    public bool IsBlocked(Vector3 position)
    {
        for (int b = 0; b < spawnBlockers.Count; b++)
        {
            var blocker = spawnBlockers[b];
            if (blocker.IsAlive() && blocker!.IsBlocked(position)) return true;
        }
        return false;
    }
}
