using System.Numerics;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Marks a copy that was instantiated because no pool was used. Giving such a copy back destroys it, so that the
/// non-pooled fallback leaves nothing behind; pooled copies and objects placed in the scene are only deactivated.
/// </summary>
public sealed class InstantiatedCopy : Component
{
    /// <summary>A copy of the template at the pose, from the pool when one is to be used, else instantiated and marked.</summary>
    public static SceneObject Spawn(Engine engine, Template template, bool usePool, Vector3 position, Quaternion rotation)
    {
        var pool = usePool ? PoolManager.Instance : null;
        var pooled = pool?.Get(template, position, rotation, null);
        if (pooled != null) return pooled;
        var copy = engine.Instantiate(template, position, rotation, null);
        copy.AddComponent<InstantiatedCopy>();
        return copy;
    }

    /// <summary>Deactivates the object; destroys it as well when it is an instantiated copy.</summary>
    public static void Release(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed) return;
        sceneObject.SetActive(false);
        if (sceneObject.GetComponent<InstantiatedCopy>() != null && !PoolRelease.IsPooledCopy(sceneObject) && sceneObject.Scene != null)
        {
            sceneObject.Scene.Engine.Destroy(sceneObject);
        }
    }
}
