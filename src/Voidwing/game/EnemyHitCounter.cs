using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// Counts the damage events on one ship's damage receivers (hull and shield) that come from another vehicle. Damage
/// without a source (collisions) and the ship's own blasts are not counted; the killing blow is.
/// </summary>
public sealed class EnemyHitCounter
{
    private readonly Action<float, Vector3, HealthModifierType?, Transform?> damaged;
    private readonly List<DamageReceiver> receivers = new();
    private Transform? ownRoot;

    public EnemyHitCounter()
    {
        damaged = OnDamaged;
    }

    public int Hits { get; private set; }

    /// <summary>Counts the hits on <paramref name="vehicle"/> from now on (none stops counting).</summary>
    public void Attach(Vehicle? vehicle)
    {
        for (int i = 0; i < receivers.Count; i++) receivers[i].onDamaged.RemoveListener(damaged);
        receivers.Clear();
        ownRoot = null;
        if (vehicle == null) return;
        ownRoot = vehicle.Transform;
        vehicle.SceneObject.GetComponentsInChildren(receivers, includeInactive: true);
        for (int i = 0; i < receivers.Count; i++) receivers[i].onDamaged.AddListener(damaged);
    }

    private void OnDamaged(float damage, Vector3 point, HealthModifierType? type, Transform? source)
    {
        if (!(damage > 0f) || source == null || ReferenceEquals(source, ownRoot)) return;
        Hits++;
    }
}
