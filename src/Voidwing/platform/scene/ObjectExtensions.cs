namespace Voidwing.Platform;

/// <summary>Presence tests that treat destroyed objects and components as absent, and accept null.</summary>
public static class ObjectExtensions
{
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed;

    public static bool IsAlive(this Transform? transform) => transform != null && !transform.SceneObject.IsDestroyed;
}
