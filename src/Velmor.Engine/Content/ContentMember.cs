/*
 * Finds by reflection which fields and properties of a type content can set, and wraps each so
 * that callers read and write both kinds the same way. Of builds the list for a type on first use
 * and caches it; Find searches that list by name. Build walks the inheritance chain and applies
 * the filters.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmor.Engine.Content;

/// <summary>
/// A configurable member of a content type: a public instance field that is not read-only, or a
/// public property with a public getter and setter. Members marked <see cref="ContentIgnoreAttribute"/>,
/// [JsonIgnore] or [NonSerialized], and delegates, are left out.
/// </summary>
public sealed class ContentMember
{
    /// <summary>
    /// Callers receive the cached array itself, so they must not change it. Threads racing on a new
    /// type may both run Build, but only one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ContentMember[]> Cache = new();

    public string Name { get; }
    public Type Type { get; }
    /// <summary>
    /// Exactly one of these two is set, by whichever constructor ran; Get and Set rely on that.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private ContentMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    private ContentMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value); else _property!.SetValue(target, value);
    }

    /// <summary>The content members of a type, in declaration order from the base type down.</summary>
    public static ContentMember[] Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>
    /// The match is case-sensitive, and null means the type has no such content member.
    /// </summary>
    public static ContentMember? Find(Type type, string name)
    {
        foreach (var m in Of(type)) if (m.Name == name) return m;
        return null;
    }

    private static ContentMember[] Build(Type type)
    {
        var chain = new List<Type>();
        // Stops below Component, so members declared on Component itself or further up are not
        // offered to content.
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType) chain.Add(t);
        // The walk collected the derived type first; B deriving from A gives [B, A], turned here
        // into [A, B].
        chain.Reverse();
        var list = new List<ContentMember>();
        // Shared across the chain: when a derived type redeclares a name, the base type's member,
        // met first, is the one kept.
        var seen = new HashSet<string>();
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || Ignored(f) || f.IsDefined(typeof(NonSerializedAttribute), false) || IsDelegate(f.FieldType)) continue;
                if (seen.Add(f.Name)) list.Add(new ContentMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                // Indexers are skipped because Get and Set pass no index arguments.
                if (p.GetIndexParameters().Length > 0 || Ignored(p) || IsDelegate(p.PropertyType)) continue;
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (seen.Add(p.Name)) list.Add(new ContentMember(p));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// NoCloneAttribute also excludes a member from content, besides the two ignore attributes.
    /// </summary>
    private static bool Ignored(MemberInfo m) =>
        m.IsDefined(typeof(ContentIgnoreAttribute), true) ||
        m.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute), true) ||
        m.IsDefined(typeof(NoCloneAttribute), true);

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);
}
