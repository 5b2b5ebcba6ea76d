using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// Counts one ship's projectile shots and the shots that reach a damage receiver. Projectiles are pooled and
/// shared, so each is listened to once and a hit counts only while the projectile was sent by this ship.
/// </summary>
public sealed class ShotCounter
{
    private readonly Action<Projectile> launched;
    private readonly Action<Projectile, DamageReceiver> hit;
    private readonly HashSet<Projectile> heard = new();
    private readonly List<ProjectileWeaponUnit> units = new();
    private readonly HashSet<Transform> senders = new();

    public ShotCounter()
    {
        launched = OnLaunched;
        hit = OnHit;
    }

    public int Shots { get; private set; }

    public int Hits { get; private set; }

    /// <summary>Counts the shots of <paramref name="vehicle"/> from now on (none stops counting).</summary>
    public void Attach(Vehicle? vehicle)
    {
        for (int i = 0; i < units.Count; i++) units[i].onProjectileLaunched.RemoveListener(launched);
        units.Clear();
        senders.Clear();
        if (vehicle == null) return;
        vehicle.SceneObject.GetComponentsInChildren(units, includeInactive: true);
        for (int i = 0; i < units.Count; i++)
        {
            units[i].onProjectileLaunched.AddListener(launched);
        }
    }

    private void OnLaunched(Projectile projectile)
    {
        Shots++;
        // The sender is set just before the launch event: the root this ship's shots carry.
        if (projectile.senderRootTransform is { } sender) senders.Add(sender);
        if (heard.Add(projectile)) projectile.onDamageReceiverHit.AddListener(hit);
    }

    private void OnHit(Projectile projectile, DamageReceiver receiver)
    {
        if (projectile.senderRootTransform is { } sender && senders.Contains(sender)) Hits++;
    }
}
