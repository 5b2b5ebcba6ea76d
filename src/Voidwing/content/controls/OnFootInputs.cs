using Kelm.Corvane;

namespace Voidwing.Content;

/// <summary>The pilot's inputs for walking, looking, boarding and landing, as <see cref="OnFootControlsLayout.AddInputs"/> put them on the pilot.</summary>
public sealed class OnFootInputs
{
    public OnFootInputs(PlayerFirstPersonCharacterInput walk, GimbalControls mouseLook, GimbalControls stickLook,
        PlayerVehicleEnterExitInput enterExit, ShipLanderInput lander)
    {
        Walk = walk;
        MouseLook = mouseLook;
        StickLook = stickLook;
        EnterExit = enterExit;
        Lander = lander;
    }

    public PlayerFirstPersonCharacterInput Walk { get; }

    /// <summary>Looking with the mouse; only the desktop scheme uses it.</summary>
    public GimbalControls MouseLook { get; }

    /// <summary>Looking with the gamepad's right stick or the touch look stick.</summary>
    public GimbalControls StickLook { get; }

    public PlayerVehicleEnterExitInput EnterExit { get; }

    public ShipLanderInput Lander { get; }
}
