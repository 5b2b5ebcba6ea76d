namespace Kelm.Corvane;

/// <summary>
/// A sequential trigger: while its index is held, the manager fires the triggerables assigned to that index one at a
/// time in rotation, at most one per <see cref="triggerInterval"/>, instead of starting them all.
/// </summary>
public class Trigger
{
    public int triggerIndex;

    /// <summary>Minimum seconds between two single firings.</summary>
    public float triggerInterval = 0.25f;

    /// <summary>Position in the manager's mounted list of the last triggerable fired, -1 for none yet.</summary>
    public int lastTriggeredIndex = -1;

    /// <summary>Game time of the last firing.</summary>
    public float lastTriggeredTime;

    /// <summary>The index is currently held.</summary>
    public bool isTriggering;
}
