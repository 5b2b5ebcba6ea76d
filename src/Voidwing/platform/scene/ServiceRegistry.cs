namespace Voidwing.Platform;

/// <summary>Engine services by type, set by the host (preference store, adverts, audio).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Removes the service of the type; false if there was none.</summary>
    public bool Remove<T>() where T : class => services.Remove(typeof(T));

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal IEnumerable<IDisposable> Disposables() => services.Values.OfType<IDisposable>().Distinct().ToList();
}
