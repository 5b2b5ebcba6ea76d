/*
 * Each Explode call spawns a single unrotated copy of the template, pooled only if Start found a
 * pool manager in the scene.
 */
using Kelm.Pooling;
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Spawns one explosion effect at its own position when told to.</summary>
public class ExplosionGenerator : Component
{
    public bool usePoolManager;
    public Template? explosionTemplate;

    protected override void Start()
    {
        if (usePoolManager && PoolManager.Instance == null)
        {
            Log.Warning("No pool manager found in scene, please add one to pool explosions.");
            usePoolManager = false;
        }
    }

    public virtual void Explode()
    {
        // Having no template is allowed and simply produces no explosion.
        if (explosionTemplate == null) return;
        PoolRelease.Spawn(Engine, explosionTemplate, usePoolManager, Transform.Position, Quaternion.Identity);
    }
}
