using System.CommandLine;
using Velmor.ContentTool.Generate.Images;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "effect-textures [--content DIR]": writes the particle textures of the effect materials
/// (resources/Effect/Materials/*.png). They are computed, so the same run always writes the same files.
/// </summary>
public static class EffectTexturesCommand
{
    public const string Name = "effect-textures";

    /// <summary>Edge length of the particle textures in pixels.</summary>
    public const int Size = 64;

    public static Command Define() => new(Name, "Write the particle textures of the effect materials (resources/Effect/Materials/*.png)")
    {
        ContentToolCommandLine.ContentOption(),
    };

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        string? content = parse.GetValue<string?>("--content");
        content ??= FindContent();
        if (content == null || !Directory.Exists(content))
        {
            error.WriteLine("effect-textures: no content folder found; use --content DIR");
            return 1;
        }
        var folder = Path.Combine(content, "resources", "Effect", "Materials");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "fx_soft.png");
        File.WriteAllBytes(path, PngWriter.Encode(Size, Size, SoftDisc(Size)));
        output.WriteLine($"{Name}: wrote {path}");
        return 0;
    }

    /// <summary>White with an alpha that falls smoothly from the centre to nothing at the edge.</summary>
    public static byte[] SoftDisc(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = 1f - d * d * (3f - 2f * d); // smoothstep falloff
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * a * 255f);
            }
        return px;
    }

    private static string? FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "resources"))) return c;
            }
        return null;
    }
}
