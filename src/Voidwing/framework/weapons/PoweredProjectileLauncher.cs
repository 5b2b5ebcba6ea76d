/*
 * Charges the Weapons storage before launching: with usePower set, a missing power source or too
 * little stored power ends TriggerOnce silently, before the base class spawns anything.
 */
namespace Kelm.Corvane;

/// <summary>A projectile launcher that pays for each launch from the Weapons subsystem's storage.</summary>
public class PoweredProjectileLauncher : ProjectileWeaponUnit, IPowerConsumer
{
    public bool usePower;
    public Power? power;
    public float powerDrawPerLaunch;

    public virtual Power? Power { set => power = value; }

    public override void TriggerOnce()
    {
        if (usePower)
        {
            if (power == null) return;
            if (!power.IsUnlimited(PoweredSubsystemType.Weapons))
            {
                if (!power.HasStoredPower(PoweredSubsystemType.Weapons, powerDrawPerLaunch)) return;
                // The draw must itself succeed, so a refused one launches nothing.
                if (!power.DrawStoredPower(PoweredSubsystemType.Weapons, powerDrawPerLaunch)) return;
            }
        }
        base.TriggerOnce();
    }
}
