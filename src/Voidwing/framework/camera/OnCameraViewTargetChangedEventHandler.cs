using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>Listeners of a camera entity's viewpoint change, with the new viewpoint.</summary>
public sealed class OnCameraViewTargetChangedEventHandler : GameEventCore<Action<CameraViewTarget>>
{
    public void Invoke(CameraViewTarget cameraViewTarget)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(cameraViewTarget); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
