namespace Duskvane.Engine.Core;

/// <summary>
/// Per-process services by type (the room client, the games-service client, the
/// ad provider, settings). The host or a test puts them in; game code asks.
/// </summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Remove<T>() where T : class => services.Remove(typeof(T));

    /// <summary>Every service that needs disposing, for the process's shutdown.</summary>
    internal IEnumerable<IDisposable> Disposables => services.Values.OfType<IDisposable>().Distinct();
}
