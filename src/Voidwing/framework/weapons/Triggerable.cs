using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Something on a module that can be fired. It turns trigger held and released into a timed series of actions
/// according to its trigger mode; listeners on its events (weapons, beams) do the work. A vehicle's
/// <see cref="TriggerablesManager"/> adopts it unless it is managed locally and drives it by trigger index.
/// The triggering routine is a small state machine advanced in <see cref="Update"/> with game time, so it freezes
/// while the time scale is 0 and a press allocates nothing.
/// </summary>
public class Triggerable : Component
{
    /// <summary>When true the vehicle's manager never adopts this triggerable; something on the module drives it.</summary>
    public bool managedLocally;

    /// <summary>Trigger index given to this triggerable in every trigger group when it is adopted or a group is added.</summary>
    public int defaultTriggerIndex;

    public TriggerMode triggerMode = TriggerMode.Automatic;

    /// <summary>The trigger is currently held.</summary>
    public bool triggering;

    /// <summary>Seconds between actions in burst and automatic modes.</summary>
    public float actionInterval = 0.15f;

    /// <summary>The triggering routine is in progress; presses are ignored until it ends.</summary>
    public bool routineRunning;

    /// <summary>Actions per burst; replaced at creation by the burst-size upgrade when the game provides one.</summary>
    public int burstSize = 3;

    /// <summary>In burst mode, start another burst after <see cref="burstInterval"/> while the trigger is still held.</summary>
    public bool repeatBurst;

    /// <summary>Seconds between repeated bursts.</summary>
    public float burstInterval = 0.5f;

    public GameEvent onStartTriggering = new();

    public GameEvent onStopTriggering = new();

    public GameEvent<float> onSetTriggerLevel = new();

    public GameEvent onAction = new();

    private RoutineStep step;
    private float waitStart;
    private float waitDuration;
    private int burstActions;
    private int routineVersion;

    /// <summary>Where the triggering routine is suspended.</summary>
    protected enum RoutineStep
    {
        Idle,
        AutomaticWait,
        BurstActionWait,
        BurstIntervalWait,
    }

    public bool ManagedLocally => managedLocally;

    public int DefaultTriggerIndex
    {
        get => defaultTriggerIndex;
        set => defaultTriggerIndex = value;
    }

    public TriggerMode TriggerModeSetting
    {
        get => triggerMode;
        set => triggerMode = value;
    }

    public float ActionInterval
    {
        get => actionInterval;
        set => actionInterval = value;
    }

    public bool Triggering => triggering;

    /// <summary>The step the triggering routine waits in (Idle when no routine runs).</summary>
    protected RoutineStep CurrentRoutineStep => step;

    protected override void Awake()
    {
        var upgrades = Engine.Services.Get<TriggerableUpgrades>();
        if (upgrades != null) burstSize = upgrades.BurstSizeFor(burstSize);
    }

    /// <summary>
    /// Holds the trigger and starts the triggering routine, whose first action runs inside this call, before
    /// <see cref="onStartTriggering"/>. Ignored while the object is inactive, the component is disabled (its
    /// routine could not advance) or the routine still runs. When the first action's listeners release the trigger
    /// or disable the module, no start is raised after their stop.
    /// </summary>
    public virtual void StartTriggering()
    {
        if (!SceneObject.ActiveInHierarchy || !Enabled || routineRunning) return;
        triggering = true;
        StartTriggeringRoutine();
        // A first action that released the trigger or disabled the module has already ended this press.
        if (triggering) onStartTriggering.Invoke();
    }

    /// <summary>Releases the trigger. A running routine ends by itself at its next check.</summary>
    public virtual void StopTriggering()
    {
        triggering = false;
        onStopTriggering.Invoke();
    }

    /// <summary>
    /// Ends the routine and releases the trigger; a trigger that was held raises <see cref="onStopTriggering"/>,
    /// so listeners that fire continuously stop when the module is unmounted or deactivated.
    /// </summary>
    protected override void OnDisable()
    {
        bool wasTriggering = triggering;
        EndRoutine();
        triggering = false;
        if (wasTriggering) onStopTriggering.Invoke();
    }

    /// <summary>Begins the triggering routine and runs its first step.</summary>
    protected virtual void StartTriggeringRoutine()
    {
        routineVersion++;
        routineRunning = true;
        switch (triggerMode)
        {
            case TriggerMode.Single:
                if (ActStale()) return;
                EndRoutine();
                break;
            case TriggerMode.Automatic:
                AutomaticAction();
                break;
            case TriggerMode.Burst:
                if (!triggering) { EndRoutine(); return; }
                BeginBurst();
                break;
            default:
                EndRoutine();
                break;
        }
    }

    /// <summary>One action: invokes <see cref="onAction"/>; the level is not passed on.</summary>
    public virtual void Action(float actionLevel)
    {
        onAction.Invoke();
    }

    /// <summary>A press and an immediate release: one action, or one whole burst in burst mode.</summary>
    public virtual void TriggerOnce()
    {
        StartTriggering();
        StopTriggering();
    }

    public virtual void SetTriggerLevel(float level)
    {
        onSetTriggerLevel.Invoke(level);
    }

    protected override void Update()
    {
        if (step == RoutineStep.Idle || !WaitOver()) return;
        switch (step)
        {
            case RoutineStep.AutomaticWait:
                if (!triggering) { EndRoutine(); return; }
                AutomaticAction();
                break;
            case RoutineStep.BurstActionWait:
                burstActions++;
                if (burstActions < burstSize) BurstAction();
                else AfterBurst();
                break;
            case RoutineStep.BurstIntervalWait:
                if (!triggering) { EndRoutine(); return; }
                BeginBurst();
                break;
        }
    }

    private void AutomaticAction()
    {
        if (ActStale()) return;
        Wait(RoutineStep.AutomaticWait, actionInterval);
    }

    private void BeginBurst()
    {
        burstActions = 0;
        if (burstSize <= 0) AfterBurst();
        else BurstAction();
    }

    private void BurstAction()
    {
        if (ActStale()) return;
        Wait(RoutineStep.BurstActionWait, actionInterval);
    }

    private void AfterBurst()
    {
        if (!repeatBurst || !triggering) EndRoutine();
        else Wait(RoutineStep.BurstIntervalWait, burstInterval);
    }

    // Acts once; true when the action's listeners ended or restarted the routine (e.g. by disabling this component),
    // so the step that called it must not go on.
    private bool ActStale()
    {
        int version = routineVersion;
        Action(1f);
        return version != routineVersion;
    }

    private void Wait(RoutineStep next, float seconds)
    {
        step = next;
        waitStart = Time.Time;
        waitDuration = seconds;
    }

    // A wait of zero or less lasts until the next frame in which game time has advanced, never zero frames.
    private bool WaitOver()
    {
        float now = Time.Time;
        return waitDuration > 0f ? now >= waitStart + waitDuration : now > waitStart;
    }

    private void EndRoutine()
    {
        routineVersion++;
        step = RoutineStep.Idle;
        routineRunning = false;
    }
}
