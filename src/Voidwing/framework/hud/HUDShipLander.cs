using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Shows what the ship's lander can do now: the launch prompt while landed, the land prompt while flying with
/// ground in reach below, and nothing otherwise.
/// </summary>
public class HUDShipLander : Component
{
    public ShipLander? shipLander;
    public KovText? promptText;
    public string launchPrompt = "";
    public string landPrompt = "";

    public void SetPrompts(string launch, string land)
    {
        launchPrompt = launch ?? "";
        landPrompt = land ?? "";
    }

    /// <summary>The text the prompt shows in the lander's current situation.</summary>
    public string CurrentPrompt()
    {
        if (!shipLander.IsAlive()) return "";
        return shipLander!.CurrentState switch
        {
            ShipLanderState.Landed => launchPrompt,
            ShipLanderState.Launched => shipLander.CheckCanLand() ? landPrompt : "",
            _ => "",
        };
    }

    protected override void Awake()
    {
        shipLander ??= GetComponentInParent<ShipLander>();
    }

    protected override void Update()
    {
        if (!promptText.IsAlive()) return;
        string prompt = CurrentPrompt();
        if (!string.Equals(promptText!.Text, prompt, StringComparison.Ordinal)) promptText.Text = prompt;
    }
}
