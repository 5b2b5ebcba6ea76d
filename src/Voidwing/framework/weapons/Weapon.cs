using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The weapon of a module. It listens to its triggerable and, on each action, fires all its units at once or one
/// after another, charging its resource handlers per shot; while the trigger is held it runs continuous units and
/// charges per-second handlers every frame. A shot that cannot be made (module deactivated, conditions failed, unit
/// not ready, resources short) is skipped silently.
/// </summary>
public class Weapon : Component, IAimer
{
    public Triggerable? triggerable;
    public Module? module;

    /// <summary>The units, in firing order.</summary>
    public List<WeaponUnit> weaponUnits = new();

    /// <summary>Extra conditions that must hold to fire.</summary>
    public Conditions firingConditions = new();

    public MultiWeaponFiringMode multiWeaponFiringMode = MultiWeaponFiringMode.Simultaneous;

    /// <summary>When true, every stop of a unit sets the rotation back to <see cref="sequentialFiringStartIndex"/>.</summary>
    public bool specifySequentialFiringStartIndex;

    public int sequentialFiringStartIndex;

    /// <summary>In simultaneous mode, charge resources once per unit instead of once per action.</summary>
    public bool applyResourceUsagePerWeaponUnit = true;

    public List<ResourceHandler> resourceHandlers = new();

    /// <summary>The unit that fires next in sequential mode; -1 when there are no units.</summary>
    public int nextTriggerIndex = -1;

    /// <summary>Number of units, taken at creation.</summary>
    public int numWeaponUnits;

    /// <summary>Between a successful start and the next stop.</summary>
    public bool triggering;

    private readonly Action startTriggering;
    private readonly Action stopTriggering;
    private readonly Action triggerOnce;
    private Triggerable? subscribedTriggerable;
    private bool warnedFireRate;

    public Weapon()
    {
        startTriggering = StartTriggering;
        stopTriggering = StopTriggering;
        triggerOnce = TriggerOnce;
    }

    public virtual Triggerable? Triggerable => triggerable;

    public List<WeaponUnit> WeaponUnits => weaponUnits;

    public virtual Conditions FiringConditions
    {
        get => firingConditions;
        set => firingConditions = value ?? new Conditions();
    }

    public virtual MultiWeaponFiringMode MultiWeaponFiringMode
    {
        get => multiWeaponFiringMode;
        set => multiWeaponFiringMode = value;
    }

    public virtual bool SpecifySequentialFiringStartIndex
    {
        get => specifySequentialFiringStartIndex;
        set => specifySequentialFiringStartIndex = value;
    }

    public virtual int SequentialFiringStartIndex
    {
        get => sequentialFiringStartIndex;
        set => sequentialFiringStartIndex = value;
    }

    public List<ResourceHandler> ResourceHandlers => resourceHandlers;

    /// <summary>Damage of one action of every unit against a health type, times <see cref="FireRate"/>.</summary>
    public virtual float Damage(HealthType? healthType)
    {
        float sum = 0f;
        for (int i = 0; i < weaponUnits.Count; i++)
        {
            if (weaponUnits[i].IsAlive()) sum += weaponUnits[i].Damage(healthType);
        }
        return sum * FireRate;
    }

    /// <summary>Speed of the first unit; 0 without units.</summary>
    public virtual float Speed => FirstUnit() is { } unit ? unit.Speed : 0f;

    /// <summary>Range of the first unit; 0 without units.</summary>
    public virtual float Range => FirstUnit() is { } unit ? unit.Range : 0f;

    /// <summary>Actions per second of an automatic triggerable; 1 in any other mode. An interval of 0 or less gives 0.</summary>
    public virtual float FireRate
    {
        get
        {
            if (!triggerable.IsAlive() || triggerable!.triggerMode != TriggerMode.Automatic) return 1f;
            if (triggerable.actionInterval > 0f) return 1f / triggerable.actionInterval;
            if (!warnedFireRate)
            {
                warnedFireRate = true;
                Log.Warning("Weapon \"" + Name + "\" has an automatic triggerable with an action interval of 0 or less; its fire rate is reported as 0.");
            }
            return 0f;
        }
    }

