/*
 * Turns a locker's three lock events into playing or stopping two audio sources, with ConnectTo
 * subscribing and OnLockStateChanged choosing the sound.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Plays the locking and locked sounds for a target locker's state changes.</summary>
public class TargetLockerSoundEffectsController : Component
{
    public AudioSource? lockingAudioSource;
    public AudioSource? lockedAudioSource;

    /// <summary>Calls <see cref="OnLockStateChanged"/> on each state change of the locker.</summary>
    public void ConnectTo(TargetLocker locker)
    {
        if (locker == null) return;
        // Each call adds new listeners, so connect a locker once; a second call would handle every
        // change twice.
        locker.onNoLock.AddListener(() => OnLockStateChanged(LockState.NoLock));
        locker.onLocking.AddListener(() => OnLockStateChanged(LockState.Locking));
        locker.onLocked.AddListener(() => OnLockStateChanged(LockState.Locked));
    }

    public virtual void OnLockStateChanged(LockState newLockState)
    {
        // TargetLocker raises its event even when it re-enters the current state, so a sound can
        // be started again without a change.
        switch (newLockState)
        {
            case LockState.NoLock:
                if (lockingAudioSource.IsAlive()) lockingAudioSource!.Stop();
                break;
            case LockState.Locking:
                if (lockingAudioSource.IsAlive()) lockingAudioSource!.Play();
                break;
            case LockState.Locked:
                // The locking sound ends before the locked one starts, so the two do not overlap.
                if (lockingAudioSource.IsAlive()) lockingAudioSource!.Stop();
                if (lockedAudioSource.IsAlive()) lockedAudioSource!.Play();
                break;
        }
    }
}
