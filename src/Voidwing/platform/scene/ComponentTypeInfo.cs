/*
 * Reflects over a component class when For first meets it and caches the read-only result by type,
 * so later calls skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Voidwing.Platform;

/// <summary>Per-class facts the engine needs: execution order and which callbacks the class overrides.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasStart = Overrides(type, "Start");
    }

    public int Order { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasStart { get; }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but all receive the one stored.
    /// </summary>
    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup finds the most derived declaration: a class inheriting Update untouched
        // reports Component and gives false, while an override there or in an intermediate base
        // gives true.
        return method != null && method.DeclaringType != typeof(Component);
    }
}
