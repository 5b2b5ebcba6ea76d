namespace Kelm.Corvane;

/// <summary>The vehicle systems that share the power plant's output. The value is the index into <see cref="Power.poweredSubsystems"/>.</summary>
public enum PoweredSubsystemType
{
    Engines = 0,
    Weapons = 1,
    Health = 2,
}
