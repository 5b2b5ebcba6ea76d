using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The prompt lines of the focused vehicle: its docking prompt (enter, exit), its lander prompt (land, launch) and
/// a status line (the carrier's service). Whenever the player's pilot changes vehicle, the new vehicle's
/// <see cref="HUDVehicleEnterExit"/> and <see cref="HUDShipLander"/> are pointed at these lines and the old ones let
/// go, so only what the player can do now shows. The displays start with the prompts of the pilot's bindings (their
/// inputs refresh them while they run; under autoplay they do not run). On the touch interface a button appears beside
/// each shown prompt; a tap sets its virtual axis for one frame, which the pilot's enter/exit and landing bindings read.
/// </summary>
[ExecutionOrder(ExecutionOrderValue)]
public sealed class VehiclePromptPanel : Component
{
    /// <summary>After the HUD writes its prompts (200).</summary>
    public const int ExecutionOrderValue = 210;

    public const string EnterExitAxis = "Touch Enter Exit";
    public const string LandAxis = "Touch Land";

    public KovText? enterExitText;
    public KovText? landerText;
    public KovText? statusText;

    /// <summary>Touch buttons shown while their prompt shows, with their labels.</summary>
    public SceneObject? enterExitButton;
    public Text? enterExitLabel;
    public SceneObject? landerButton;
    public Text? landerLabel;

    /// <summary>A prompt line and the plate behind it, shown while the line has text.</summary>
    public readonly record struct Plate(KovText Text, SceneObject Backdrop);

    public List<Plate> plates = new();

    /// <summary>The pilot's inputs whose bindings the prompts name.</summary>
    public PlayerVehicleEnterExitInput? enterExitInput;
    public ShipLanderInput? landerInput;

    private readonly Action<Vehicle?> focusChanged;
    private GameAgentManager? agents;
    private Vehicle? bound;
    private HUDVehicleEnterExit? dockPrompt;
    private HUDShipLander? landerPrompt;
    private bool pulsed;

    public VehiclePromptPanel() => focusChanged = Bind;

    /// <summary>The vehicle whose prompts show.</summary>
    public Vehicle? Vehicle => bound;

    protected override void Start()
    {
        agents = GameAgentManager.Instance;
        if (agents == null) return;
        agents.onFocusedVehicleChanged.AddListener(focusChanged);
        var agent = agents.FocusedGameAgent;
        if (agent != null && agent.IsInVehicle) Bind(agent.Vehicle);
    }

    protected override void OnDestroy() => agents?.onFocusedVehicleChanged.RemoveListener(focusChanged);

    /// <summary>Shows the prompts of this vehicle (none: no prompts).</summary>
    public void Bind(Vehicle? vehicle)
    {
        if (dockPrompt.IsAlive()) dockPrompt!.promptText = null;
        if (landerPrompt.IsAlive()) landerPrompt!.promptText = null;
        Clear(enterExitText);
        Clear(landerText);
        bound = vehicle.IsAlive() ? vehicle : null;
        dockPrompt = bound?.GetComponentInChildren<HUDVehicleEnterExit>(true);
        landerPrompt = bound?.GetComponentInChildren<HUDShipLander>(true);
        if (dockPrompt != null)
        {
            dockPrompt.promptText = enterExitText;
            if (enterExitInput != null && dockPrompt.enterPrompt.Length == 0)
            {
                string key = enterExitInput.enterExitInput.GetInputAsString();
                dockPrompt.SetPrompts("PRESS " + key + " TO ENTER", "PRESS " + key + " TO EXIT");
            }
        }
        if (landerPrompt != null)
        {
            landerPrompt.promptText = landerText;
            if (landerInput != null && landerPrompt.launchPrompt.Length == 0)
            {
                string key = landerInput.landingInput.GetInputAsString();
                landerPrompt.SetPrompts("PRESS " + key + " TO LAUNCH", "PRESS " + key + " TO LAND");
            }
        }
    }

    /// <summary>A touch button's tap: the axis reads as pressed for the rest of this frame.</summary>
    public void Pulse(string axis)
    {
        Input.SetVirtualAxis(axis, 1f);
        pulsed = true;
    }

    protected override void LateUpdate()
    {
        if (pulsed)
        {
            Input.ClearVirtualAxis(EnterExitAxis);
            Input.ClearVirtualAxis(LandAxis);
            pulsed = false;
        }
        if (bound != null && !bound.IsAlive()) Bind(null);
        for (int i = 0; i < plates.Count; i++)
        {
            var plate = plates[i];
            bool show = plate.Text.IsAlive() && plate.Text.Text.Length > 0;
            if (plate.Backdrop != null && !plate.Backdrop.IsDestroyed && plate.Backdrop.ActiveSelf != show) plate.Backdrop.SetActive(show);
        }
        ShowButton(enterExitButton, enterExitLabel, enterExitText, "EXIT", "ENTER");
        ShowButton(landerButton, landerLabel, landerText, "LAND", "LAUNCH");
    }

    /// <summary>The button shows while its prompt does, labelled by what the prompt offers.</summary>
    private static void ShowButton(SceneObject? button, Text? label, KovText? prompt, string ending, string otherwise)
    {
        if (button == null) return;
        string text = prompt.IsAlive() ? prompt!.Text : "";
        bool show = text.Length > 0;
        if (button.ActiveSelf != show) button.SetActive(show);
        if (!show || label == null) return;
        string wanted = text.EndsWith(ending, StringComparison.Ordinal) ? ending : otherwise;
        if (!string.Equals(label.Value, wanted, StringComparison.Ordinal)) label.Value = wanted;
    }

    private static void Clear(KovText? text)
    {
        if (text.IsAlive() && text!.Text.Length > 0) text.Text = "";
    }
}
