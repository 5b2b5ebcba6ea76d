using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One key to enter the vehicle in reach and to let the docked child out; the player's game agent moves into the
/// vehicle it enters or exits to. Also keeps the manager's (and the vehicle's HUD's) prompts naming the key.
/// </summary>
public class PlayerVehicleEnterExitInput : VehicleInput
{
    public GameAgent? gameAgent;
    public bool prioritizeExiting = true;
    public VehicleEnterExitManager? vehicleEnterExitManager;
    public bool setEnterExitPrompts = true;
    public CustomInput enterExitInput = new("General Vehicle Controls", "Enter/Exit Vehicle", KeyCode.F);

    /// <summary>Prompt display under the vehicle, fed with the same prompts (optional).</summary>
    public HUDVehicleEnterExit? hudVehicleEnterExit;

    // The prompts are rebuilt only when the binding changes.
    private CustomInputType promptType = (CustomInputType)(-1);
    private KeyCode promptKey;
    private int promptButton;
    private string? promptAxis;
    private string enterText = "";
    private string exitText = "";

    public string EnterPromptText => enterText;

    public string ExitPromptText => exitText;

    public override void Reset()
    {
        gameAgent = Transform.Root.SceneObject.GetComponentInChildren<GameAgent>(true);
    }

    protected override void Awake()
    {
        base.Awake();
        if (gameAgent == null) gameAgent = GetComponentInParent<GameAgent>() ?? Transform.Root.SceneObject.GetComponentInChildren<GameAgent>(true);
    }

    public override void SetVehicle(Vehicle? v)
    {
        vehicleEnterExitManager = null;
        hudVehicleEnterExit = null;
        base.SetVehicle(v);
    }

    /// <summary>Takes any vehicle with a docking point: the compatible vehicle classes are not consulted.</summary>
    public override bool Initialize(Vehicle v)
    {
        vehicleEnterExitManager = v.GetComponentInChildren<VehicleEnterExitManager>(true);
        if (vehicleEnterExitManager == null)
        {
            ReportMissingComponent(nameof(VehicleEnterExitManager));
            return false;
        }
        hudVehicleEnterExit = v.GetComponentInChildren<HUDVehicleEnterExit>(true);
        ReportInitialized();
        return true;
    }

    public override void InputUpdate()
    {
        var manager = vehicleEnterExitManager;
        if (!manager.IsAlive()) return;
        if (setEnterExitPrompts)
        {
            RefreshPrompts();
            manager!.SetPrompts(enterText, exitText);
            if (hudVehicleEnterExit.IsAlive()) hudVehicleEnterExit!.SetPrompts(enterText, exitText);
        }

        if (prioritizeExiting)
        {
            if (manager!.CanExitToChild())
            {
                if (enterExitInput.Down()) Exit(manager);
                return;
            }
            if (manager.EnterableVehicles.Count == 0) return;
        }
        else if (manager!.EnterableVehicles.Count == 0)
        {
            if (enterExitInput.Down() && manager.CanExitToChild()) Exit(manager);
            return;
        }

        if (enterExitInput.Down()) Enter(manager);
    }

    private void Enter(VehicleEnterExitManager manager)
    {
        var newVehicle = manager.EnterableVehicles[0].Vehicle;
        manager.EnterParent(0);
        if (gameAgent.IsAlive()) gameAgent!.EnterVehicle(newVehicle);
    }

    private void Exit(VehicleEnterExitManager manager)
    {
        var newVehicle = manager.Child?.Vehicle;
        manager.ExitToChild();
        if (gameAgent.IsAlive()) gameAgent!.EnterVehicle(newVehicle);
    }

    private void RefreshPrompts()
    {
        var b = enterExitInput;
        if (b.inputType == promptType && b.key == promptKey && b.mouseButton == promptButton && string.Equals(b.axis, promptAxis, StringComparison.Ordinal)) return;
        promptType = b.inputType;
        promptKey = b.key;
        promptButton = b.mouseButton;
        promptAxis = b.axis;
        string binding = b.GetInputAsString();
        enterText = "PRESS " + binding + " TO ENTER";
        exitText = "PRESS " + binding + " TO EXIT";
    }
}
