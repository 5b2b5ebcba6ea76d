namespace Kelm.Corvane;

/// <summary>How the desktop flight controls read the mouse.</summary>
public enum MouseSteeringType
{
    /// <summary>The mouse moves an on-screen reticle; its offset from the centre steers.</summary>
    ScreenPosition = 0,

    /// <summary>Mouse motion steers directly; the reticle stays centred.</summary>
    DeltaPosition = 1,
}
