using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>Listeners of a camera target's follower change, with the following entity's main camera or none.</summary>
public sealed class OnCameraTargetingEventHandler : GameEventCore<Action<Camera?>>
{
    public void Invoke(Camera? camera)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(camera); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
