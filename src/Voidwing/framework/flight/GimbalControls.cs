/*
 * Turns the gimbal found in the current vehicle by two look axes. SetVehicle drops the old gimbal,
 * Initialize looks up the new one and fails without it, and InputUpdate rotates it.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Turns a gimballed vehicle's gimbal (a turret seat, a look-around head) with two axes.</summary>
public class GimbalControls : VehicleInput
{
    public float gimbalRotationSpeed = 100f;
    public CustomInput horizontalRotationInputAxis = new("Gimballed Vehicles", "Look Horizontal", InputState.MouseXAxis);
    public CustomInput verticalRotationInputAxis = new("Gimballed Vehicles", "Look Vertical", InputState.MouseYAxis);
    public GimbalController? gimbalController;

    public override void SetVehicle(Vehicle? v)
    {
        // Cleared before the base call, so a vehicle without a gimbal cannot leave the previous
        // one turning.
        gimbalController = null;
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        if (!base.Initialize(v)) return false;
        gimbalController = v.GetComponentInChildren<GimbalController>();
        if (gimbalController == null)
        {
            ReportMissingComponent(nameof(GimbalController));
            return false;
        }
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        if (!gimbalController.IsAlive()) return;
        float step = gimbalRotationSpeed * Time.DeltaTime;
        // An axis value of 0.5 at speed 100 over 0.02 s gives 1; the vertical one is negated.
        gimbalController!.Rotate(horizontalRotationInputAxis.FloatValue() * step, -(verticalRotationInputAxis.FloatValue() * step));
    }
}