    /// <summary>
    /// Authoring default: takes the module and triggerable on this object or its children, adding them here when
    /// missing, and lists every unit found in the children.
    /// </summary>
    public override void Reset()
    {
        module = GetComponentInChildren<Module>(true) ?? SceneObject.AddComponent<Module>();
        triggerable = GetComponentInChildren<Triggerable>(true) ?? SceneObject.AddComponent<Triggerable>();
        weaponUnits = GetComponentsInChildren<WeaponUnit>(true);
    }

    protected override void Awake()
    {
        if (!module.IsAlive()) module = GetComponentInChildren<Module>(true);
        numWeaponUnits = weaponUnits.Count;
        firingConditions ??= new Conditions();
        firingConditions.Initialize();
        if (!triggerable.IsAlive())
        {
            Log.Error("Weapon \"" + Name + "\" has no triggerable; it is disabled.");
            Enabled = false;
            return;
        }
        subscribedTriggerable = triggerable;
        triggerable!.onStartTriggering.AddListener(startTriggering);
        triggerable.onStopTriggering.AddListener(stopTriggering);
        triggerable.onAction.AddListener(triggerOnce);
    }

    protected override void Start()
    {
        nextTriggerIndex = numWeaponUnits > 0 ? 0 : -1;
    }

    protected override void OnDestroy()
    {
        if (subscribedTriggerable == null) return;
        subscribedTriggerable.onStartTriggering.RemoveListener(startTriggering);
        subscribedTriggerable.onStopTriggering.RemoveListener(stopTriggering);
        subscribedTriggerable.onAction.RemoveListener(triggerOnce);
        subscribedTriggerable = null;
    }

    public virtual void Aim(Vector3 aimPosition)
    {
        for (int i = 0; i < weaponUnits.Count; i++)
        {
            if (weaponUnits[i].IsAlive()) weaponUnits[i].Aim(aimPosition);
        }
    }

    public virtual void ClearAim()
    {
        for (int i = 0; i < weaponUnits.Count; i++)
        {
            if (weaponUnits[i].IsAlive()) weaponUnits[i].ClearAim();
        }
    }

    /// <summary>Starts continuous firing: the next unit (sequential) or every unit; per-second charging follows each frame.</summary>
    public virtual void StartTriggering()
    {
        if (!CanTriggerWeapon()) return;
        if (multiWeaponFiringMode == MultiWeaponFiringMode.Sequential)
        {
            if (ValidIndex(nextTriggerIndex)) StartTriggeringWeaponUnit(nextTriggerIndex);
            if (triggerable.IsAlive() && triggerable!.triggerMode == TriggerMode.OnOff) IterateWeaponUnits();
        }
        else
        {
            for (int i = 0; i < numWeaponUnits; i++) StartTriggeringWeaponUnit(i);
        }
        triggering = true;
    }

    /// <summary>Stops every unit and leaves continuous triggering.</summary>
    public virtual void StopTriggering()
    {
        for (int i = 0; i < numWeaponUnits; i++) StopTriggeringWeaponUnit(i);
        triggering = false;
    }

    /// <summary>One action: fires the next unit (sequential) or every unit, then charges the per-shot handlers.</summary>
    public virtual void TriggerOnce()
    {
        if (!CanTriggerWeapon()) return;
        if (multiWeaponFiringMode == MultiWeaponFiringMode.Sequential)
        {
            if (ValidIndex(nextTriggerIndex)) TriggerWeaponUnitOnce(nextTriggerIndex);
            IterateWeaponUnits();
        }
        else
        {
            for (int i = 0; i < numWeaponUnits; i++) TriggerWeaponUnitOnce(i);
        }
        int n = ResourceMultiplier();
        for (int i = 0; i < resourceHandlers.Count; i++)
        {
            var handler = resourceHandlers[i];
            if (handler != null && !handler.perSecond) handler.Implement(n);
        }
    }

