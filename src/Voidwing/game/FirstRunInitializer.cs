using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// Writes the initial progress before its first frame, but only on a store that was never initialised,
/// so a returning player keeps unlocked levels and upgrade levels. The scene component to use for first-run defaults.
/// </summary>
[ExecutionOrder(-1100)]
public class FirstRunInitializer : Component
{
    protected override void Start()
    {
        var store = PreferenceAccess.GetStore(Engine);
        if (store != null) TrySceneObject.WriteFirstRunDefaultsOnce(store);
    }
}
