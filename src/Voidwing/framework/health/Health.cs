using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Vehicle-level collection of every damageable of the vehicle and its mounted modules, with totals per health type.
/// Optionally relays the vehicle's collisions to the damage receivers whose colliders were struck.
/// </summary>
public class Health : ModuleManager
{
    public List<Damageable> damageables = new();
    public bool handleCollisionEvents;
    public bool overrideDamageableDefaultSettings;
    public bool defaultIsDamageable = true;
    public bool defaultIsHealable = true;

    public GameEvent<Collision> onCollisionEnter = new();

    // Receivers found at creation, by the scene object that carries their colliders.
    private readonly Dictionary<SceneObject, List<DamageReceiver>> receiversByObject = new();
    private readonly List<Damageable> walkBuffer = new();

    public List<Damageable> Damageables => damageables;

    public bool OverrideDamageableDefaultSettings
    {
        set => overrideDamageableDefaultSettings = value;
    }

    public bool DefaultIsDamageable
    {
        get => defaultIsDamageable;
        set => defaultIsDamageable = value;
    }

    public bool DefaultIsHealable
    {
        get => defaultIsHealable;
        set => defaultIsHealable = value;
    }

    protected override void Awake()
    {
        base.Awake();
        foreach (var receiver in GetComponentsInChildren<DamageReceiver>())
        {
            if (!receiversByObject.TryGetValue(receiver.SceneObject, out var list))
            {
                list = new List<DamageReceiver>(1);
                receiversByObject.Add(receiver.SceneObject, list);
            }
            list.Add(receiver);
        }
        if (receiversByObject.Count > 0) onCollisionEnter.AddListener(RelayToReceivers);
        foreach (var damageable in GetComponentsInChildren<Damageable>()) Append(damageable);
    }

    /// <summary>
    /// Modules present at creation but unmounted (deactivated) before the first frame take their damageables out of
    /// the totals; they come back when mounted.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        for (int i = 0; i < unmountedModules.Length; i++)
        {
            var module = unmountedModules[i];
            if (module.IsAlive() && !module.SceneObject.ActiveInHierarchy && !MountedModules.Contains(module)) OnModuleUnmounted(module);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (handleCollisionEvents) onCollisionEnter.Invoke(collision);
    }

    public override void OnModuleMounted(Module module)
    {
        var own = ModuleHealth(module);
        if (own == this) return;
        if (own != null)
        {
            var list = own.damageables;
            for (int i = 0; i < list.Count; i++) Append(list[i]);
        }
        else
        {
            foreach (var damageable in module.GetComponentsInChildren<Damageable>()) Append(damageable);
        }
    }

    public override void OnModuleUnmounted(Module module)
    {
        var own = ModuleHealth(module);
        if (own == this) return;
        if (own != null)
        {
            var list = own.damageables;
            for (int i = 0; i < list.Count; i++) damageables.Remove(list[i]);
        }
        else
        {
            // The module is inactive once unmounted: include inactive parts in the look-up.
            foreach (var damageable in module.GetComponentsInChildren<Damageable>(includeInactive: true)) damageables.Remove(damageable);
        }
    }

    public void SetDamageableAll(bool isDamageable)
    {
        for (int i = 0; i < damageables.Count; i++) damageables[i].SetDamageable(isDamageable);
    }

    public void SetHealableAll(bool isHealable)
    {
        for (int i = 0; i < damageables.Count; i++) damageables[i].SetHealable(isHealable);
    }

    /// <summary>Destroys every damageable not yet destroyed, in list order (over a copy: listeners may change the list).</summary>
    public void DestroyAllDamageables()
    {
        walkBuffer.Clear();
        walkBuffer.AddRange(damageables);
        for (int i = 0; i < walkBuffer.Count; i++)
        {
            if (!walkBuffer[i].Destroyed) walkBuffer[i].Destroy();
        }
        walkBuffer.Clear();
    }

    public virtual void ResetHealth()
    {
        walkBuffer.Clear();
        walkBuffer.AddRange(damageables);
        for (int i = 0; i < walkBuffer.Count; i++) walkBuffer[i].Restore(true);
        walkBuffer.Clear();
    }

    public virtual float GetMaxHealthByType(HealthType? healthType)
    {
        float sum = 0f;
        for (int i = 0; i < damageables.Count; i++)
        {
            if (ReferenceEquals(damageables[i].HealthType, healthType)) sum += damageables[i].HealthCapacity;
        }
        return sum;
    }

    public virtual float GetCurrentHealthByType(HealthType? healthType)
    {
        float sum = 0f;
        for (int i = 0; i < damageables.Count; i++)
        {
            if (ReferenceEquals(damageables[i].HealthType, healthType)) sum += damageables[i].CurrentHealth;
        }
        return sum;
    }

    /// <summary>Current over maximum health of the type; 0 for a type the vehicle does not have.</summary>
    public virtual float GetCurrentHealthFractionByType(HealthType? healthType)
        => GetCurrentHealthByType(healthType) / (0.00001f + GetMaxHealthByType(healthType));

    private Health? ModuleHealth(Module module) => module.GetComponent<Health>();

    /// <summary>Adds a damageable once, imposing the default flags when asked.</summary>
    private void Append(Damageable damageable)
    {
        if (damageable == null || damageables.Contains(damageable)) return;
        damageables.Add(damageable);
        if (!overrideDamageableDefaultSettings) return;
        damageable.SetDamageable(defaultIsDamageable);
        damageable.SetHealable(defaultIsHealable);
    }

    /// <summary>Hands a collision to the receivers on the struck collider's object (the only ones it can concern).</summary>
    private void RelayToReceivers(Collision collision)
    {
        if (collision == null || !receiversByObject.TryGetValue(collision.Collider.SceneObject, out var receivers)) return;
        for (int i = 0; i < receivers.Count; i++)
        {
            if (receivers[i].IsAlive()) receivers[i].ProcessCollision(collision);
        }
    }
}
