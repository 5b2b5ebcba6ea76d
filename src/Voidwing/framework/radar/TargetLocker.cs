using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Holds one target and a lock that climbs from no lock through locking to locked while the target stays inside a
/// cone in front of the reference transform for the locking time. The cone's length is the scene's aim-lock range
/// (<see cref="IAimLockRangeSource"/>); <see cref="lockingRange"/> is only reported. An inactive or deactivated
/// target is outside the cone.
/// </summary>
public class TargetLocker : Component
{
    /// <summary>Lock distance used while no <see cref="IAimLockRangeSource"/> service is registered.</summary>
    public const int DefaultAimLockRange = 750;

    private const float ZeroLockingTime = 1e-5f;

    public Trackable? target;

    /// <summary>Lock progress display: its fill amount follows the lock; it is shown and hidden by enabling it.</summary>
    public Image? lockingFillBar;

    public bool disableBarOnNoLock;
    public bool lockingEnabled;
    public float lockingTime = 3f;
    public float lockingAngle = 7f;
    public float lockingRange = 1500f;

    /// <summary>Apex and axis of the lock cone; this object's transform when none is set.</summary>
    public Transform? lockingReferenceTransform;

    public LockState lockState = LockState.NoLock;
    public float lockStateChangeTime;
    public float currentLockAmount;
    public LockState startingLockStateForNewTarget = LockState.NoLock;
    public bool audioEnabled;
    public AudioSource? lockingAudio;
    public AudioSource? lockedAudio;

    public GameEvent onLocking = new();
    public GameEvent onLocked = new();
    public GameEvent onNoLock = new();

    public Trackable? Target => target;

    public bool LockingEnabled
    {
        get => lockingEnabled;
        set
        {
            lockingEnabled = value;
            if (!value && lockState != LockState.NoLock) SetLockState(LockState.NoLock);
        }
    }

    public bool AudioEnabled
    {
        get => audioEnabled;
        set
        {
            audioEnabled = value;
            if (!value && lockingAudio.IsAlive()) lockingAudio!.Stop();
        }
    }

    public float LockingTime => lockingTime;

    public float LockingAngle => lockingAngle;

    public float LockingRange => lockingRange;

    public Transform LockingReferenceTransform
    {
        get => lockingReferenceTransform.IsAlive() ? lockingReferenceTransform! : Transform;
        set => lockingReferenceTransform = value;
    }

    public LockState LockState => lockState;

    public float LockStateChangeTime => lockStateChangeTime;

    public float CurrentLockAmount => currentLockAmount;

    /// <summary>The distance within which a target can be locked: the scene's aim-lock range.</summary>
    public float LockDistance => Engine.Services.Get<IAimLockRangeSource>()?.AimLockRange ?? DefaultAimLockRange;

    public override void Reset()
    {
        lockingReferenceTransform = Transform;
    }

    /// <summary>Sets the target and restarts the lock from the starting state for new targets.</summary>
    public virtual void SetTarget(Trackable? newTarget)
    {
        target = newTarget;
        SetLockState(startingLockStateForNewTarget);
    }

    public virtual void SetTarget(Trackable? newTarget, LockState newLockState)
    {
        target = newTarget;
        SetLockState(newLockState);
    }

    /// <summary>True when the target is live, active, activated, within the lock distance and inside the lock angle.</summary>
    public virtual bool TargetInLockZone()
    {
        if (!target.IsAlive() || !target!.SceneObject.ActiveInHierarchy || !target.Activated) return false;
        var reference = LockingReferenceTransform;
        var toTarget = target.Transform.Position - reference.Position;
        if (toTarget.Length() > LockDistance) return false;
        return VectorMath.Angle(reference.Forward, toTarget) <= lockingAngle;
    }

    /// <summary>Enters the state and applies its effects, even when it is the current state.</summary>
    public virtual void SetLockState(LockState newState)
    {
        lockState = newState;
        lockStateChangeTime = Time.Time;
        switch (newState)
        {
            case LockState.NoLock:
                if (audioEnabled && lockingAudio.IsAlive()) lockingAudio!.Stop();
                if (disableBarOnNoLock && lockingFillBar.IsAlive()) lockingFillBar!.Enabled = false;
                currentLockAmount = 0f;
                onNoLock.Invoke();
                break;
            case LockState.Locking:
                if (audioEnabled && lockingAudio.IsAlive()) lockingAudio!.Play();
                ShowFillBar();
                onLocking.Invoke();
                break;
            case LockState.Locked:
                if (audioEnabled)
                {
                    if (lockingAudio.IsAlive()) lockingAudio!.Stop();
                    if (lockedAudio.IsAlive()) lockedAudio!.Play();
                }
                ShowFillBar();
                currentLockAmount = 1f;
                onLocked.Invoke();
                break;
        }
    }

    protected override void Update()
    {
        switch (lockState)
        {
            case LockState.NoLock:
                if (lockingEnabled && TargetInLockZone()) SetLockState(LockState.Locking);
                break;
            case LockState.Locking:
                if (!lockingEnabled || !TargetInLockZone())
                {
                    SetLockState(LockState.NoLock);
                    break;
                }
                float elapsed = Time.Time - lockStateChangeTime;
                if (MathF.Abs(lockingTime) < ZeroLockingTime || elapsed > lockingTime) SetLockState(LockState.Locked);
                else currentLockAmount = elapsed / lockingTime;
                break;
            case LockState.Locked:
                if (!TargetInLockZone()) SetLockState(LockState.NoLock);
                break;
        }
        if (lockingFillBar.IsAlive()) lockingFillBar!.FillAmount = Mathx.Clamp01(currentLockAmount);
    }

    private void ShowFillBar()
    {
        if (lockingFillBar.IsAlive()) lockingFillBar!.Enabled = true;
    }
}
