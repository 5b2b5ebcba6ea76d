/*
 * Moves through Reset, Detonating and Detonated, spawning a list of effects and raising an event
 * at each of the last two stages. Every Detonate overload, the lifetime check in Update and the
 * delayed routine end in the three-argument Detonate, whose state check lets the sequence start
 * only from Reset. Timed waits run as routines on this component, so disabling it cancels them,
 * and OnEnable then returns it to Reset with a fresh lifetime. The stored pose and its flag decide
 * where SpawnAll puts the effects.
 */
using System.Collections;
using System.Numerics;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Runs an impact sequence once until reset: spawns the detonating effects, waits, spawns the detonated effects and
/// optionally gives its object back. Reactivating the object resets it.
/// </summary>
public class Detonator : Component
{
    public DetonationState detonationState = DetonationState.Reset;
    public bool specifiedDetonationPosition;
    public Vector3 detonationPosition;
    public Quaternion detonationRotation = Quaternion.Identity;
    public bool usePoolManager;
    public List<Template?> detonatingStateSpawnObjects = new();
    public float detonatingDuration;
    public bool disableObjectOnDetonated;
    public List<Template?> detonatedStateSpawnObjects = new();
    public bool detonateAfterLifetime;
    public float lifeTime = 1f;
    public float lifeTimeStartTime;

    public GameEvent onDetonating = new();
    public GameEvent onDetonated = new();
    public GameEvent onReset = new();

    public DetonationState DetonationState => detonationState;

    public List<Template?> DetonatingStateSpawnObjects => detonatingStateSpawnObjects;

    public List<Template?> DetonatedStateSpawnObjects => detonatedStateSpawnObjects;

    public float DetonatingDuration
    {
        get => detonatingDuration;
        set => detonatingDuration = value;
    }

    protected override void Start()
    {
        // Falls back to unpooled spawning for good, so later spawns need no check for a manager
        // here.
        if (usePoolManager && PoolManager.Instance == null)
        {
            usePoolManager = false;
            Log.Warning("Cannot pool explosions or hit effects as there isn't a PoolManager in the scene. Please add one to use pooling, or set the usePoolManager field on this component to False.");
        }
    }

    /// <summary>Detonates after the delay unless something else detonated it first.</summary>
    public virtual void BeginDelayedDetonation(float delay) => StartRoutine(DelayedDetonation(delay));

    /// <summary>
    /// Passing false makes the effects use the transform's pose at the moment each stage spawns, so
    /// they follow an object that moves during the wait.
    /// </summary>
    public virtual void Detonate() => Detonate(Transform.Position, Transform.Forward, false);

    /// <summary>
    /// Passing true pins both stages to the hit point, turned along the surface normal, wherever
    /// the object goes afterwards.
    /// </summary>
    public virtual void Detonate(RaycastHit hit) => Detonate(hit.Point, hit.Normal, true);

    /// <summary>Stores the pose and, when not yet detonated, moves here and runs the sequence.</summary>
    public virtual void Detonate(Vector3 detonationPosition, Vector3 detonationForward, bool specifiedDetonationPosition)
    {
        // The pose is stored ahead of the state check, so a call made during the wait changes it
        // without restarting the sequence.
        this.detonationPosition = detonationPosition;
        this.specifiedDetonationPosition = specifiedDetonationPosition;
        detonationRotation = QuaternionMath.LookRotation(detonationForward, Transform.Up, detonationRotation);
        if (detonationState != DetonationState.Reset) return;
        Transform.Position = detonationPosition;
        // An inactive object is moved but stays in Reset, and spawns nothing.
        if (!SceneObject.ActiveInHierarchy) return;
        EnterDetonating();
        // A duration of zero or less runs both stages within this call; with 2, the detonated
        // stage follows two seconds later.
        if (detonatingDuration > 0f) StartRoutine(FinishAfter(detonatingDuration));
        else EnterDetonated();
    }

    public virtual void ResetDetonator()
    {
        onReset.Invoke();
        detonationState = DetonationState.Reset;
    }

    /// <summary>
    /// Drops a pending delayed detonation or second stage, so neither can fire into the object's
    /// next use.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    protected override void OnEnable()
    {
        ResetDetonator();
        lifeTimeStartTime = Time.Time;
    }

    protected override void Update()
    {
        if (detonateAfterLifetime && Time.Time - lifeTimeStartTime > lifeTime)
        {
            // This runs on every frame once the lifetime is over, but only the first call finds
            // the Reset state and starts the sequence. With lifeTime 1 and a start at 10, that is
            // the first frame after 11.
            Detonate(Transform.Position, Transform.Up, false);
        }
    }

    private void EnterDetonating()
    {
        SpawnAll(detonatingStateSpawnObjects);
        onDetonating.Invoke();
        detonationState = DetonationState.Detonating;
    }

    private void EnterDetonated()
    {
        SpawnAll(detonatedStateSpawnObjects);
        onDetonated.Invoke();
        detonationState = DetonationState.Detonated;
        // Comes last, once the effects have read this transform, the listeners have run and the
        // state is recorded.
        if (disableObjectOnDetonated) PoolRelease.Release(SceneObject);
    }

    private void SpawnAll(List<Template?> templates)
    {
        if (templates.Count == 0) return;
        // Read once per stage, so all effects of that stage share one pose.
        Vector3 position = specifiedDetonationPosition ? detonationPosition : Transform.Position;
        Quaternion rotation = specifiedDetonationPosition ? detonationRotation : Transform.Rotation;
        for (int i = 0; i < templates.Count; i++)
        {
            var template = templates[i];
            if (template != null) PoolRelease.Spawn(Engine, template, usePoolManager, position, rotation);
        }
    }

    private IEnumerator FinishAfter(float duration)
    {
        yield return new WaitForSeconds(duration);
        EnterDetonated();
    }

    private IEnumerator DelayedDetonation(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (detonationState == DetonationState.Reset) Detonate();
    }
}
