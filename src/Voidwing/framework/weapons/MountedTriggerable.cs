namespace Kelm.Corvane;

/// <summary>A triggerable adopted by a <see cref="TriggerablesManager"/>, with its trigger index in each trigger group.</summary>
public class MountedTriggerable
{
    public Triggerable triggerable;

    /// <summary>Element g is the trigger index the triggerable answers to while group g is selected.</summary>
    public List<int> triggerValuesByGroup = new();

    public MountedTriggerable(Triggerable triggerable)
    {
        this.triggerable = triggerable;
    }
}
