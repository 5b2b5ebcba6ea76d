using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Pooling;

/// <summary>
/// How users get and give back copies that come either from a pool or, without one, from instantiating the template.
/// Giving back deactivates a pooled copy for reuse and destroys an instantiated one, so the non-pooled fallback leaves
/// nothing behind; an object placed in the scene (not made from a template) is only deactivated.
/// </summary>
public static class PoolRelease
{
    public static bool IsPooledCopy(SceneObject? sceneObject) => sceneObject?.GetComponent<PoolCopyTracker>() != null;

    /// <summary>A copy of the template at the pose: from the pool manager when one is to be used and exists, else instantiated.</summary>
    public static SceneObject Spawn(Engine engine, Template template, bool usePool, Vector3 position, Quaternion rotation)
    {
        var pool = usePool ? PoolManager.Instance : null;
        return pool?.Get(template, position, rotation, null) ?? engine.Instantiate(template, position, rotation, null);
    }

    public static void Release(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed) return;
        sceneObject.SetActive(false);
        if (!IsPooledCopy(sceneObject) && sceneObject.SourceTemplate != null && sceneObject.Scene != null)
        {
            sceneObject.Scene.Engine.Destroy(sceneObject);
        }
    }
}
