namespace Velmor.Engine.Rendering;

/// <summary>
/// The shaders of this build, by name. Materials loaded from content name their shader and
/// re-resolve it here, so they always get the running build's program.
/// </summary>
public static class Shaders
{
    public const string LitName = "Velmor/Lit";
    public const string UnlitName = "Velmor/Unlit";
    public const string TransparentName = "Velmor/Transparent";
    public const string AdditiveName = "Velmor/Additive";
    public const string GreyToneName = "Velmor/GreyTone";
    public const string MissingName = "Velmor/Missing";
    public const string SilhouetteName = "Velmor/Silhouette";
    public const string DrawSimpleName = "Velmor/DrawSimple";
    public const string OutlineName = "Velmor/Outline";
    /// <summary>Colour property of the silhouette pass's second mask.</summary>
    public const string SecondColor = "_Color2";

    private static readonly Dictionary<string, Shader> ByNameMap = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>One directional light, ambient, fog, material colour, "_SHLightingScale".</summary>
    public static readonly Shader Lit = Add(new Shader(LitName, BlendMode.Opaque, lit: true));
    public static readonly Shader Unlit = Add(new Shader(UnlitName));
    public static readonly Shader Transparent = Add(new Shader(TransparentName, BlendMode.Alpha));
    public static readonly Shader Additive = Add(new Shader(AdditiveName, BlendMode.Additive));
    /// <summary>Full-screen pass mixing the image toward grey by the float "_Scale" (0 colour, 1 grey).</summary>
    public static readonly Shader GreyTone = Add(new Shader(GreyToneName));
    /// <summary>
    /// Full-screen pass that lays a mask image (the pass's <see cref="ImagePass.Mask"/>) over the
    /// image: its red channel in the material's colour and its green channel in the colour property
    /// <see cref="SecondColor"/> (none when unset), a solid rim along each one's edge and a light
    /// fill inside. The mask may be smaller than the image.
    /// </summary>
    public static readonly Shader Silhouette = Add(new Shader(SilhouetteName));
    /// <summary>Replacement shader that draws every object flat white (the masks of the silhouette pass).</summary>
    public static readonly Shader DrawSimple = Add(new Shader(DrawSimpleName));
    /// <summary>Full-screen pass that darkens the image's edges in the material's colour (float "_Width": rim width in pixels).</summary>
    public static readonly Shader Outline = Add(new Shader(OutlineName));
    /// <summary>What a material draws with when its shader is unknown or failed to build: plain magenta.</summary>
    public static readonly Shader Missing = Add(new Shader(MissingName));

    private static Shader Add(Shader s) { ByNameMap[s.Name] = s; return s; }

    /// <summary>The shader with this name, or null when the build has none.</summary>
    public static Shader? ByName(string? name)
    {
        if (name == null) return null;
        lock (Gate) return ByNameMap.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds a shader (e.g. one the backend builds from content); an existing name is replaced.</summary>
    public static Shader Register(Shader shader)
    {
        lock (Gate) ByNameMap[shader.Name] = shader;
        return shader;
    }
}
