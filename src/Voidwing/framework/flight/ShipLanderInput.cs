using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The take-off and landing key of a ship with a <see cref="ShipLander"/>: from landed it takes off, from
/// launched it lands. Keeps the vehicle's <see cref="HUDShipLander"/> supplied with prompts naming the key.
/// </summary>
public class ShipLanderInput : VehicleInput
{
    public CustomInput landingInput = new("General Controls", "Land/Take Off", KeyCode.L);
    public ShipLander? shipLander;
    /// <summary>The prompt display; one under the vehicle replaces it at initialisation.</summary>
    public HUDShipLander? hudShipLander;

    /// <summary>Keep the display's prompts naming the key; off when something else writes them.</summary>
    public bool setLanderPrompts = true;

    // The binding the prompts were last built for, so they are rebuilt only when it changes.
    private CustomInputType promptType;
    private KeyCode promptKey;
    private int promptMouseButton;
    private string? promptAxis;
    private string launchPrompt = "";
    private string landPrompt = "";
    private bool promptsBuilt;

    public override void SetVehicle(Vehicle? v)
    {
        if (v == null) shipLander = null;
        base.SetVehicle(v);
    }

    public override bool Initialize(Vehicle v)
    {
        shipLander = null;
        if (!base.Initialize(v)) return false;
        var lander = v.GetComponentInChildren<ShipLander>();
        if (lander == null)
        {
            ReportMissingComponent(nameof(ShipLander));
            return false;
        }
        shipLander = lander;
        var hud = v.GetComponentInChildren<HUDShipLander>(true);
        if (hud != null) hudShipLander = hud;
        if (hudShipLander.IsAlive() && !hudShipLander!.shipLander.IsAlive()) hudShipLander.shipLander = lander;
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        var lander = shipLander;
        if (!lander.IsAlive()) return;
        if (setLanderPrompts && hudShipLander.IsAlive() && landingInput != null)
        {
            RefreshPrompts();
            hudShipLander!.SetPrompts(launchPrompt, landPrompt);
        }
        if (landingInput == null || !landingInput.Down()) return;
        if (lander!.CurrentState == ShipLanderState.Landed) lander.Launch();
        else if (lander.CurrentState == ShipLanderState.Launched) lander.Land();
    }

    private void RefreshPrompts()
    {
        var b = landingInput;
        if (promptsBuilt && b.inputType == promptType && b.key == promptKey && b.mouseButton == promptMouseButton
            && string.Equals(b.axis, promptAxis, StringComparison.Ordinal)) return;
        promptsBuilt = true;
        promptType = b.inputType;
        promptKey = b.key;
        promptMouseButton = b.mouseButton;
        promptAxis = b.axis;
        string binding = b.GetInputAsString();
        launchPrompt = "PRESS " + binding + " TO LAUNCH";
        landPrompt = "PRESS " + binding + " TO LAND";
    }
}
