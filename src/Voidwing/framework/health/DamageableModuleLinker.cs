/*
 * Finds the damageable on whatever module the mount holds and makes it the target of the mount's
 * damage receivers, while re-raising its four events as the linker's own, so listeners can
 * subscribe once and stay subscribed across module changes. Awake subscribes to the mount and then
 * handles a module that is already there. From then on each mount or unmount event moves the link,
 * and the linked field records which damageable currently carries the subscriptions. Old
 * subscriptions are removed before new ones are added, so one damageable at most is relayed at a
 * time.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// On a module mount: links the mount's damage receivers to the damageable of whatever module is mounted, and relays
/// that damageable's events.
/// </summary>
public class DamageableModuleLinker : Component
{
    public ModuleMount? moduleMount;
    /// <summary>
    /// Entries may be null and are skipped. The list is read at each link change, so a receiver
    /// added later gets its target at the next mount or unmount.
    /// </summary>
    public List<DamageReceiver> damageReceivers = new();

    public OnDamageableDamagedEventHandler onDamageableModuleDamaged = new();
    public OnDamageableHealedEventHandler onDamageableModuleHealed = new();
    public OnDamageableDestroyedEventHandler onDamageableModuleDestroyed = new();
    public OnDamageableRestoredEventHandler onDamageableModuleRestored = new();

    /// <summary>
    /// The damageable that currently holds the four listeners, or null when there is none. Only
    /// OnModuleMounted and Unlink change it, which keeps adding and removing in step.
    /// </summary>
    private Damageable? linked;
    /// <summary>
    /// Each delegate is built once in the constructor, so the same instance goes to AddListener and
    /// RemoveListener.
    /// </summary>
    private readonly Action<float, Vector3, HealthModifierType?, Transform?> damaged;
    private readonly Action<float, Vector3, HealthModifierType?, Transform?> healed;
    private readonly Action destroyed;
    private readonly Action restored;
    private readonly Action<Module> mounted;
    private readonly Action<Module> unmounted;

    public DamageableModuleLinker()
    {
        damaged = OnDamageableDamaged;
        healed = OnDamageableHealed;
        destroyed = OnDamageableDestroyed;
        restored = OnDamageableRestored;
        mounted = OnModuleMounted;
        unmounted = OnModuleUnmounted;
    }

    public override void Reset()
    {
        moduleMount = GetComponent<ModuleMount>();
    }

    protected override void Awake()
    {
        if (moduleMount == null) return;
        moduleMount.onModuleMounted.AddListener(mounted);
        moduleMount.onModuleUnmounted.AddListener(unmounted);
        // A mount created first has already mounted its first module.
        var current = moduleMount.MountedModule();
        if (current != null) OnModuleMounted(current);
    }

    public virtual void OnModuleMounted(Module module)
    {
        if (module == null) return;
        var damageable = module.GetComponent<Damageable>();
        // A repeated call for the linked damageable stops here, otherwise its events would be
        // relayed twice. A module without a damageable leaves the present link as it is.
        if (damageable == null || damageable == linked) return;
        Unlink();
        linked = damageable;
        damageable.onDamaged.AddListener(damaged);
        damageable.onHealed.AddListener(healed);
        damageable.onDestroyed.AddListener(destroyed);
        damageable.onRestored.AddListener(restored);
        SetReceivers(damageable);
    }

    public virtual void OnModuleUnmounted(Module module)
    {
        if (module == null) return;
        var damageable = module.GetComponent<Damageable>();
        // Only the linked damageable's module may clear the link. If B is mounted before A's
        // unmount arrives, A no longer matches and the receivers stay on B.
        if (damageable == null || damageable != linked) return;
        Unlink();
        // With no target, the receivers stop pointing at the module that has left.
        SetReceivers(null);
    }

    public virtual void OnDamageableDamaged(float damage, Vector3 hitPoint, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
        => onDamageableModuleDamaged.Invoke(damage, hitPoint, healthModifierType, damageSourceRootTransform);

    public virtual void OnDamageableHealed(float healing, Vector3 hitPoint, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
        => onDamageableModuleHealed.Invoke(healing, hitPoint, healthModifierType, damageSourceRootTransform);

    public virtual void OnDamageableDestroyed() => onDamageableModuleDestroyed.Invoke();

    public virtual void OnDamageableRestored() => onDamageableModuleRestored.Invoke();

    private void SetReceivers(Damageable? damageable)
    {
        for (int i = 0; i < damageReceivers.Count; i++)
        {
            if (damageReceivers[i] != null) damageReceivers[i].SetDamageable(damageable);
        }
    }

    private void Unlink()
    {
        if (linked == null) return;
        linked.onDamaged.RemoveListener(damaged);
        linked.onHealed.RemoveListener(healed);
        linked.onDestroyed.RemoveListener(destroyed);
        linked.onRestored.RemoveListener(restored);
        linked = null;
    }
}
