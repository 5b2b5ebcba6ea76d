using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One barrel, launcher or emitter of a <see cref="Weapon"/>. The base does nothing and reports no damage, speed or
/// range; concrete units override what they produce.
/// </summary>
public abstract class WeaponUnit : Component
{
    /// <summary>Begins continuous firing (beams).</summary>
    public virtual void StartTriggering() { }

    /// <summary>Ends continuous firing.</summary>
    public virtual void StopTriggering() { }

    /// <summary>Whether the unit can fire now.</summary>
    public virtual bool CanTrigger => true;

    /// <summary>Fires one shot.</summary>
    public virtual void TriggerOnce() { }

    /// <summary>Damage of one shot against the given health type.</summary>
    public virtual float Damage(HealthType? healthType) => 0f;

    /// <summary>Speed of what the unit fires; +infinity for instant hits.</summary>
    public virtual float Speed => 0f;

    public virtual float Range => 0f;

    public virtual void Aim(Vector3 aimPosition) { }

    public virtual void ClearAim() { }
}
