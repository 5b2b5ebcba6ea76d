using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>Listeners of a camera target's follower change, with the entity that started following or none.</summary>
public sealed class OnCameraEntityTargetingEventHandler : GameEventCore<Action<CameraEntity?>>
{
    public void Invoke(CameraEntity? cameraEntity)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(cameraEntity); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
