namespace Voidwing.Platform;

/// <summary>Static access to the current engine's instance of a scene-wide service.</summary>
public static class Singleton<T> where T : Component
{
    public static T? Instance => Engine.Current?.Singletons.Get<T>();

    public static bool TryRegister(T component) => component.Engine.Singletons.TryRegister(component);

    public static void Unregister(T component) => Engine.Current?.Singletons.Unregister(component);
}
