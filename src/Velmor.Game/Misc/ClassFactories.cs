namespace Velmor.Misc;

/// <summary>
/// A table of factories by full class name. The scene and game-mode registries keep one each;
/// registrations are explicit, nothing searches the loaded types. Changes made with
/// <see cref="Register"/> and <see cref="Unregister"/> apply to the thread that makes them, as an
/// engine runs on one thread: a game that swaps a class for a stand-in never reaches a game
/// running beside it on another thread.
/// </summary>
public sealed class ClassFactories<T> where T : class
{
    private readonly Dictionary<string, Func<T>> _factories = new(StringComparer.Ordinal);
    // This thread's changes over the initial table; a null factory is a removal.
    private readonly ThreadLocal<Dictionary<string, Func<T>?>> _changes = new(static () => new(StringComparer.Ordinal));

    public ClassFactories(IEnumerable<KeyValuePair<string, Func<T>>> initial)
    {
        foreach (var (name, factory) in initial) _factories[name] = factory;
    }

    /// <summary>Registers (or replaces) the class created under <paramref name="fullName"/>, on this thread.</summary>
    public void Register(string fullName, Func<T> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        ArgumentNullException.ThrowIfNull(factory);
        _changes.Value![fullName] = factory;
    }

    /// <summary>Removes a registration on this thread; true when there was one.</summary>
    public bool Unregister(string fullName)
    {
        bool had = IsRegistered(fullName);
        _changes.Value![fullName] = null;
        return had;
    }

    public bool IsRegistered(string fullName) => Find(fullName) != null;

    /// <summary>A new object of the named class, or none when the name is not registered.</summary>
    public T? Create(string fullName) => Find(fullName)?.Invoke();

    private Func<T>? Find(string fullName)
    {
        if (_changes.Value!.TryGetValue(fullName, out var changed)) return changed;
        return _factories.TryGetValue(fullName, out var factory) ? factory : null;
    }
}
