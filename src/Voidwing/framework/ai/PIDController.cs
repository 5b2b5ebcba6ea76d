namespace Kelm.Corvane;

/// <summary>
/// One-axis PID controller without a time step: every <see cref="SetError"/> call adds one integral term.
/// The integral stays in [-1, 1] and is weighted by <see cref="integralInfluence"/> both when it grows and in the output.
/// </summary>
[Serializable]
public class PIDController
{
    /// <summary>Kp.</summary>
    public float proportionalCoefficient = 0.01f;

    /// <summary>Ki.</summary>
    public float integralCoefficient;

    /// <summary>Kd.</summary>
    public float derivativeCoefficient;

    /// <summary>Last proportional term.</summary>
    public float proportionalValue;

    /// <summary>Accumulated integral, kept in [-1, 1].</summary>
    public float integralValue;

    /// <summary>Last derivative term.</summary>
    public float derivativeValue;

    /// <summary>Weight of the integral, both when accumulating and in the output.</summary>
    public float integralInfluence = 1f;

    /// <summary>
    /// Updates the three terms. Non-finite arguments are ignored, so that one bad reading cannot settle in the
    /// integral for the rest of the controller's life.
    /// </summary>
    public virtual void SetError(float error, float errorChangeRate)
    {
        if (!float.IsFinite(error) || !float.IsFinite(errorChangeRate)) return;
        proportionalValue = proportionalCoefficient * error;
        float integral = integralValue + integralInfluence * integralCoefficient * error;
        if (float.IsFinite(integral)) integralValue = Math.Clamp(integral, -1f, 1f);
        derivativeValue = derivativeCoefficient * errorChangeRate;
    }

    /// <summary>Sets the integral weight; a non-finite value is ignored.</summary>
    public virtual void SetIntegralInfluence(float influence)
    {
        if (float.IsFinite(influence)) integralInfluence = influence;
    }

    /// <summary>P + influence x I + D, not clamped.</summary>
    public virtual float GetControlValue() => proportionalValue + integralInfluence * integralValue + derivativeValue;
}
