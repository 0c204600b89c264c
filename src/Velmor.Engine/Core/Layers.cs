namespace Velmor.Engine;

/// <summary>
/// The registry of the 32 physics layers. The engine names only the built-in layers every project
/// has (<see cref="BuiltIn"/>); a project registers its own names and numbers once at start, before
/// it reads content or builds masks. Code looks layers up by name and builds masks from names, so
/// the numbering can change without touching callers; stored content may hold the numbers, so a
/// project keeps its numbers once content uses them.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int All = -1;

    /// <summary>The built-in layers, by number: the only layer names the engine itself knows.</summary>
    public static readonly IReadOnlyList<(int Index, string Name)> BuiltIn =
        [(0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI")];

    private static readonly string?[] Names = new string?[Count];
    private static readonly Lock Gate = new();

    static Layers()
    {
        foreach (var (index, name) in BuiltIn) Names[index] = name;
    }

    /// <summary>
    /// Names layer <paramref name="index"/>. Registering a name again at its own number does
    /// nothing (every engine of a process may register the project's layers); a number that holds
    /// another name, or a name already at another number, is a fault of the project and throws.
    /// </summary>
    public static void Register(int index, string name)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"a layer number is 0 to {Count - 1}");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer needs a name", nameof(name));
        lock (Gate)
        {
            if (Names[index] == name) return;
            if (Names[index] != null) throw new InvalidOperationException($"layer {index} is '{Names[index]}'; it cannot also be '{name}'");
            int other = IndexOf(name);
            if (other >= 0) throw new InvalidOperationException($"layer '{name}' is number {other}; it cannot also be number {index}");
            Names[index] = name;
        }
    }

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of a layer index, or "" for an unnamed slot.</summary>
    public static string NameOf(int index) => index is >= 0 and < Count ? Names[index] ?? "" : "";

    /// <summary>Mask with one bit per named layer; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Every layer except the named ones.</summary>
    public static int AllExcept(params string[] names) => ~Mask(names);

    public static bool InMask(int layer, int mask) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;

    /// <summary>Names of all defined layers, in index order.</summary>
    public static IEnumerable<string> Defined() { for (int i = 0; i < Count; i++) if (Names[i] != null) yield return Names[i]!; }
}

/// <summary>
/// The registry of tags. The engine knows only the built-in tags every project has
/// (<see cref="BuiltIn"/>); a project registers its own once at start. Content may only use
/// registered tags.
/// </summary>
public static class Tags
{
    /// <summary>The built-in tags: the only tag names the engine itself knows.</summary>
    public static readonly IReadOnlyList<string> BuiltIn =
        ["Untagged", "MainCamera", "Player", "EditorOnly", "Respawn", "Finish", "GameController"];

    private static readonly Lock Gate = new();
    // Replaced whole on registration, so readers never see a list being changed.
    private static string[] _all = [.. BuiltIn];

    /// <summary>Every registered tag, the built-in ones first, then in registration order.</summary>
    public static IReadOnlyList<string> All => Volatile.Read(ref _all);

    /// <summary>Adds a tag; registering a tag again does nothing.</summary>
    public static void Register(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) throw new ArgumentException("a tag needs a name", nameof(tag));
        lock (Gate)
        {
            if (IsDefined(tag)) return;
            Volatile.Write(ref _all, [.. _all, tag]);
        }
    }

    public static bool IsDefined(string tag)
    {
        var all = Volatile.Read(ref _all);
        for (int i = 0; i < all.Length; i++) if (all[i] == tag) return true;
        return false;
    }
}
