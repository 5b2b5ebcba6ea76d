/*
 * Reads the walking bindings and passes them to the character controller found under the vehicle.
 * Initialize looks the controller up and reports failure without one, and InputUpdate does nothing
 * while the reference is missing or dead. SetVehicle halts the old character before it drops the
 * reference.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>The player's walking controls: walk and strafe axes, run and jump keys, sent to the character's controller.</summary>
public class PlayerFirstPersonCharacterInput : VehicleInput
{
    public bool enableVerticalStrafeInput;
    public CustomInput walkForwardBackwardAxisInput = new("First Person Character", "Walk", InputState.VerticalAxis);
    public CustomInput strafeHorizontalAxisInput = new("First Person Character", "Strafe", InputState.HorizontalAxis);
    /// <summary>
    /// Bound by default to the same axis as walking, so with vertical strafe enabled one axis
    /// drives both unless it is rebound.
    /// </summary>
    public CustomInput strafeVerticalInput = new("First Person Character", "Strafe", InputState.VerticalAxis);
    public CustomInput runInput = new("First Person Character", "Run", KeyCode.LeftShift);
    public CustomInput jumpInput = new("First Person Character", "Jump", KeyCode.Space);
    public FirstPersonCharacterController? characterController;

    public override void SetVehicle(Vehicle? v)
    {
        // The character left behind stops where it is.
        if (characterController.IsAlive())
        {
            characterController!.SetMovementInputs(0f, 0f, 0f);
            characterController.SetRunning(false);
        }
        // Dropped only after the stop above, which still needs the reference.
        characterController = null;
        base.SetVehicle(v);
    }

    /// <summary>Takes any vehicle with a character controller: the compatible vehicle classes are not consulted.</summary>
    public override bool Initialize(Vehicle v)
    {
        // Assigned before the check, so a failed lookup also clears an earlier controller and
        // leaves InputUpdate idle.
        characterController = v.GetComponentInChildren<FirstPersonCharacterController>();
        if (characterController == null)
        {
            ReportMissingComponent(nameof(FirstPersonCharacterController));
            return false;
        }
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        var controller = characterController;
        if (!controller.IsAlive()) return;
        controller!.SetMovementInputs(strafeHorizontalAxisInput.FloatValue(),
            enableVerticalStrafeInput ? strafeVerticalInput.FloatValue() : 0f,
            walkForwardBackwardAxisInput.FloatValue());
        // A jump is sent once per press, while the run state is sent on each update, so letting
        // the key go ends the run.
        if (jumpInput.Down()) controller.Jump();
        controller.SetRunning(runInput.Pressed());
    }
}
