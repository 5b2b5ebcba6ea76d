using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A beam whose level is limited by what the Weapons subsystem's storage can pay for this frame.</summary>
public class PoweredBeamWeaponUnit : BeamWeaponUnit, IPowerConsumer
{
    public bool usePower = true;
    public Power? power;
    public float maxPowerDrawPerSecond = 400f;

    public virtual Power? Power { set => power = value; }

    public override void SetBeamLevel(float level)
    {
        if (!usePower)
        {
            base.SetBeamLevel(level);
            return;
        }
        // Without power the beam stays invisible; scanning and damage carry on.
        if (power == null)
        {
            base.SetBeamLevel(0f);
            return;
        }
        if (power.IsUnlimited(PoweredSubsystemType.Weapons))
        {
            base.SetBeamLevel(level);
            return;
        }
        float m = maxPowerDrawPerSecond * Time.DeltaTime;
        float drawn = MathF.Max(0f, MathF.Min(m * level, power.GetStoredPower(PoweredSubsystemType.Weapons)));
        if (!Mathx.Approximately(m, 0f)) level = drawn / m;
        power.DrawStoredPower(PoweredSubsystemType.Weapons, drawn);
        base.SetBeamLevel(level);
    }
}
