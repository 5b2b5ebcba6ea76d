namespace Voidwing.Platform;

/// <summary>Engine services by type, set by the host (preference store, adverts, audio).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Takes the service of that type away; true when there was one.</summary>
    public bool Remove<T>() where T : class => services.Remove(typeof(T));

    internal IEnumerable<IDisposable> Disposables() => services.Values.OfType<IDisposable>().Distinct().ToList();
}