    public virtual void StartTriggeringWeaponUnit(int index)
    {
        if (ValidIndex(index) && weaponUnits[index].IsAlive()) weaponUnits[index].StartTriggering();
    }

    /// <summary>Stops one unit; with a specified start index the rotation goes back to it (wrapped into the unit range).</summary>
    public virtual void StopTriggeringWeaponUnit(int index)
    {
        if (!ValidIndex(index)) return;
        if (weaponUnits[index].IsAlive()) weaponUnits[index].StopTriggering();
        if (specifySequentialFiringStartIndex) nextTriggerIndex = WrappedStartIndex();
    }

    public virtual void TriggerWeaponUnitOnce(int index)
    {
        if (ValidIndex(index) && weaponUnits[index].IsAlive()) weaponUnits[index].TriggerOnce();
    }

    /// <summary>
    /// Whether the weapon may fire now: module activated, conditions met, the unit(s) ready and every resource
    /// handler ready, asked in order (a handler that is not ready may empty its container; later ones are not asked).
    /// A weapon without units never fires.
    /// </summary>
    public virtual bool CanTriggerWeapon()
    {
        if (module.IsAlive() && !module!.IsActivated) return false;
        if (!firingConditions.ConditionsMet) return false;
        if (numWeaponUnits <= 0 || weaponUnits.Count < numWeaponUnits) return false;
        if (multiWeaponFiringMode == MultiWeaponFiringMode.Sequential)
        {
            if (ValidIndex(nextTriggerIndex) && !UnitCanTrigger(nextTriggerIndex)) return false;
        }
        else
        {
            for (int i = 0; i < numWeaponUnits; i++)
            {
                if (!UnitCanTrigger(i)) return false;
            }
        }
        int n = ResourceMultiplier();
        for (int i = 0; i < resourceHandlers.Count; i++)
        {
            var handler = resourceHandlers[i];
            if (handler != null && !handler.Ready(n)) return false;
        }
        return true;
    }

    /// <summary>Each frame while triggering: stops when the weapon can no longer fire, otherwise charges the per-second handlers.</summary>
    public virtual void OnWeaponTriggering()
    {
        if (!CanTriggerWeapon())
        {
            StopTriggering();
            return;
        }
        int n = ResourceMultiplier();
        for (int i = 0; i < resourceHandlers.Count; i++)
        {
            var handler = resourceHandlers[i];
            if (handler != null && handler.perSecond) handler.Implement(n);
        }
    }

    /// <summary>Moves the rotation to the next unit, wrapping to the first; does nothing without units.</summary>
    public virtual void IterateWeaponUnits()
    {
        if (numWeaponUnits <= 0)
        {
            nextTriggerIndex = -1;
            return;
        }
        nextTriggerIndex++;
        if (nextTriggerIndex >= numWeaponUnits || nextTriggerIndex < 0) nextTriggerIndex = 0;
    }

    protected override void Update()
    {
        if (triggering) OnWeaponTriggering();
    }

    private int ResourceMultiplier() =>
        multiWeaponFiringMode == MultiWeaponFiringMode.Simultaneous && applyResourceUsagePerWeaponUnit ? numWeaponUnits : 1;

    private bool ValidIndex(int index) => index >= 0 && index < numWeaponUnits && index < weaponUnits.Count;

    // A missing unit cannot fire.
    private bool UnitCanTrigger(int index) => weaponUnits[index].IsAlive() && weaponUnits[index].CanTrigger;

    private int WrappedStartIndex()
    {
        if (numWeaponUnits <= 0) return -1;
        int i = sequentialFiringStartIndex % numWeaponUnits;
        return i < 0 ? i + numWeaponUnits : i;
    }

    private WeaponUnit? FirstUnit() => weaponUnits.Count > 0 && weaponUnits[0].IsAlive() ? weaponUnits[0] : null;
}
