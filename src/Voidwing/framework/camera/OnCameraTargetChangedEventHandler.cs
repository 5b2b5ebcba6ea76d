using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>Listeners of a camera entity's target change, with the new target or none.</summary>
public sealed class OnCameraTargetChangedEventHandler : GameEventCore<Action<CameraTarget?>>
{
    public void Invoke(CameraTarget? cameraTarget)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(cameraTarget); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
