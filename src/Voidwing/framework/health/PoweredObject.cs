/*
 * Update refreshes the available fraction from the store and announces it, but takes nothing;
 * power leaves the store only when a caller uses one of the Draw methods. Those return no result,
 * so a caller that must know whether the power is there asks the matching Has method first.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A generic consumer: reports the fraction of its full draw that the storage holds and draws on request.</summary>
public class PoweredObject : Component, IPowerConsumer
{
    public Power? power;
    public PoweredSubsystemType powerType = PoweredSubsystemType.Engines;
    public float fullPowerDraw = 200f;
    public float availablePowerFraction;
    public GameEvent<float> onAvailablePowerFractionUpdated = new();

    public virtual Power? Power { set => power = value; }

    protected override void Update()
    {
        // A zero draw would divide by zero below; it leaves the last fraction in place and raises
        // no event.
        if (power == null || fullPowerDraw == 0f) return;
        // 50 stored against a full draw of 200 gives 0.25; a fuller store is capped at 1.
        availablePowerFraction = power.IsUnlimited(powerType) ? 1f : MathF.Min(power.GetStoredPower(powerType) / fullPowerDraw, 1f);
        onAvailablePowerFractionUpdated.Invoke(availablePowerFraction);
    }

    public virtual bool HasFullPower() => Holds(fullPowerDraw);

    public virtual void DrawFullPower() => power?.DrawStoredPower(powerType, fullPowerDraw);

    public virtual bool HasFullDeltaTimePower() => Holds(fullPowerDraw * Time.DeltaTime);

    public virtual void DrawFullDeltaTimePower() => power?.DrawStoredPower(powerType, fullPowerDraw * Time.DeltaTime);

    /// <summary>
    /// Uses the fraction from the last Update: 0.25 of 200 over 0.02 s draws 1.
    /// </summary>
    public virtual void DrawAvailableDeltaTimePower() => power?.DrawStoredPower(powerType, availablePowerFraction * fullPowerDraw * Time.DeltaTime);

    private bool Holds(float amount) => power != null && (power.IsUnlimited(powerType) || amount <= power.GetStoredPower(powerType));
}
