namespace Kelm.Corvane;

/// <summary>How a subsystem is fed: from the shared output, from its own output, or not limited by power at all.</summary>
public enum SubsystemPowerConfiguration
{
    Collective = 0,
    Independent = 1,
    Unpowered = 2,
}
