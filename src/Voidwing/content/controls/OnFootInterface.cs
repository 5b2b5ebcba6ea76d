using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Switches the interface between flying and walking as the player's pilot changes vehicle: on foot (the vehicle
/// walks with a <see cref="FirstPersonCharacterController"/>) the flight widgets, the steering reticle and the flight
/// HUD go away and the walking widgets and hints come up; aboard a ship it is the other way round. Mouse look follows
/// the control scheme: the touch scheme looks with its stick only.
/// </summary>
public sealed class OnFootInterface : Component
{
    public ControlSchemeSelector? schemes;
    public GimbalControls? mouseLook;

    /// <summary>Shown only while flying.</summary>
    public List<SceneObject> flightOnly = new();

    /// <summary>Shown only on foot.</summary>
    public List<SceneObject> onFootOnly = new();

    /// <summary>The flight HUD, faded out on foot.</summary>
    public CanvasGroup? flightHud;

    private readonly Action<Vehicle?> focusChanged;
    private GameAgentManager? agents;

    public OnFootInterface() => focusChanged = Apply;

    public bool OnFoot { get; private set; }

    protected override void Start()
    {
        agents = GameAgentManager.Instance;
        agents?.onFocusedVehicleChanged.AddListener(focusChanged);
        var agent = agents?.FocusedGameAgent;
        Apply(agent != null && agent.IsInVehicle ? agent.Vehicle : null);
    }

    protected override void OnDestroy() => agents?.onFocusedVehicleChanged.RemoveListener(focusChanged);

    /// <summary>Sets the interface up for the vehicle the pilot is in now.</summary>
    public void Apply(Vehicle? vehicle)
    {
        OnFoot = vehicle.IsAlive() && vehicle!.GetComponent<FirstPersonCharacterController>() != null;
        for (int i = 0; i < flightOnly.Count; i++) SetActive(flightOnly[i], !OnFoot);
        for (int i = 0; i < onFootOnly.Count; i++) SetActive(onFootOnly[i], OnFoot);
        if (flightHud.IsAlive())
        {
            flightHud!.Alpha = OnFoot ? 0f : 1f;
            flightHud.BlocksRaycasts = !OnFoot;
        }
    }

    protected override void Update()
    {
        if (!mouseLook.IsAlive()) return;
        bool desktop = !schemes.IsAlive() || schemes!.Current == ControlScheme.Desktop;
        if (mouseLook!.Enabled != desktop) mouseLook.Enabled = desktop;
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != active) obj.SetActive(active);
    }
}
