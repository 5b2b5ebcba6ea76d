using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The prompt lines of the focused vehicle: its docking prompt (enter, exit), its lander prompt (land, launch) and
/// a status line (the carrier's service). Whenever the player's pilot changes vehicle, the new vehicle's
/// <see cref="HUDVehicleEnterExit"/> and <see cref="HUDShipLander"/> are pointed at these lines and the old ones let
/// go, so only what the player can do now shows. The panel writes the prompts itself (the pilot's inputs are told not
/// to), naming what the player uses now: the on-screen buttons on the touch scheme ("TAP ENTER"), else the gamepad's
/// buttons while a gamepad is in use ("PRESS X TO ENTER"), else the keys ("PRESS E TO ENTER"); the last device
/// touched decides between the gamepad and the keyboard. On the touch interface a button appears beside each shown
/// prompt; a tap sets its virtual axis for one frame, which the pilot's enter/exit and landing bindings read. When the
/// level ends the panel leaves the screen to the end screens.
/// </summary>
[ExecutionOrder(ExecutionOrderValue)]
public sealed class VehiclePromptPanel : Component
{
    /// <summary>After the HUD writes its prompts (200).</summary>
    public const int ExecutionOrderValue = 210;

    public const string EnterExitAxis = "Touch Enter Exit";
    public const string LandAxis = "Touch Land";

    public const string TouchEnterPrompt = "TAP ENTER";
    public const string TouchExitPrompt = "TAP EXIT";
    public const string TouchLaunchPrompt = "TAP LAUNCH";
    public const string TouchLandPrompt = "TAP LAND";

    /// <summary>A stick or trigger pushed past this counts as the gamepad being used.</summary>
    public const float GamepadAxisUse = 0.5f;

    /// <summary>Pointer travel in one frame (pixels) that counts as the mouse being used.</summary>
    public const float MouseUse = 3f;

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

    /// <summary>The scheme in use: touch prompts tap, desktop prompts press.</summary>
    public ControlSchemeSelector? schemes;

    /// <summary>The level whose end takes the prompts off the screen.</summary>
    public LevelController? level;

    private readonly Action<Vehicle?> focusChanged;
    private GameAgentManager? agents;
    private Vehicle? bound;
    private HUDVehicleEnterExit? dockPrompt;
    private HUDShipLander? landerPrompt;
    private bool pulsed;
    private bool padInUse;
    private bool promptsBuilt;
    private string enterPrompt = "";
    private string exitPrompt = "";
    private string launchPrompt = "";
    private string landPrompt = "";

    public VehiclePromptPanel() => focusChanged = Bind;

    /// <summary>The vehicle whose prompts show.</summary>
    public Vehicle? Vehicle => bound;

    /// <summary>The device the prompts name now.</summary>
    public PromptDevice Device { get; private set; }

    protected override void Start()
    {
        // The panel names the bindings itself.
        if (enterExitInput != null) enterExitInput.setEnterExitPrompts = false;
        if (landerInput != null) landerInput.setLanderPrompts = false;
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
        if (dockPrompt != null) dockPrompt.promptText = enterExitText;
        if (landerPrompt != null) landerPrompt.promptText = landerText;
        if (!promptsBuilt)
        {
            Device = PickDevice();
            BuildPrompts();
        }
        PushPrompts();
    }

    /// <summary>A touch button's tap: the axis reads as pressed for the rest of this frame.</summary>
    public void Pulse(string axis)
    {
        Input.SetVirtualAxis(axis, 1f);
        pulsed = true;
    }

    protected override void Update()
    {
        if (LeaveAtLevelEnd()) return;
        var device = PickDevice();
        if (!promptsBuilt || device != Device)
        {
            Device = device;
            BuildPrompts();
        }
        PushPrompts();
    }

