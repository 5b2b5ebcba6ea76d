using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>A component that needs the HUD camera; the HUD manager hands its camera to every such user.</summary>
public interface IHUDCameraUser
{
    Camera? HUDCamera { set; }
}
