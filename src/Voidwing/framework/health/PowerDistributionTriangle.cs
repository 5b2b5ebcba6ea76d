using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The power ball of the power-management menu: a point inside an equilateral triangle of height 1 centred on the
/// origin (engines corner top left, weapons top right, shields at the bottom) whose barycentric coordinates are the
/// three distributable shares. Every move keeps the ball inside the triangle and applies the shares.
/// </summary>
public class PowerDistributionTriangle
{
    private const float Sqrt3 = 1.7320508f;
    private const float Top = 1f / 3f;
    private const float Bottom = -2f / 3f;

    public float x;
    public float y;

    public float EnginesFraction => 1f - 0.5f * MathF.Abs(y - Sqrt3 * x - 4f / 3f);

    public float HealthFraction => MathF.Abs(y - Top);

    public float WeaponsFraction => 1f - (HealthFraction + EnginesFraction);

    /// <summary>Moves the ball up or down, keeping it inside the triangle, and applies the shares.</summary>
    public void MoveVertical(float dy, Power? power)
    {
        y = Mathx.Clamp(y + dy, Bottom, Top);
        ClampX();
        Apply(power);
    }

    /// <summary>Moves the ball sideways within the triangle's width at the current height, and applies the shares.</summary>
    public void MoveHorizontal(float dx, Power? power)
    {
        x += dx;
        ClampX();
        Apply(power);
    }

    public void SetPosition(float newX, float newY, Power? power)
    {
        x = newX;
        y = 0f;
        MoveVertical(newY, power);
    }

    public void Apply(Power? power)
    {
        if (power == null) return;
        power.SetSubsystemDistributablePowerFraction(PoweredSubsystemType.Engines, EnginesFraction);
        power.SetSubsystemDistributablePowerFraction(PoweredSubsystemType.Weapons, WeaponsFraction);
        power.SetSubsystemDistributablePowerFraction(PoweredSubsystemType.Health, HealthFraction);
    }

    private void ClampX()
    {
        float halfWidth = (y - Bottom) / Sqrt3;
        x = Mathx.Clamp(x, -halfWidth, halfWidth);
    }
}
