using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader (by name), a colour, an optional texture and named float and
/// colour properties the shader reads (e.g. "_SHLightingScale" for the hit flash, "_Scale" for the
/// grey-tone pass). A shader name the build does not know draws as the magenta missing material.
/// </summary>
public sealed class Material
{
    /// <summary>Float property that scales the lit colour (1 normal, 3 during a hit flash).</summary>
    public const string LightingScale = "_SHLightingScale";

    private static int _nextId;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private string _shaderName;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>The resolved shader; <see cref="Shaders.Missing"/> when the name is unknown.</summary>
    public Shader Shader { get; private set; }
    /// <summary>True when the requested shader name did not resolve.</summary>
    public bool IsMissing => ReferenceEquals(Shader, Shaders.Missing) && _shaderName != Shaders.MissingName;

    public Material(string name, string shaderName = Shaders.LitName)
    {
        Name = name;
        _shaderName = shaderName;
        Shader = Shaders.Missing;
        ResolveShader();
    }

    public Material(string name, Shader shader) : this(name, shader.Name) { }

    /// <summary>The shader name this material asks for (kept even when it did not resolve).</summary>
    public string ShaderName
    {
        get => _shaderName;
        set { _shaderName = value; ResolveShader(); }
    }

    /// <summary>Looks the shader up again by its own name (content materials get the running build's shader).</summary>
    public void ResolveShader()
    {
        var s = Shaders.ByName(_shaderName);
        if (s == null)
        {
            Log.Error($"Material '{Name}': shader '{_shaderName}' is not known; drawing it as the magenta missing material");
            s = Shaders.Missing;
        }
        Shader = s;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color fallback = default) => _colors.TryGetValue(name, out var v) ? v : fallback;
    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The float properties, for backends (enumerating it does not allocate).</summary>
    public Dictionary<string, float> Floats => _floats;
    public Dictionary<string, Color> Colors => _colors;

    /// <summary>A copy with its own properties (per-object changes such as a hit flash do not leak to others).</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, _shaderName) { Color = Color, Texture = Texture };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>The shared magenta material used where a material is missing.</summary>
    public static readonly Material MissingMaterial = new("Missing", Shaders.MissingName) { Color = Color.Magenta };

    public override string ToString() => $"{Name} ({_shaderName})";
}
