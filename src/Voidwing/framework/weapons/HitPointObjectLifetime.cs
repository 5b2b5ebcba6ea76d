using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Gives a hit-point object back after its lifetime: a pooled copy is deactivated for reuse, an instantiated one is
/// destroyed so none is left behind.
/// </summary>
public class HitPointObjectLifetime : Component
{
    public float lifetime = 2f;

    private float startTime;

    public float Lifetime => lifetime;

    /// <summary>Starts the lifetime again from now (a reused copy).</summary>
    public virtual void Restart(float lifetime)
    {
        this.lifetime = lifetime;
        startTime = Time.Time;
    }

    protected override void OnEnable() => startTime = Time.Time;

    protected override void Update()
    {
        if (Time.Time - startTime >= lifetime) PoolRelease.Release(SceneObject);
    }
}
