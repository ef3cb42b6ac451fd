namespace Kartal.Platform.Core;

/// <summary>
/// Services by type: the one way to reach a service. The engine holds one table for the whole run (settings, service
/// clients, the audio and control systems) and each scene one for itself (its physics world, its random draws); both
/// make a service on first use or take one a host registers. Safe to use from any thread.
/// </summary>
public sealed class ServiceTable<TOwner> where TOwner : class
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly Lock _gate = new();
    private readonly TOwner _owner;

    internal ServiceTable(TOwner owner) => _owner = owner;

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, in place of any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate) _services[typeof(T)] = service;
    }

    public T? Get<T>() where T : class
    {
        lock (_gate) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<TOwner, T> create) where T : class
    {
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        }
        // Made outside the lock: a service's constructor may reach other services of the same table.
        var made = create(_owner);
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var raced)) return (T)raced;
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Removes the service of type <typeparamref name="T"/>; true if there was one.</summary>
    public bool Remove<T>() where T : class
    {
        lock (_gate) return _services.Remove(typeof(T));
    }

    /// <summary>Empties the table, disposing the services that need it (a scene's, when it unloads).</summary>
    internal void DisposeAll()
    {
        object[] services;
        lock (_gate)
        {
            services = [.. _services.Values];
            _services.Clear();
        }
        foreach (var service in services) (service as IDisposable)?.Dispose();
    }
}
