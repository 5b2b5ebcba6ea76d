using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A spawn hook: <see cref="Spawn"/> only fires <see cref="onSpawned"/>, for scene wiring to act on.</summary>
public class Spawner : Component
{
    /// <summary>Reserved; not consulted.</summary>
    public bool usePoolManager;

    public bool spawnOnEnable;

    public GameEvent onSpawned = new();

    public virtual bool Destroyed => false;

    protected override void OnEnable()
    {
        if (spawnOnEnable) Spawn();
    }

    public virtual void Spawn() => onSpawned.Invoke();
}
