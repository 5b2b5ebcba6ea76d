using System.Numerics;

namespace Kelm.Corvane;

/// <summary>Three independent <see cref="PIDController"/>s, one per axis.</summary>
[Serializable]
public class PIDController3D
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public PIDController controllerXAxis = new();

    public PIDController controllerYAxis = new();

    public PIDController controllerZAxis = new();

    /// <summary>Forwards to the axis's controller; values outside X, Y, Z are ignored.</summary>
    public virtual void SetError(Axis axis, float error, float errorChangeRate)
    {
        switch (axis)
        {
            case Axis.X: controllerXAxis.SetError(error, errorChangeRate); break;
            case Axis.Y: controllerYAxis.SetError(error, errorChangeRate); break;
            case Axis.Z: controllerZAxis.SetError(error, errorChangeRate); break;
        }
    }

    /// <summary>The axis's control value; any value other than X or Y reads Z.</summary>
    public virtual float GetControlValue(Axis axis) => axis switch
    {
        Axis.X => controllerXAxis.GetControlValue(),
        Axis.Y => controllerYAxis.GetControlValue(),
        _ => controllerZAxis.GetControlValue(),
    };

    /// <summary>Sets one axis's integral weight; values outside X, Y, Z are ignored.</summary>
    public virtual void SetIntegralInfluence(Axis axis, float influence)
    {
        switch (axis)
        {
            case Axis.X: controllerXAxis.SetIntegralInfluence(influence); break;
            case Axis.Y: controllerYAxis.SetIntegralInfluence(influence); break;
            case Axis.Z: controllerZAxis.SetIntegralInfluence(influence); break;
        }
    }

    /// <summary>Sets the integral weight of all three axes.</summary>
    public virtual void SetIntegralInfluence(float influence)
    {
        controllerXAxis.SetIntegralInfluence(influence);
        controllerYAxis.SetIntegralInfluence(influence);
        controllerZAxis.SetIntegralInfluence(influence);
    }

    /// <summary>The control values (X, Y, Z).</summary>
    public virtual Vector3 GetControlValues()
        => new(controllerXAxis.GetControlValue(), controllerYAxis.GetControlValue(), controllerZAxis.GetControlValue());
}
