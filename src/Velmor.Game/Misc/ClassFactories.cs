namespace Velmor.Misc;

/// <summary>
/// A table of factories by full class name, safe to change from any thread. The scene and
/// game-mode registries keep one each; registrations are explicit, nothing searches the loaded types.
/// </summary>
public sealed class ClassFactories<T> where T : class
{
    private readonly Dictionary<string, Func<T>> _factories = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public ClassFactories(IEnumerable<KeyValuePair<string, Func<T>>> initial)
    {
        foreach (var (name, factory) in initial) _factories[name] = factory;
    }

    /// <summary>Registers (or replaces) the class created under <paramref name="fullName"/>.</summary>
    public void Register(string fullName, Func<T> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate) _factories[fullName] = factory;
    }

    /// <summary>Removes a registration; true when there was one.</summary>
    public bool Unregister(string fullName)
    {
        lock (_gate) return _factories.Remove(fullName);
    }

    public bool IsRegistered(string fullName)
    {
        lock (_gate) return _factories.ContainsKey(fullName);
    }

    /// <summary>A new object of the named class, or none when the name is not registered.</summary>
    public T? Create(string fullName)
    {
        Func<T>? factory;
        lock (_gate)
        {
            if (!_factories.TryGetValue(fullName, out factory)) return null;
        }
        return factory();
    }
}
