using System.Numerics;
using Velmor.ContentTool.Generate.Images;
using Velmor.Engine;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The characters' colours as cells of one small palette texture ("Texture/palette"): every body
/// part mesh is a primitive whose texture coordinate sits in the centre of its colour's cell, so a
/// whole character draws with one material (one hit flash lights the whole body).
/// </summary>
public static class CharacterPalette
{
    public const int Cells = 8;
    public const int CellPixels = 8;
    public const string TexturePath = "Texture/palette";

    private static readonly List<(string Name, Color Color)> Entries = Build();

    private static List<(string, Color)> Build()
    {
        var list = new List<(string, Color)>();
        foreach (var (n, c) in Palette.Lit)
            if (Palette.IsCharacter(n) || n.StartsWith("gun_", StringComparison.Ordinal)) list.Add((n, c));
        list.Add(("eye_black", Palette.C(0x141414)));
        list.Add(("white", Palette.C(0xE8E8E2)));
        if (list.Count > Cells * Cells) throw new InvalidOperationException("too many character colours for the palette");
        return list;
    }

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Entries.Count; i++) if (Entries[i].Name == name) return i;
        throw new ArgumentException($"'{name}' is not a character colour");
    }

    /// <summary>Texture coordinate of a colour's cell centre (engine convention: v grows up from the image's bottom row).</summary>
    public static Vector2 Uv(string name)
    {
        int i = IndexOf(name);
        return new Vector2((i % Cells + 0.5f) / Cells, 1f - (i / Cells + 0.5f) / Cells);
    }

    public static byte[] TexturePng()
    {
        int n = Cells * CellPixels;
        var px = new byte[n * n * 4];
        for (int i = 0; i < Entries.Count; i++)
        {
            var c = Entries[i].Color;
            int cx = i % Cells, cy = i / Cells;
            for (int y = 0; y < CellPixels; y++)
                for (int x = 0; x < CellPixels; x++)
                {
                    int o = ((cy * CellPixels + y) * n + cx * CellPixels + x) * 4;
                    px[o] = Color.To8(c.R); px[o + 1] = Color.To8(c.G); px[o + 2] = Color.To8(c.B); px[o + 3] = 255;
                }
        }
        return PngWriter.Encode(n, n, px);
    }
}
