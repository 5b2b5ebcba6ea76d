namespace Kelm.Corvane;

/// <summary>A vehicle's HUD that can be switched on and off as a whole (implemented by the HUD manager).</summary>
public interface IActivatableHUD
{
    void ActivateHUD();

    void DeactivateHUD();
}
