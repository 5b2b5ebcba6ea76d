namespace Voidwing.Content;

/// <summary>Which controls fly the player's ship; the values are the ones kept in <see cref="GameSettings.ControlScheme"/>.</summary>
public enum ControlScheme
{
    /// <summary>Mouse reticle, keyboard and gamepad.</summary>
    Desktop = 1,

    /// <summary>The on-screen stick, slider and buttons, with the keyboard writing into them.</summary>
    Touch = 2,
}
