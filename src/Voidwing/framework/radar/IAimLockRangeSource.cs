namespace Kelm.Corvane;

/// <summary>
/// Supplies the lock distance every target locker of the scene uses (the game's aim-lock value). Registered as an
/// engine service; without one, lockers use <see cref="TargetLocker.DefaultAimLockRange"/>.
/// </summary>
public interface IAimLockRangeSource
{
    int AimLockRange { get; }
}
