namespace Voidwing.Content;

/// <summary>The device whose buttons the prompts name.</summary>
public enum PromptDevice
{
    /// <summary>Keys: "PRESS E TO ENTER".</summary>
    Keyboard,

    /// <summary>The gamepad's buttons, while a gamepad is the device in use: "PRESS X TO ENTER".</summary>
    Gamepad,

    /// <summary>The on-screen buttons of the touch scheme: "TAP ENTER".</summary>
    Touch,
}
