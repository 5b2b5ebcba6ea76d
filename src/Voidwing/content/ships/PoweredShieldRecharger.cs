/*
 * Recharge overrides the base step: it waits out the damage pause, works out this frame's gain,
 * limits it to the stored power and pays before healing.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>A shield recharger fed by the ship's power plant: each point regained is drawn from the health store.</summary>
public sealed class PoweredShieldRecharger : HealthRecharger, IPowerConsumer
{
    public Power? power;

    public Power? Power { set => power = value; }

    public override void Recharge()
    {
        if (damageable == null || damageable.Destroyed) return;
        if (Time.Time - lastDamageTime < damageRechargePause) return;
        float amount = MathF.Min(healthRechargeRate * Time.DeltaTime, damageable.HealthCapacity - damageable.CurrentHealth);
        if (!(amount > 0f)) return;
        if (power != null && !power.IsUnlimited(PoweredSubsystemType.Health))
        {
            // A low store shrinks the gain instead of blocking it: with 0.4 due and 0.1 stored,
            // 0.1 is drawn and 0.1 healed.
            amount = MathF.Min(amount, power.GetStoredPower(PoweredSubsystemType.Health));
            if (!(amount > 0f)) return;
            power.DrawStoredPower(PoweredSubsystemType.Health, amount);
        }
        damageable.SetHealth(damageable.CurrentHealth + amount);
    }
}
