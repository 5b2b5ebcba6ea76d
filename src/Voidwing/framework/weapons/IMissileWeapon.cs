namespace Kelm.Corvane;

/// <summary>
/// Marks a <see cref="Weapon"/> that fires guided missiles; the vehicle's <see cref="Weapons"/> lists it and keeps its
/// locker on the selected target.
/// </summary>
public interface IMissileWeapon
{
    /// <summary>The locker that follows the weapons' selected target; may be none.</summary>
    TargetLocker? TargetLocker { get; }
}
