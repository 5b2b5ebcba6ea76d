using Kelm.Corvane;

namespace Voidwing.Content;

/// <summary>The player's desktop inputs, as <see cref="DesktopControlsLayout.AddInputs"/> put them on the pilot.</summary>
public sealed class DesktopInputs
{
    public DesktopInputs(PlayerSpaceVehicleFlightControls flight, PlayerTriggerablesInput triggers, VehicleCameraInput camera)
    {
        Flight = flight;
        Triggers = triggers;
        Camera = camera;
    }

    public PlayerSpaceVehicleFlightControls Flight { get; }

    public PlayerTriggerablesInput Triggers { get; }

    public VehicleCameraInput Camera { get; }

    /// <summary>
    /// Enables or disables all three. Disabling zeroes the engines and releases the triggers once, then switches the
    /// components off, so that an idle input does not keep releasing what the other scheme holds.
    /// </summary>
    public void SetEnabled(bool enabled)
    {
        Set(Flight, enabled);
        Set(Triggers, enabled);
        Set(Camera, enabled);
    }

    private static void Set(GeneralInput input, bool enabled)
    {
        if (enabled)
        {
            input.EnableInput();
            input.Enabled = true;
            return;
        }
        input.DisableInput();
        input.Enabled = false;
    }
}
