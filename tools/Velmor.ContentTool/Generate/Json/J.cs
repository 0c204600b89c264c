using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmor.ContentTool.Generate.Json;

/// <summary>Small constructors for the values of object-tree files.</summary>
public static class J
{
    public static JsonNode N(double v) => JsonText.Num(v);
    public static JsonArray V2(float x, float y) => new(N(x), N(y));
    public static JsonArray V3(Vector3 v) => new(N(v.X), N(v.Y), N(v.Z));
    public static JsonArray V3(float x, float y, float z) => new(N(x), N(y), N(z));
    public static JsonArray V4(float x, float y, float z, float w) => new(N(x), N(y), N(z), N(w));
    /// <summary>An asset reference: <c>{ "asset": name }</c>.</summary>
    public static JsonObject Asset(string name) => new() { ["asset"] = name };
    /// <summary>A reference to an object of the same file, by path from the tree's root.</summary>
    public static JsonObject Ref(string path) => new() { ["ref"] = path };
    public static JsonObject Ref(string path, string component) => new() { ["ref"] = path, ["component"] = component };
    public static JsonArray Arr(params JsonNode?[] items) => new(items);
    public static JsonArray Arr(IEnumerable<JsonNode?> items) => new(items.ToArray());
    public static JsonArray Strs(IEnumerable<string> items) => new(items.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray());
    public static JsonArray Ints(IEnumerable<int> items) => new(items.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
    public static JsonArray V3s(IEnumerable<Vector3> items) => new(items.Select(v => (JsonNode?)V3(v)).ToArray());
    /// <summary>A colour as "#RRGGBB" or "#RRGGBBAA".</summary>
    public static string Hex(Velmor.Engine.Color c)
    {
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        var s = $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
        return c.A >= 0.999f ? s : s + $"{B(c.A):X2}";
    }
}
