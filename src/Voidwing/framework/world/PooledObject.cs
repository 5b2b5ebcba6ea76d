using Voidwing.Platform;

namespace Kelm.Pooling;

/// <summary>One copy held by a pool: the copy's scene object and its transform, taken once.</summary>
public sealed class PooledObject
{
    private readonly SceneObject cachedSceneObject;
    private readonly Transform cachedTransform;

    public PooledObject(SceneObject sceneObject)
    {
        cachedSceneObject = sceneObject;
        cachedTransform = sceneObject.Transform;
    }

    public SceneObject CachedSceneObject => cachedSceneObject;

    public Transform CachedTransform => cachedTransform;
}