    protected override void LateUpdate()
    {
        ClearPulse();
        if (LeaveAtLevelEnd()) return;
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

    private void ClearPulse()
    {
        if (!pulsed) return;
        Input.ClearVirtualAxis(EnterExitAxis);
        Input.ClearVirtualAxis(LandAxis);
        pulsed = false;
    }

    /// <summary>Once the level is won or lost, the panel goes (the scene is loaded anew for the next try).</summary>
    private bool LeaveAtLevelEnd()
    {
        if (!level.IsAlive() || level!.Result.Outcome == LevelOutcome.Running) return false;
        ClearPulse();
        SceneObject.SetActive(false);
        return true;
    }

    /// <summary>Touch on the touch scheme; on the desktop scheme the gamepad while it is the device last used, else the keys.</summary>
    private PromptDevice PickDevice()
    {
        if (schemes.IsAlive() && schemes!.Current == ControlScheme.Touch) return PromptDevice.Touch;
        var input = Input;
        if (!input.GamepadConnected) padInUse = false;
        else if (!padInUse) padInUse = GamepadUsed(input);
        else if (KeyboardOrMouseUsed(input)) padInUse = false;
        return padInUse ? PromptDevice.Gamepad : PromptDevice.Keyboard;
    }

    private static bool GamepadUsed(InputState input)
    {
        for (var key = KeyCode.GamepadSouth; key <= KeyCode.GamepadGuide; key++) if (input.GetKey(key)) return true;
        for (int i = 0; i < (int)GamepadAxis.Count; i++) if (MathF.Abs(input.GetGamepadAxis(i)) > GamepadAxisUse) return true;
        return false;
    }

    private static bool KeyboardOrMouseUsed(InputState input)
    {
        for (var key = KeyCode.None + 1; key < KeyCode.GamepadSouth; key++) if (input.GetKeyDown(key)) return true;
        return input.MouseDelta.LengthSquared() > MouseUse * MouseUse;
    }

    /// <summary>The four prompts for the device in use (built only when it changes).</summary>
    private void BuildPrompts()
    {
        promptsBuilt = true;
        if (Device == PromptDevice.Touch)
        {
            enterPrompt = TouchEnterPrompt;
            exitPrompt = TouchExitPrompt;
            launchPrompt = TouchLaunchPrompt;
            landPrompt = TouchLandPrompt;
            return;
        }
        bool pad = Device == PromptDevice.Gamepad;
        string board = BindingName(enterExitInput?.enterExitInput, pad, OnFootControlsLayout.EnterExitKey);
        string land = BindingName(landerInput?.landingInput, pad, OnFootControlsLayout.LandKey);
        enterPrompt = "PRESS " + board + " TO ENTER";
        exitPrompt = "PRESS " + board + " TO EXIT";
        launchPrompt = "PRESS " + land + " TO LAUNCH";
        landPrompt = "PRESS " + land + " TO LAND";
    }

    /// <summary>The name of the binding's key or gamepad button (its first binding of that device when it combines several).</summary>
    private static string BindingName(CustomInput? input, bool gamepad, KeyCode fallback)
    {
        if (input is CombinedInput combined)
        {
            for (int i = 0; i < combined.inputs.Count; i++)
            {
                var b = combined.inputs[i];
                if (b != null && OfDevice(b, gamepad)) return KeyName(b, gamepad);
            }
        }
        else if (input != null && OfDevice(input, gamepad))
        {
            return KeyName(input, gamepad);
        }
        // No binding on that device: the key, which always works.
        if (gamepad) return BindingName(input, false, fallback);
        return input != null ? input.GetInputAsString() : CustomInput.AddSpacesBeforeCapitals(fallback.ToString());
    }

    private static bool OfDevice(CustomInput b, bool gamepad)
        => b.inputType == CustomInputType.Key && (gamepad ? b.key >= KeyCode.GamepadSouth : b.key > KeyCode.None && b.key < KeyCode.Mouse0);

    private static string KeyName(CustomInput b, bool gamepad) => gamepad ? ControlsReference.KeyName(b.key) : b.GetInputAsString();

    private void PushPrompts()
    {
        if (dockPrompt.IsAlive()) dockPrompt!.SetPrompts(enterPrompt, exitPrompt);
        if (landerPrompt.IsAlive()) landerPrompt!.SetPrompts(launchPrompt, landPrompt);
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
