using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A damageable that heals itself from the Health subsystem's storage once its recharge wait is over.
/// The wait is started through <see cref="StartWaitBeforeRecharge"/>, wired in the scene (for example from onDamaged).
/// </summary>
public class PoweredDamageable : Damageable, IPowerConsumer
{
    public Power? power;
    /// <summary>Health per second.</summary>
    public float rechargeRate;
    public float rechargeWaitStartTime;
    public float nextRechargeWaitTime;

    public virtual Power? Power { set => power = value; }

    /// <summary>A longer wait replaces a shorter one; a shorter one never cuts a longer one short.</summary>
    public virtual void StartWaitBeforeRecharge(float waitTime)
    {
        float now = Time.Time;
        float remaining = MathF.Max(nextRechargeWaitTime - (now - rechargeWaitStartTime), 0f);
        if (remaining < waitTime)
        {
            nextRechargeWaitTime = waitTime;
            rechargeWaitStartTime = now;
        }
    }

    protected override void Update()
    {
        if (power == null) return;
        if (destroyed && !canHealAfterDestroyed) return;
        if (Time.Time - rechargeWaitStartTime < nextRechargeWaitTime) return;
        if (Mathx.Approximately(currentHealth, startingHealth)) return;

        float amount = MathF.Min(rechargeRate * Time.DeltaTime, startingHealth - currentHealth);
        if (!power.IsUnlimited(PoweredSubsystemType.Health)) amount = MathF.Min(amount, power.GetStoredPower(PoweredSubsystemType.Health));
        // Above starting health or with an empty store there is nothing to heal; a destroyed part stays down.
        if (!(amount > 0f)) return;

        power.DrawStoredPower(PoweredSubsystemType.Health, amount);
        if (destroyed) Restore(false);
        currentHealth = Math.Clamp(currentHealth + amount, 0f, MathF.Max(startingHealth, 0f));
    }
}
