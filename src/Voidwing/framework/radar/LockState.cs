namespace Kelm.Corvane;

/// <summary>Progress of a target lock.</summary>
public enum LockState
{
    NoLock = 0,
    Locking = 1,
    Locked = 2,
}
