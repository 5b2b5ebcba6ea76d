namespace Kelm.Corvane;

/// <summary>One subsystem's share of the power and its storage.</summary>
public class PoweredSubsystem
{
    public PoweredSubsystemType type = PoweredSubsystemType.Engines;
    public SubsystemPowerConfiguration powerConfiguration = SubsystemPowerConfiguration.Collective;
    public float independentPowerOutput;
    /// <summary>Share of the total output always received when collective.</summary>
    public float fixedPowerFraction = 0.1f;
    public float defaultDistributablePowerFraction = 0.33f;
    /// <summary>Current share of the distributable output (collective only).</summary>
    public float distributablePowerFraction;
    public float directPowerFraction = 0.5f;
    public float maxRechargeRate = 100f;
    /// <summary>Fraction of the subsystem's power that goes into its storage.</summary>
    public float rechargePowerFraction = 0.5f;
    public float storageCapacity = 1000f;
    public float currentStorageValue;

    public PoweredSubsystem()
    {
        distributablePowerFraction = defaultDistributablePowerFraction;
    }
}
