using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Draws the copies of a mass spawner through instanced batches, one per rock shape: before the first frame it lets
/// the spawner fill its grid, then hands each copy's placement to a batch (copies are spread over the shapes in
/// turn). The batches sit on children of the spawner at its origin, so moving the field moves them with the copies.
/// </summary>
[ExecutionOrder(-790)]
public sealed class AsteroidFieldBatcher : Component
{
    public MassObjectSpawner? spawner;
    public Mesh[] meshes = Array.Empty<Mesh>();
    public Material? material;

    private readonly List<InstancedMeshRenderer> batches = new();

    public IReadOnlyList<InstancedMeshRenderer> Batches => batches;

    /// <summary>Copies drawn by the batches.</summary>
    public int InstanceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < batches.Count; i++) n += batches[i].Count;
            return n;
        }
    }

    protected override void Start()
    {
        if (spawner == null || spawner.IsDestroyed || meshes.Length == 0)
        {
            Log.Warning(Name + ": an asteroid batcher needs a spawner and at least one mesh; nothing is drawn.");
            return;
        }
        spawner.SpawnObjects();
        var parent = spawner.SceneObject;
        for (int i = 0; i < meshes.Length; i++)
        {
            var batchObject = parent.CreateChild("RockBatch" + i);
            var batch = batchObject.AddComponent<InstancedMeshRenderer>();
            batch.Mesh = meshes[i];
            batch.SharedMaterial = material;
            batches.Add(batch);
        }
        var copies = spawner.SpawnedObjects;
        for (int i = 0; i < copies.Count; i++)
        {
            var t = copies[i].Transform;
            batches[i % batches.Count].Add(t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
    }
}
