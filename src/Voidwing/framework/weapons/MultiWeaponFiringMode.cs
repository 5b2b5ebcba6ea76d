namespace Kelm.Corvane;

/// <summary>How a weapon with several units fires them on each action.</summary>
public enum MultiWeaponFiringMode
{
    /// <summary>Every unit fires on each action.</summary>
    Simultaneous = 0,

    /// <summary>One unit per action, in rotation.</summary>
    Sequential = 1,
}
