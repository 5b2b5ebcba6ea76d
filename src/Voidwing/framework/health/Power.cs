/*
 * Keeps a store of power for each subsystem and lets consumers draw from it. Awake computes the
 * fixed and distributable fractions, OnModuleMounted picks up the power plant and hands this
 * object to the module's consumers, and Update adds recharge to the stores. Consumers ask
 * IsUnlimited or GetStoredPower and take with DrawStoredPower, while the fixed, distributable,
 * total and maximum power getters report rates and leave the stores alone. Lookups by type use the
 * position in poweredSubsystems, so the list order must match the enum values.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Shares the mounted power plant's output among engines, weapons and health, and fills each subsystem's storage
/// every frame. Subsystems are indexed by type; a missing entry counts as unpowered.
/// </summary>
public class Power : ModuleManager
{
    private const int SubsystemCount = 3;

    public PowerPlant? powerPlant;
    public bool fillStorageOnPowerPlantLoaded = true;
    /// <summary>1 minus the collective subsystems' fixed fractions; computed at creation.</summary>
    public float distributablePowerFraction;
    /// <summary>Sum of the collective subsystems' fixed fractions; computed at creation.</summary>
    public float fixedPowerFraction;
    public List<PoweredSubsystem> poweredSubsystems = new();

    /// <summary>
    /// Reused for each mount to avoid a new list, and emptied after use so that it keeps no
    /// references to a module's consumers.
    /// </summary>
    private readonly List<IPowerConsumer> consumerBuffer = new();

    public Power()
    {
        loadUnmountedModules = true;
    }

    /// <summary>
    /// Evaluated on each read, so losing the plant drops this to 0 at once, while power already
    /// stored can still be drawn.
    /// </summary>
    public float TotalPower => powerPlant != null && powerPlant.IsAlive() ? powerPlant.Output : 0f;

    protected override void Awake()
    {
        base.Awake();
        if (poweredSubsystems.Count < SubsystemCount)
        {
            Log.Error("Power on \"" + Name + "\" lists " + poweredSubsystems.Count + " of the 3 powered subsystems; the missing ones are unpowered.");
        }
        fixedPowerFraction = 0f;
        for (int i = 0; i < poweredSubsystems.Count; i++)
        {
            var s = poweredSubsystems[i];
            // Independent and unpowered entries take no part in the sum. Three collective entries
            // at the default 0.1 give a fixed sum of 0.3 and leave 0.7 distributable.
            if (s == null || s.powerConfiguration != SubsystemPowerConfiguration.Collective) continue;
            fixedPowerFraction += s.fixedPowerFraction;
            // Startup puts the share back to its default, so a share set before Awake is lost.
            s.distributablePowerFraction = s.defaultDistributablePowerFraction;
        }
        distributablePowerFraction = 1f - fixedPowerFraction;
        // Covers a plant already assigned when Awake runs; one mounted later fills the stores in
        // OnModuleMounted.
        if (fillStorageOnPowerPlantLoaded && powerPlant != null) FillStorages();
    }

    public override void OnModuleMounted(Module module)
    {
        var plant = module.GetComponent<PowerPlant>();
        if (plant != null)
        {
            powerPlant = plant;
            if (fillStorageOnPowerPlantLoaded) FillStorages();
        }
        // Consumers such as weapon units usually sit below the module's own object.
        consumerBuffer.Clear();
        module.SceneObject.GetComponentsInChildren(consumerBuffer, true);
        for (int i = 0; i < consumerBuffer.Count; i++) consumerBuffer[i].Power = this;
        consumerBuffer.Clear();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float total = TotalPower;
        for (int i = 0; i < poweredSubsystems.Count; i++)
        {
            var s = poweredSubsystems[i];
            if (s == null) continue;
            float gain;
            switch (s.powerConfiguration)
            {
                case SubsystemPowerConfiguration.Independent:
                    // Uses the subsystem's own output, so it recharges even without a plant:
                    // output 200 at a recharge fraction of 0.5 over 0.02 s adds 2.
                    gain = s.rechargePowerFraction * dt * s.independentPowerOutput;
                    break;
                case SubsystemPowerConfiguration.Collective:
                    gain = s.rechargePowerFraction * total * dt * (s.fixedPowerFraction + s.distributablePowerFraction);
                    break;
                default:
                    // Continues the for loop, so an unpowered entry skips the clamp below and
                    // keeps its stored value.
                    continue;
            }
            // The inner Max keeps the upper bound from going below 0, because Math.Clamp throws
            // when the maximum is less than the minimum.
            s.currentStorageValue = Math.Clamp(s.currentStorageValue + gain, 0f, MathF.Max(s.storageCapacity, 0f));
        }
    }

    public SubsystemPowerConfiguration GetPowerConfiguration(PoweredSubsystemType type)
        => Subsystem(type)?.powerConfiguration ?? SubsystemPowerConfiguration.Unpowered;

    /// <summary>True when the subsystem is not limited by power, so its consumers need no stored power.</summary>
    public bool IsUnlimited(PoweredSubsystemType type) => GetPowerConfiguration(type) == SubsystemPowerConfiguration.Unpowered;

    /// <summary>
    /// The current rate, not the stored amount. With an output of 1000, a fixed fraction of 0.1, a
    /// share of 0.33 and 0.7 distributable, it is 100 + 231 = 331. Missing and unpowered subsystems
    /// give 0, although their draws are granted.
    /// </summary>
    public float GetSubsystemTotalPower(PoweredSubsystemType type)
    {
        var s = Subsystem(type);
        if (s == null) return 0f;
        return s.powerConfiguration switch
        {
            SubsystemPowerConfiguration.Collective => s.fixedPowerFraction * TotalPower + s.distributablePowerFraction * distributablePowerFraction * TotalPower,
            SubsystemPowerConfiguration.Independent => s.independentPowerOutput,
            _ => 0f,
        };
    }

    /// <summary>
    /// The rate the subsystem would get with the entire distributable part to itself: in the same
    /// example 100 + 700 = 800.
    /// </summary>
    public float GetSubsystemMaxPossiblePower(PoweredSubsystemType type)
    {
        var s = Subsystem(type);
        if (s == null) return 0f;
        return s.powerConfiguration switch
        {
            SubsystemPowerConfiguration.Collective => s.fixedPowerFraction * TotalPower + distributablePowerFraction * TotalPower,
            SubsystemPowerConfiguration.Independent => s.independentPowerOutput,
            _ => 0f,
        };
    }

    public float GetSubsystemFixedPower(PoweredSubsystemType type)
    {
        var s = Subsystem(type);
        if (s == null) return 0f;
        return s.powerConfiguration switch
        {
            SubsystemPowerConfiguration.Collective => s.fixedPowerFraction * TotalPower,
            SubsystemPowerConfiguration.Independent => s.independentPowerOutput,
            _ => 0f,
        };
    }

    public float GetSubsystemDistributablePower(PoweredSubsystemType type)
    {
        var s = Subsystem(type);
        if (s == null || s.powerConfiguration != SubsystemPowerConfiguration.Collective) return 0f;
        return s.distributablePowerFraction * distributablePowerFraction * TotalPower;
    }

    /// <summary>Sets a collective subsystem's share as given: the other shares are not renormalised.</summary>
    public void SetSubsystemDistributablePowerFraction(PoweredSubsystemType type, float newDistributablePowerFraction)
    {
        var s = Subsystem(type);
        if (s == null || s.powerConfiguration != SubsystemPowerConfiguration.Collective) return;
        s.distributablePowerFraction = newDistributablePowerFraction;
    }

    public float GetStoredPower(PoweredSubsystemType type) => Subsystem(type)?.currentStorageValue ?? 0f;

    public float GetStorageCapacity(PoweredSubsystemType type) => Subsystem(type)?.storageCapacity ?? 0f;

    /// <summary>
    /// Looks at the store alone; whether the subsystem is limited by power at all is answered by
    /// IsUnlimited.
    /// </summary>
    public bool HasStoredPower(PoweredSubsystemType type, float amount) => amount <= GetStoredPower(type);

    /// <summary>
    /// Takes the amount from the storage, all or nothing. Unpowered subsystems grant every draw without storing;
    /// a negative amount is refused.
    /// </summary>
    public bool DrawStoredPower(PoweredSubsystemType type, float amount)
    {
        // NaN needs its own test because comparisons with it are false: it would pass both the
        // negative check and the storage check below, and the subtraction would turn the store
        // into NaN.
        if (float.IsNaN(amount) || amount < 0f) return false;
        var s = Subsystem(type);
        if (s == null || s.powerConfiguration == SubsystemPowerConfiguration.Unpowered) return true;
        if (s.currentStorageValue < amount) return false;
        s.currentStorageValue -= amount;
        return true;
    }

    private void FillStorages()
    {
        for (int i = 0; i < poweredSubsystems.Count; i++)
        {
            var s = poweredSubsystems[i];
            if (s != null) s.currentStorageValue = s.storageCapacity;
        }
    }

    /// <summary>
    /// The enum value is the list index, so Weapons reads entry 1. An index outside the list and an
    /// empty slot both come back as null, which callers treat as unpowered.
    /// </summary>
    private PoweredSubsystem? Subsystem(PoweredSubsystemType type)
    {
        int index = (int)type;
        return index >= 0 && index < poweredSubsystems.Count ? poweredSubsystems[index] : null;
    }
}
