using Kelm.Corvane;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Ends a ship whose hull is destroyed: a pooled explosion where it was, then the vehicle is destroyed (its pilot
/// dies). The hull's own destruction deactivates the ship right after.
/// </summary>
public sealed class ShipDestruction : Component
{
    public Damageable? hull;
    public Vehicle? vehicle;
    public TriggerablesManager? triggerables;
    public Template? explosion;

    /// <summary>Raised once when the ship blows up, before it is deactivated.</summary>
    public GameEvent onExploded = new();

    private Damageable? subscribed;
    private readonly Action destroyed;

    public ShipDestruction() => destroyed = Explode;

    protected override void Awake()
    {
        if (hull == null)
        {
            Log.Warning("ShipDestruction on \"" + Name + "\" has no hull; the ship cannot explode.");
            return;
        }
        subscribed = hull;
        hull.onDestroyed.AddListener(destroyed);
    }

    protected override void OnDestroy()
    {
        subscribed?.onDestroyed.RemoveListener(destroyed);
        subscribed = null;
    }

    public void Explode()
    {
        if (explosion != null && SceneObject.Scene != null)
        {
            PoolRelease.Spawn(Engine, explosion, true, Transform.Position, Transform.Rotation);
        }
        triggerables?.StopTriggeringAll();
        onExploded.Invoke();
        vehicle?.Destroy();
    }
}
