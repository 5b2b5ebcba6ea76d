using System.Numerics;
using Kelm.FloatingOriginSystem;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A short-lived shot: flies straight along its forward axis, deals its health modifier to the damage receiver its
/// collision scanner hits, hands over to its detonator, and is given back after a lifetime or a distance.
/// </summary>
public class Projectile : Component
{
    public HealthModifier healthModifier = new();
    public CollisionScanner? collisionScanner;
    public Detonator? detonator;
    public Transform? senderRootTransform;
    public List<IRootTransformUser> rootTransformUsers = new();
    public float speed = 100f;
    public bool disableAfterLifetime;
    public float lifetime = 3f;
    public float lifeStartTime;
    public bool disableAfterDistanceCovered;
    public Vector3 lastPosition;
    public float distanceCovered;
    public float maxDistance = 1000f;
    /// <summary>Keep dealing damage and healing on hits after the detonator has left its reset state.</summary>
    public bool damageAfterDetonation;

    /// <summary>Fires when an impact reaches a damage receiver: (this projectile, the receiver).</summary>
    public GameEvent<Projectile, DamageReceiver> onDamageReceiverHit = new();

    private readonly Action<RaycastHit> collisionHandler;
    private readonly Action originShiftHandler;
    private FloatingOriginObject? floatingOriginObject;
    private bool reportedMissingDetonator;

    public Projectile()
    {
        collisionHandler = ProcessCollision;
        originShiftHandler = OnPostOriginShift;
    }

    public HealthModifier HealthModifier => healthModifier;

    public virtual float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>How far the projectile can travel before it is given back; +infinity without a limit.</summary>
    public virtual float Range
    {
        get
        {
            float byLifetime = disableAfterLifetime ? lifetime * Speed : float.PositiveInfinity;
            float byDistance = disableAfterDistanceCovered ? maxDistance : float.PositiveInfinity;
            return MathF.Min(byLifetime, byDistance);
        }
    }

    /// <summary>True when nothing but a hit ends the projectile's flight.</summary>
    public virtual bool HasExpiry => disableAfterLifetime || disableAfterDistanceCovered
        || (detonator != null && detonator.detonateAfterLifetime && detonator.disableObjectOnDetonated);

    public override void Reset()
    {
        collisionScanner = GetComponent<CollisionScanner>();
    }

    protected override void Awake()
    {
        rootTransformUsers = GetComponentsInChildren<IRootTransformUser>(includeInactive: true);
        collisionScanner?.onHitDetected.AddListener(collisionHandler);
    }

    protected override void OnEnable()
    {
        lastPosition = Transform.Position;
        distanceCovered = 0f;
        lifeStartTime = Time.Time;
        floatingOriginObject = GetComponent<FloatingOriginObject>();
        floatingOriginObject?.onPostOriginShift.AddListener(originShiftHandler);
    }

    protected override void OnDisable()
    {
        floatingOriginObject?.onPostOriginShift.RemoveListener(originShiftHandler);
        floatingOriginObject = null;
    }

    protected override void OnDestroy()
    {
        collisionScanner?.onHitDetected.RemoveListener(collisionHandler);
    }

    public virtual void SetSenderRootTransform(Transform? senderRootTransform)
    {
        this.senderRootTransform = senderRootTransform;
        for (int i = 0; i < rootTransformUsers.Count; i++) rootTransformUsers[i].RootTransform = senderRootTransform;
    }

    public virtual float Damage(HealthType? healthType) => healthModifier.GetDamage(healthType);

    /// <summary>Adds the launcher's velocity; a projectile moved by its speed alone ignores it.</summary>
    public virtual void AddVelocity(Vector3 velocity) { }

    /// <summary>
    /// Deals damage and healing to the struck receiver, then detonates. Once the detonator has left its reset state
    /// further hits deal nothing, unless <see cref="damageAfterDetonation"/> is set.
    /// </summary>
    public virtual void ProcessCollision(RaycastHit hit)
    {
        bool detonated = detonator != null && detonator.DetonationState != DetonationState.Reset;
        var receiver = hit.Collider != null && (!detonated || damageAfterDetonation) ? hit.Collider.GetComponent<DamageReceiver>() : null;
        if (receiver != null)
        {
            var healthType = receiver.HealthType;
            float damage = healthModifier.GetDamage(healthType);
            if (damage != 0f) receiver.Damage(damage, hit.Point, healthModifier.HealthModifierType, senderRootTransform);
            float healing = healthModifier.GetHealing(healthType);
            if (healing != 0f) receiver.Heal(healing, hit.Point, healthModifier.HealthModifierType, senderRootTransform);
            onDamageReceiverHit.Invoke(this, receiver);
        }
        if (detonator != null) detonator.Detonate(hit);
        else if (!reportedMissingDetonator)
        {
            reportedMissingDetonator = true;
            Log.Warning("Projectile " + Name + " has no Detonator and cannot complete an impact.");
        }
    }

    /// <summary>Moves along the forward axis by the frame's share of the speed.</summary>
    public virtual void MovementUpdate()
    {
        Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }

    /// <summary>Gives the projectile back: deactivated for its pool, or destroyed when it was instantiated.</summary>
    public virtual void DisableProjectile() => PoolRelease.Release(SceneObject);

    protected override void Update()
    {
        MovementUpdate();
        Vector3 position = Transform.Position;
        distanceCovered += Vector3.Distance(position, lastPosition);
        if (disableAfterLifetime && Time.Time - lifeStartTime > lifetime) DisableProjectile();
        else if (disableAfterDistanceCovered && distanceCovered >= maxDistance) DisableProjectile();
        lastPosition = position;
    }

    private void OnPostOriginShift() => lastPosition = Transform.Position;
}
