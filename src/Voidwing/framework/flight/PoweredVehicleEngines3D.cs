using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Engines whose maximum forces follow the power the Engines subsystem receives, within fixed limits.</summary>
public class PoweredVehicleEngines3D : VehicleEngines3D
{
    public Power? power;
    public Vector3 powerToRotationForceCoefficients = new(0.1f, 0.1f, 0.2f);
    public Vector3 powerToTranslationForceCoefficients = new(0.1f, 0.1f, 0.2f);
    public Vector3 steeringForceLimits = new(30f, 30f, 50f);
    public Vector3 movementForceLimits = new(2000f, 2000f, 2000f);
    /// <summary>Used when the engines are unpowered; copied from the maximum forces at creation.</summary>
    public Vector3 defaultSteeringForces;
    public Vector3 defaultMovementForces;

    public Vector3 DefaultSteeringForces => defaultSteeringForces;

    public Vector3 DefaultMovementForces => defaultMovementForces;

    public override void Reset()
    {
        base.Reset();
        power = GetComponent<Power>();
    }

    protected override void Awake()
    {
        base.Awake();
        defaultSteeringForces = maxSteeringForces;
        defaultMovementForces = maxMovementForces;
    }

    /// <summary>Without a power component nothing runs here, boost consumption included.</summary>
    protected override void Update()
    {
        if (power == null) return;
        base.Update();
        bool unpowered = power.GetPowerConfiguration(PoweredSubsystemType.Engines) == SubsystemPowerConfiguration.Unpowered;
        float enginePower = unpowered ? 0f : power.GetSubsystemTotalPower(PoweredSubsystemType.Engines);
        maxSteeringForces = Vector3.Min(unpowered ? defaultSteeringForces : powerToRotationForceCoefficients * enginePower, steeringForceLimits);
        maxMovementForces = Vector3.Min(unpowered ? defaultMovementForces : powerToTranslationForceCoefficients * enginePower, movementForceLimits);
    }
}
