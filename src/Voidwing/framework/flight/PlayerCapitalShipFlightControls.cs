using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Player controls for large ships: the player turns the ship horizontally, sets the throttle, strafes and boosts,
/// while a steering PID holds pitch and roll at level. Player pitch and roll never reach the engines.
/// </summary>
public class PlayerCapitalShipFlightControls : VehicleInput
{
    /// <summary>Pitch and roll targets limited to 0: the steering PID only levels the ship.</summary>
    private static readonly Vector3 LevelRotationLimits = new(0f, 360f, 0f);

    public CustomInput yawInput = new("Capital Ships", "Rotate Horizontally", InputState.RollAxis);
    public float throttleSensitivity = 0.5f;
    public CustomInput throttleUpInput = new("Capital Ships", "Throttle Up", KeyCode.Z);
    public CustomInput throttleDownInput = new("Capital Ships", "Throttle Down", KeyCode.X);
    public CustomInput strafeVerticalInput = new("Capital Ships", "Strafe Vertical", InputState.StrafeVerticalAxis);
    public CustomInput strafeHorizontalInput = new("Capital Ships", "Strafe Horizontal", InputState.StrafeHorizontalAxis);
    public CustomInput boostInput = new("Capital Ships", "Boost", KeyCode.Tab);
    public ShipPIDController shipPIDController = new();
    public VehicleEngines3D? engines;

    public override void SetVehicle(Vehicle? v)
    {
        if (v == null) engines = null;
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        engines = null;
        if (!base.Initialize(v)) return false;
        var found = v.GetComponentInChildren<VehicleEngines3D>();
        if (found == null)
        {
            ReportMissingComponent(nameof(VehicleEngines3D));
            return false;
        }
        engines = found;
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        var e = engines;
        if (!e.IsAlive()) return;
        var shipTransform = e!.Transform;
        var steering = shipPIDController.steeringPIDController;

        // Straight ahead on the horizontal: the PID errors are then pitch and bank alone.
        Vector3 level = shipTransform.Position + LevelHeading(shipTransform);
        Maneuvring.TurnToward(shipTransform, level, LevelRotationLimits, steering);

        float forward = e.movementInputs.Z;
        float dt = Time.DeltaTime;
        if (Held(throttleUpInput)) forward += throttleSensitivity * dt;
        else if (Held(throttleDownInput)) forward -= throttleSensitivity * dt;
        e.SetMovementInputs(new Vector3(Value(strafeHorizontalInput), Value(strafeVerticalInput), forward));

        if (Down(boostInput)) e.SetBoostInputs(new Vector3(0f, 0f, 1f));
        else if (Up(boostInput)) e.SetBoostInputs(Vector3.Zero);

        Vector3 pid = shipPIDController.GetSteeringControlValues();
        e.SetSteeringInputs(new Vector3(pid.X, -Value(yawInput), pid.Z));
    }

    /// <summary>
    /// The forward direction flattened onto the horizontal; with the nose vertical, the flattened up vector, turned
    /// so that it is the way the nose comes down (nose up: up points back).
    /// </summary>
    public static Vector3 LevelHeading(Transform t)
    {
        Vector3 forward = t.Forward;
        Vector3 heading = VectorMath.Normalize(new Vector3(forward.X, 0f, forward.Z));
        if (heading != Vector3.Zero) return heading;
        Vector3 up = t.Up;
        heading = VectorMath.Normalize(new Vector3(up.X, 0f, up.Z));
        if (forward.Y > 0f) heading = -heading;
        return heading == Vector3.Zero ? VectorMath.Forward : heading;
    }

    private static float Value(CustomInput? b) => b != null ? b.FloatValue() : 0f;

    private static bool Held(CustomInput? b) => b != null && b.Pressed();

    private static bool Down(CustomInput? b) => b != null && b.Down();

    private static bool Up(CustomInput? b) => b != null && b.Up();
}
