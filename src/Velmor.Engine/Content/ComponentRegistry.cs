using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Content;

/// <summary>
/// The component types content may name, each under a registered name (by default the short type
/// name). Content never names an arbitrary .NET type: a name that is not registered is an error.
/// Each engine has one (<see cref="ContentServices.Components"/>); subsystems and the game add theirs.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _nameOf = new();

    private sealed record Entry(string Name, Type Type, Func<Component> Factory);

    /// <summary>Registers T under <paramref name="name"/> (its short type name when null).</summary>
    public void Register<T>(string? name = null) where T : Component, new() =>
        Register(name ?? typeof(T).Name, typeof(T), static () => new T());

    /// <summary>Registers a type with its factory. Registering a name twice for different types is a programming error.</summary>
    public void Register(string name, Type type, Func<Component> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type");
        if (_byName.TryGetValue(name, out var existing))
        {
            if (existing.Type == type) return;
            throw new InvalidOperationException($"Component name '{name}' is already registered for {existing.Type.FullName}");
        }
        _byName[name] = new Entry(name, type, factory);
        _nameOf.TryAdd(type, name);
    }

    public IReadOnlyCollection<string> Names => _byName.Keys;

    public bool IsRegistered(string name) => _byName.ContainsKey(name);

    /// <summary>The type registered under <paramref name="name"/>, also accepting the full type name of a registered type.</summary>
    public Type? TypeOf(string name)
    {
        if (_byName.TryGetValue(name, out var e)) return e.Type;
        foreach (var t in _nameOf.Keys) if (t.FullName == name) return t;
        return null;
    }

    /// <summary>The name a type is registered under, or null.</summary>
    public string? NameOf(Type type) => _nameOf.TryGetValue(type, out var n) ? n : null;

    /// <summary>A new, unattached component of the named type; null with an error text for unknown names.</summary>
    public Component? Create(string name, out string? error)
    {
        error = null;
        Entry? e;
        if (!_byName.TryGetValue(name, out e))
        {
            var t = TypeOf(name);
            if (t != null) e = _byName[_nameOf[t]];
        }
        if (e == null) { error = $"unknown component type '{name}' (not registered)"; return null; }
        try { return e.Factory(); }
        catch (Exception x) { error = $"component type '{name}' could not be created: {x.Message}"; return null; }
    }

    /// <summary>Adds a component by registered name at run time; null after an error line when the name is unknown.</summary>
    public Component? AddTo(SceneObject obj, string name)
    {
        var c = Create(name, out var error);
        if (c == null) { Log.Error($"Cannot add '{name}' to '{obj.Name}': {error}"); return null; }
        return obj.AddComponent(c);
    }
}
