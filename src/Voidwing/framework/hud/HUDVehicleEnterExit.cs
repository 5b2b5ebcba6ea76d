using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Shows a docking point's enter or exit prompt while the player drives its vehicle: the enter prompt while a vehicle
/// is in reach, else the exit prompt while the child can get out, else nothing. Its own prompts (set, or the
/// overrides) win; without them it shows the manager's. When the player is not aboard it clears its own prompt.
/// </summary>
public class HUDVehicleEnterExit : Component
{
    public VehicleEnterExitManager? vehicleEnterExitManager;
    public KovText? promptText;
    public string enterPrompt = "";
    public string exitPrompt = "";
    public bool overrideEnterExitPrompt;
    public string enterPromptOverride = "";
    public string exitPromptOverride = "";

    private string shown = "";

    public override void Reset()
    {
        vehicleEnterExitManager = GetComponentInChildren<VehicleEnterExitManager>(true);
    }

    /// <summary>Ignored while the overrides are in use.</summary>
    public virtual void SetPrompts(string enter, string exit)
    {
        if (overrideEnterExitPrompt) return;
        enterPrompt = enter;
        exitPrompt = exit;
    }

    protected override void LateUpdate()
    {
        if (overrideEnterExitPrompt)
        {
            enterPrompt = enterPromptOverride;
            exitPrompt = exitPromptOverride;
        }
        if (!promptText.IsAlive()) return;
        var manager = vehicleEnterExitManager;
        string text = "";
        bool aboard = manager.IsAlive() && manager!.IsActiveAndEnabled && VehicleEnterExitManager.IsPlayerDriven(manager.Vehicle);
        if (aboard)
        {
            if (manager!.EnterableVehicles.Count > 0) text = Pick(enterPrompt, manager.enterPrompt);
            else if (manager.CanExitToChild()) text = Pick(exitPrompt, manager.exitPrompt);
        }
        else if (!string.Equals(promptText!.Text, shown, StringComparison.Ordinal))
        {
            // Someone else writes this text now.
            return;
        }
        shown = text;
        VehicleEnterExitManager.ShowText(promptText!, text);
    }

    private static string Pick(string own, string fallback) => string.IsNullOrEmpty(own) ? fallback ?? "" : own;
}
