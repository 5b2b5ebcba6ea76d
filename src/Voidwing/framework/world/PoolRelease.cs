using Voidwing.Platform;

namespace Kelm.Pooling;

/// <summary>
/// How users give back a copy they got either from a pool or, without a pool manager, by instantiating it:
/// a pooled copy is deactivated for reuse, anything else is destroyed so that nothing is left behind.
/// </summary>
public static class PoolRelease
{
    public static bool IsPooledCopy(SceneObject? sceneObject) => sceneObject?.GetComponent<PoolCopyTracker>() != null;

    public static void Release(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed) return;
        if (IsPooledCopy(sceneObject)) sceneObject.SetActive(false);
        else if (sceneObject.Scene != null) sceneObject.Scene.Engine.Destroy(sceneObject);
        else sceneObject.SetActive(false);
    }
}
