namespace Kelm.Corvane;

/// <summary>What a held trigger does over time.</summary>
public enum TriggerMode
{
    /// <summary>One action per press.</summary>
    Single = 0,

    /// <summary>A burst of actions an action interval apart, optionally repeated while held.</summary>
    Burst = 1,

    /// <summary>One action every action interval while held.</summary>
    Automatic = 2,

    /// <summary>No timed actions: only the start and stop events, for units that fire continuously.</summary>
    OnOff = 3,
}
