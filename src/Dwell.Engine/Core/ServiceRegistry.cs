namespace Dwell.Engine;

/// <summary>The device's slot for its outside services (rooms, nearby, media...), looked up by interface type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is set on this device.");

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));

    internal IEnumerable<object> All => _services.Values;
}
