using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Something on a module that can be fired. It turns trigger held and released into start and stop events for the
/// listeners that do the work (weapons, beams). A vehicle's <see cref="TriggerablesManager"/> adopts it unless it is
/// managed locally and drives it by trigger index.
/// Not there yet: the trigger modes (single, burst, automatic, on/off) with their timed triggering routine and
/// action events, fire-once, trigger levels, and the burst-size upgrade. Until then every triggerable behaves as
/// on/off: start and stop events only.
/// </summary>
public class Triggerable : Component
{
    /// <summary>When true the vehicle's manager never adopts this triggerable; something on the module drives it.</summary>
    public bool managedLocally;

    /// <summary>Trigger index given to this triggerable in every trigger group when it is adopted or a group is added.</summary>
    public int defaultTriggerIndex;

    /// <summary>The trigger is currently held.</summary>
    public bool triggering;

    public GameEvent onStartTriggering = new();

    public GameEvent onStopTriggering = new();

    public bool ManagedLocally => managedLocally;

    public int DefaultTriggerIndex
    {
        get => defaultTriggerIndex;
        set => defaultTriggerIndex = value;
    }

    public bool Triggering => triggering;

    /// <summary>Holds the trigger. Ignored while the object is inactive in the hierarchy.</summary>
    public virtual void StartTriggering()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        triggering = true;
        onStartTriggering.Invoke();
    }

    /// <summary>Releases the trigger.</summary>
    public virtual void StopTriggering()
    {
        triggering = false;
        onStopTriggering.Invoke();
    }

    /// <summary>A trigger held when the module is unmounted or deactivated is released, so its listeners stop firing.</summary>
    protected internal override void OnDisable()
    {
        if (!triggering) return;
        triggering = false;
        onStopTriggering.Invoke();
    }
}
