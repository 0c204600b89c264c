namespace Velmor.Engine.Audio;

/// <summary>
/// A tree of <see cref="MixerGroup"/>s under one root group, and named parameters exposed to code
/// that each drive one group's volume in decibels. Mixer assets are JSON files read by
/// <see cref="Parse"/> / <see cref="Load"/> (format in content/README.md).
/// </summary>
public sealed class Mixer
{
    /// <summary>The quietest volume: a group at or below this is silent.</summary>
    public const float MinDb = -80f;
    /// <summary>The loudest volume a group may be boosted to.</summary>
    public const float MaxDb = 20f;

    private readonly List<MixerGroup> _groups = new();
    private readonly Dictionary<string, MixerGroup> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly List<string> _exposedNames = new();

    public string Name { get; }
    /// <summary>The root group (conventionally "Master").</summary>
    public MixerGroup Root { get; }
    /// <summary>Every group, root first, each group followed by its subtree in child order.</summary>
    public IReadOnlyList<MixerGroup> Groups => _groups;
    /// <summary>Names of the exposed parameters, in the order they were exposed.</summary>
    public IReadOnlyList<string> ExposedParams => _exposedNames;

    public Mixer(string name, string rootName = "Master")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Root = new MixerGroup(this, CheckName(rootName), null);
        _groups.Add(Root);
        _byPath[Root.Path] = Root;
    }

    /// <summary>Adds a group as the last child of <paramref name="parent"/>.</summary>
    public MixerGroup AddGroup(MixerGroup parent, string name, float volumeDb = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.Mixer != this) throw new ArgumentException($"Group '{parent.Path}' belongs to another mixer", nameof(parent));
        var group = new MixerGroup(this, CheckName(name), parent) { VolumeDb = volumeDb };
        if (_byPath.ContainsKey(group.Path)) throw new ArgumentException($"Mixer '{Name}' already has a group '{group.Path}'", nameof(name));
        // Keep the flat list in depth-first order: right after the parent's current subtree.
        int at = IndexAfterSubtree(parent);
        parent.AddChild(group);
        _byPath[group.Path] = group;
        _groups.Insert(at, group);
        return group;
    }

    /// <summary>The group at a full path such as "Master/BGM", or null.</summary>
    public MixerGroup? FindGroup(string path) => _byPath.TryGetValue(path, out var g) ? g : null;

    /// <summary>
    /// The group at <paramref name="path"/> followed by every group below it, depth first in child
    /// order; empty when there is no such group. For "Master" of a master/music/2D/3D mixer that is
    /// those four groups in that order.
    /// </summary>
    public MixerGroup[] GroupsUnder(string path)
    {
        var start = FindGroup(path);
        if (start == null) return Array.Empty<MixerGroup>();
        int first = _groups.IndexOf(start);
        int end = IndexAfterSubtree(start);
        var result = new MixerGroup[end - first];
        _groups.CopyTo(first, result, 0, result.Length);
        return result;
    }

    /// <summary>Exposes <paramref name="group"/>'s volume under a parameter name.</summary>
    public void Expose(string parameter, MixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException($"Group '{group.Path}' belongs to another mixer", nameof(group));
        if (_exposed.ContainsKey(parameter)) throw new ArgumentException($"Mixer '{Name}' already exposes '{parameter}'", nameof(parameter));
        _exposed[parameter] = group;
        _exposedNames.Add(parameter);
    }

    /// <summary>The group an exposed parameter drives, or null.</summary>
    public MixerGroup? ParamGroup(string parameter) => _exposed.TryGetValue(parameter, out var g) ? g : null;

    /// <summary>
    /// Sets an exposed parameter in decibels (clamped to [<see cref="MinDb"/>, <see cref="MaxDb"/>]).
    /// False, with nothing changed, for an unknown name or a NaN value.
    /// </summary>
    public bool SetParam(string parameter, float db)
    {
        if (float.IsNaN(db) || !_exposed.TryGetValue(parameter, out var g)) return false;
        g.VolumeDb = db;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false for an unknown name.</summary>
    public bool GetParam(string parameter, out float db)
    {
        if (_exposed.TryGetValue(parameter, out var g)) { db = g.VolumeDb; return true; }
        db = 0f;
        return false;
    }

    /// <summary>Decibels to a linear factor: 0 dB → 1, −6 dB → ≈0.5, <see cref="MinDb"/> or less → 0.</summary>
    public static float DbToLinear(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A linear factor to decibels; 0 (or less) gives <see cref="MinDb"/>.</summary>
    public static float LinearToDb(float linear) =>
        linear <= 0f ? MinDb : System.Math.Clamp(20f * MathF.Log10(linear), MinDb, MaxDb);

    /// <summary>Reads a mixer asset from JSON text; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="InvalidDataException">The text is not a valid mixer asset; the message names the source, line or field.</exception>
    public static Mixer Parse(string json, string source) => MixerAsset.Parse(json, source);

    /// <summary>Reads a mixer asset file.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not a valid mixer asset.</exception>
    public static Mixer Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"{path}: mixer file not found", path);
        }
        return MixerAsset.Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Like <see cref="Load"/>, reporting a missing or broken file as an error text.</summary>
    public static bool TryLoad(string path, out Mixer? mixer, out string? error)
    {
        try
        {
            mixer = Load(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException or IOException or UnauthorizedAccessException)
        {
            mixer = null;
            error = e.Message;
            return false;
        }
    }

    private int IndexAfterSubtree(MixerGroup group)
    {
        var last = group;
        while (last.Children.Count > 0) last = last.Children[^1];
        return _groups.IndexOf(last) + 1;
    }

    private static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A mixer group needs a name", nameof(name));
        if (name.Contains('/')) throw new ArgumentException($"Mixer group name '{name}' must not contain '/'", nameof(name));
        return name;
    }

    public override string ToString() => $"Mixer '{Name}'";
}
