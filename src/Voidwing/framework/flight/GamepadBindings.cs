using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The gamepad layout of the player's controls, in one place: left stick pitch and yaw, right stick X or the
/// bumpers roll, right stick Y moves the throttle, the D-pad strafes, the right trigger fires the guns and the
/// left trigger the missiles, South (A) boosts, North (Y) cycles targets, Back cycles the camera view.
/// The flight controls read the steering, throttle, strafe and boost bindings; the Apply helpers hand the other
/// bindings to the trigger, target and camera inputs alongside their keys.
/// </summary>
public class GamepadBindings
{
    public const string Group = "Gamepad";

    public CustomInput pitchInput = new(Group, "Pitch", InputState.GamepadLeftYAxis);
    public CustomInput yawInput = new(Group, "Yaw", InputState.GamepadLeftXAxis);
    public CustomInput rollAxisInput = new(Group, "Roll", InputState.GamepadRightXAxis);
    public CustomInput rollLeftInput = new(Group, "Roll Left", KeyCode.GamepadLeftBumper);
    public CustomInput rollRightInput = new(Group, "Roll Right", KeyCode.GamepadRightBumper);
    public CustomInput throttleInput = new(Group, "Throttle", InputState.GamepadRightYAxis);
    public CustomInput strafeLeftInput = new(Group, "Strafe Left", KeyCode.GamepadDPadLeft);
    public CustomInput strafeRightInput = new(Group, "Strafe Right", KeyCode.GamepadDPadRight);
    public CustomInput strafeUpInput = new(Group, "Strafe Up", KeyCode.GamepadDPadUp);
    public CustomInput strafeDownInput = new(Group, "Strafe Down", KeyCode.GamepadDPadDown);
    public CustomInput boostInput = new(Group, "Boost", KeyCode.GamepadSouth);
    public CustomInput fireGunsInput = new(Group, "Fire Guns", KeyCode.GamepadRightTrigger);
    public CustomInput fireMissilesInput = new(Group, "Fire Missiles", KeyCode.GamepadLeftTrigger);
    public CustomInput cycleTargetInput = new(Group, "Next Target", KeyCode.GamepadNorth);
    public CustomInput cameraViewInput = new(Group, "Camera View", KeyCode.GamepadBack);

    /// <summary>Stick up pitches the nose down, as the keyboard's "Vertical" axis does; set to fly inverted.</summary>
    public bool invertPitch;

    public int gunsTriggerIndex;
    public int missilesTriggerIndex = 1;

    public float Pitch() => Mathx.Clamp((invertPitch ? -1f : 1f) * Value(pitchInput), -1f, 1f);

    public float Yaw() => Mathx.Clamp(Value(yawInput), -1f, 1f);

    /// <summary>Positive rolls to the left (the engines' convention): the left bumper or the right stick pushed left.</summary>
    public float Roll() => Mathx.Clamp(Value(rollLeftInput) - Value(rollRightInput) - Value(rollAxisInput), -1f, 1f);

    /// <summary>Rate of throttle change, -1..1 (multiplied by the controls' sensitivity and frame time).</summary>
    public float Throttle() => Mathx.Clamp(Value(throttleInput), -1f, 1f);

    public float StrafeHorizontal() => Value(strafeRightInput) - Value(strafeLeftInput);

    public float StrafeVertical() => Value(strafeUpInput) - Value(strafeDownInput);

    /// <summary>Adds the fire bindings to the trigger input (guns and missiles indices), next to its keys.</summary>
    public void ApplyTo(PlayerTriggerablesInput triggers)
    {
        triggers.triggerInputs.Add(new TriggerInput { triggerIndex = gunsTriggerIndex, inputSettings = fireGunsInput });
        triggers.triggerInputs.Add(new TriggerInput { triggerIndex = missilesTriggerIndex, inputSettings = fireMissilesInput });
    }

    /// <summary>Lets the target-cycling binding select the next target besides the input's own key.</summary>
    public void ApplyTo(PlayerWeaponTargetSelectorInput targets)
        => targets.nextTargetInput = new CombinedInput(targets.nextTargetInput, cycleTargetInput);

    /// <summary>Lets the camera-view binding cycle the view forward besides the input's own key.</summary>
    public void ApplyTo(VehicleCameraInput camera)
        => camera.cycleViewForwardInput = new CombinedInput(camera.cycleViewForwardInput, cameraViewInput);

    private static float Value(CustomInput? binding) => binding != null ? binding.FloatValue() : 0f;
}
