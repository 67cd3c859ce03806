namespace Duskvane.Engine.Core;

/// <summary>
/// Per-process services by type, as a standard <see cref="IServiceProvider"/>: the
/// game's state objects, the room client, the games-service client, the ad provider,
/// the settings. The host installs them before the first scene (a test may put its
/// own in); behaviours get theirs through <see cref="InjectAttribute"/> fields, other
/// code through <c>GetService</c>/<c>GetRequiredService</c>.
/// </summary>
public sealed class ServiceBag : IServiceProvider
{
    private readonly Dictionary<Type, object> services = [];

    /// <summary>Puts a service in under <typeparamref name="T"/>, in place of any held before.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    public bool Remove<T>() where T : class => services.Remove(typeof(T));

    /// <inheritdoc/>
    public object? GetService(Type serviceType)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        return services.TryGetValue(serviceType, out var s) ? s : null;
    }

    /// <summary>Every service that needs disposing, for the process's shutdown.</summary>
    internal IEnumerable<IDisposable> Disposables => services.Values.OfType<IDisposable>().Distinct();
}
