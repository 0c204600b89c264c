using System.Text.Json;
using Velmor.Engine.Content;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Reads material files (".material.json"):
/// <c>{ "shader": "Velmor/Lit", "color": "#8A7F6E", "texture": "Texture/bullet_mark001", "floats": { "_SHLightingScale": 1 }, "colors": { } }</c>.
/// The shader is looked up by name (an unknown name draws magenta and is an error here); the
/// texture is an asset reference resolved like every other one (own bundle, loaded bundles,
/// resource folders). Unknown fields and bad values are errors naming the field.
/// </summary>
public sealed class MaterialAssetLoader : JsonAssetLoader<Material>
{
    public const string Extension = ".material.json";

    public MaterialAssetLoader() : base(Extension) { }

    private protected override Material? Read(JsonElement e, ContentJson r, AssetLoadContext context)
    {
        if (e.ValueKind != JsonValueKind.Object) { context.Error("$: expected an object"); return null; }
        r.Only(e, "$", "shader", "color", "texture", "floats", "colors");
        var shader = r.String(e, "shader") ?? Shaders.LitName;
        if (Shaders.ByName(shader) == null) r.Error("$.shader", $"'{shader}' is not a known shader");
        var mat = new Material(context.Name, Shaders.ByName(shader) != null ? shader : Shaders.MissingName);
        if (e.TryGetProperty("color", out var c)) mat.Color = r.Color(c, "$.color", Color.White);
        var tex = r.String(e, "texture");
        if (tex != null)
        {
            var t = context.Assets.ResolveAsset(typeof(Texture), tex, out var err) as Texture;
            if (t == null) r.Error("$.texture", err ?? $"no texture '{tex}'");
            else mat.Texture = t;
        }
        if (e.TryGetProperty("floats", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object) r.Error("$.floats", "expected an object of name: number");
            else foreach (var p in floats.EnumerateObject()) mat.SetFloat(p.Name, r.Number(p.Value, "$.floats." + p.Name, 0f));
        }
        if (e.TryGetProperty("colors", out var colors))
        {
            if (colors.ValueKind != JsonValueKind.Object) r.Error("$.colors", "expected an object of name: colour");
            else foreach (var p in colors.EnumerateObject()) mat.SetColor(p.Name, r.Color(p.Value, "$.colors." + p.Name, Color.White));
        }
        return mat;
    }
}
