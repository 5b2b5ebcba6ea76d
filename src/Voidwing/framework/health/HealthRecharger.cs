/*
 * Watches one damageable through its damaged and destroyed events, which only record times, and
 * acts on those times every frame. Update first restores a destroyed damageable if that is enabled
 * and due, then recharges one that is not destroyed once the pause has passed.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Regenerates a damageable's health after a pause without damage, and optionally brings it back some time after
/// it was destroyed.
/// </summary>
public class HealthRecharger : Component
{
    public Damageable? damageable;
    public float healthRechargeRate = 100f;
    public float damageRechargePause = 2f;
    /// <summary>
    /// Starts far in the past so recharging need not wait at the beginning: at time 0 the elapsed
    /// time is 1000, well over the pause of 2.
    /// </summary>
    public float lastDamageTime = -1000f;
    public bool restoreAfterDestroyed;
    public bool restoreFullHealthImmediately;
    public float restoreDelay = 10f;
    public float destroyedTime;

    private readonly Action<float, Vector3, HealthModifierType?, Transform?> damaged;
    private readonly Action destroyed;

    public HealthRecharger()
    {
        damaged = (_, _, _, _) => OnDamaged();
        destroyed = OnDestroyed;
    }

    public override void Reset()
    {
        damageable = GetComponent<Damageable>();
    }

    protected override void Awake()
    {
        if (damageable == null) return;
        damageable.onDamaged.AddListener(damaged);
        damageable.onDestroyed.AddListener(destroyed);
    }

    public virtual void OnDamaged() => lastDamageTime = Time.Time;

    public virtual void OnDestroyed() => destroyedTime = Time.Time;

    public virtual void Recharge()
    {
        if (damageable == null || damageable.Destroyed) return;
        if (Time.Time - lastDamageTime < damageRechargePause) return;
        // SetHealth caps the result at the capacity and raises no healed event. At rate 100 and a
        // frame of 0.02 seconds this adds 2.
        damageable.SetHealth(damageable.CurrentHealth + healthRechargeRate * Time.DeltaTime);
    }

    protected override void Update()
    {
        if (damageable == null) return;
        if (damageable.Destroyed && restoreAfterDestroyed && Time.Time - destroyedTime > restoreDelay)
        {
            // Without the full restore, health stays at its current value, 0 after a killing blow,
            // and Recharge builds it up from there, starting this same frame if the pause is over.
            damageable.Restore(restoreFullHealthImmediately);
        }
        Recharge();
    }
}
