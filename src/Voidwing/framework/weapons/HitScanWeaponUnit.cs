using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A weapon unit that hits instantly: one ray from the spawn point along its forward direction, up to its range,
/// damaging the nearest valid hit through its damage receiver. Fires when <see cref="HitScan"/> is called.
/// </summary>
public class HitScanWeaponUnit : WeaponUnit, IRootTransformUser
{
    /// <summary>Every layer except layer 2.</summary>
    public const int DefaultHitMask = -5;

    public Transform? spawnPoint;
    public float range = 1000f;
    public List<Template> hitPointSpawnObjects = new();
    public int hitMask = DefaultHitMask;
    public bool ignoreTriggerColliders = true;
    public bool ignoreHierarchyCollision = true;
    public bool timeBasedDamageHealing;
    public HealthModifier healthModifier = new();
    /// <summary>Seconds a hit-point object stays before it is given back.</summary>
    public float hitPointObjectLifetime = 2f;

    public GameEvent onHitScan = new();
    public RaycastHitEventHandler onHit = new();
    public GameEvent onNoHit = new();

    public Transform? rootTransform;

    // Reused for every scan.
    protected readonly List<RaycastHit> hits = new(16);
    private readonly RaycastHitComparer hitComparer = new();

    public override float Range => range;

    /// <summary>Instant: lead computations aim straight at the target.</summary>
    public override float Speed => float.PositiveInfinity;

    public bool TimeBasedDamageHealing
    {
        get => timeBasedDamageHealing;
        set => timeBasedDamageHealing = value;
    }

    public HealthModifier HealthModifier => healthModifier;

    public virtual Transform? RootTransform
    {
        set => rootTransform = value;
    }

    /// <summary>The ray origin and direction: the spawn point, or the unit itself without one.</summary>
    protected Transform SpawnTransform => spawnPoint ?? Transform;

    public override void Reset()
    {
        spawnPoint = Transform;
    }

    protected override void Start()
    {
        spawnPoint ??= Transform;
        rootTransform ??= Transform.Root;
    }

    public override float Damage(HealthType? healthType) => healthModifier != null ? healthModifier.GetDamage(healthType) : 0f;

    public override void Aim(Vector3 aimPosition) => SpawnTransform.LookAt(aimPosition, Transform.Up);

    public override void ClearAim() => SpawnTransform.LocalRotation = Quaternion.Identity;

    /// <summary>Casts the ray and handles the nearest hit that is not on the shooter's own body.</summary>
    public virtual void HitScan()
    {
        var origin = SpawnTransform;
        var triggers = ignoreTriggerColliders ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
        Engine.Physics.RaycastAll(origin.Position, origin.Forward, hits, range, hitMask, triggers);
        hitComparer.Sort(hits);

        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (IsOwnHit(hit)) continue;
            OnHit(hit);
            RaycastHitDamage(hit);
            onHitScan.Invoke();
            return;
        }
        onHitScan.Invoke();
        OnNoHit();
    }

    protected virtual bool IsOwnHit(RaycastHit hit)
    {
        if (!ignoreHierarchyCollision || rootTransform == null || hit.Collider == null) return false;
        var body = hit.Collider.AttachedRigidbody;
        return body != null && body.Transform == rootTransform;
    }

    public virtual void OnHit(RaycastHit hit)
    {
        if (ShouldSpawnHitPointObjects(hit)) SpawnHitPointObjects(hit.Point);
        onHit.Invoke(hit);
    }

    public virtual void OnNoHit() => onNoHit.Invoke();

    /// <summary>Damages and heals the hit's receiver, per second when damage is time based.</summary>
    public virtual void RaycastHitDamage(RaycastHit hit)
    {
        if (hit.Collider == null || healthModifier == null) return;
        var receiver = hit.Collider.GetComponent<DamageReceiver>();
        if (receiver == null) return;
        float factor = timeBasedDamageHealing ? Time.DeltaTime : 1f;
        var healthType = receiver.HealthType;
        float damage = healthModifier.GetDamage(healthType) * factor;
        if (damage != 0f) receiver.Damage(damage, hit.Point, healthModifier.HealthModifierType, rootTransform);
        float healing = healthModifier.GetHealing(healthType) * factor;
        if (healing != 0f) receiver.Heal(healing, hit.Point, healthModifier.HealthModifierType, rootTransform);
    }

    /// <summary>Whether this hit places hit-point objects; beams place them only when a hit begins.</summary>
    protected virtual bool ShouldSpawnHitPointObjects(RaycastHit hit) => true;

    /// <summary>
    /// Places every hit-point object at the point, from the pool when there is a pool manager, otherwise as a new copy;
    /// either is given back after <see cref="hitPointObjectLifetime"/>.
    /// </summary>
    protected virtual void SpawnHitPointObjects(Vector3 point)
    {
        for (int i = 0; i < hitPointSpawnObjects.Count; i++)
        {
            var template = hitPointSpawnObjects[i];
            if (template == null) continue;
            var pool = PoolManager.Instance;
            var copy = pool != null
                ? pool.Get(template, point, Quaternion.Identity, null)
                : Engine.Instantiate(template, point, Quaternion.Identity);
            if (copy == null) continue;
            var lifetime = copy.GetComponent<HitPointObjectLifetime>() ?? copy.AddComponent<HitPointObjectLifetime>();
            lifetime.Restart(hitPointObjectLifetime);
        }
    }
}
