namespace Voidwing.Platform;

/// <summary>
/// The scene-wide services reachable through a static Instance. The first live instance wins; an instance whose
/// object was destroyed or whose scene unloaded counts as nothing, so a reloaded scene's new instance takes over.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> instances = new();

    /// <summary>Registers the component as its type's instance unless a live one exists. True if it is now the instance.</summary>
    public bool TryRegister<T>(T component) where T : Component
    {
        var current = Get<T>();
        if (current != null) return ReferenceEquals(current, component);
        instances[typeof(T)] = component;
        return true;
    }

    public T? Get<T>() where T : Component
    {
        if (!instances.TryGetValue(typeof(T), out var c)) return null;
        if (IsGone(c))
        {
            instances.Remove(typeof(T));
            return null;
        }
        return (T)c;
    }

    public void Unregister<T>(T component) where T : Component
    {
        if (instances.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, component)) instances.Remove(typeof(T));
    }

    internal void ForgetScene(Scene scene)
    {
        foreach (var key in instances.Where(p => p.Value.SceneObject.Scene == scene || IsGone(p.Value)).Select(p => p.Key).ToList())
        {
            instances.Remove(key);
        }
    }

    private static bool IsGone(Component c) => c.IsDestroyed || c.SceneObject.IsDestroyed || c.SceneObject.Scene is { IsLoaded: false };
}
