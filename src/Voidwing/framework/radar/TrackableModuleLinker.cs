using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Links the trackables of mounted modules under the vehicle's trackable, so they share its root transform and team.
/// Unmounting does not unlink. Runs its before-first-frame step ahead of the trackables, so modules mounted at
/// creation are children by the time the vehicle's tree registers.
/// </summary>
[ExecutionOrder(-5)]
public class TrackableModuleLinker : ModuleManager
{
    public override void OnModuleMounted(Module module)
    {
        base.OnModuleMounted(module);
        if (!module.IsAlive()) return;
        var moduleTrackable = module.SceneObject.GetComponent<Trackable>();
        var ownTrackable = GetComponent<Trackable>();
        if (moduleTrackable == null || ownTrackable == null) return;
        ownTrackable.AddChildTrackable(moduleTrackable);
    }
}
