using System.Runtime.CompilerServices;
using Velmor.Engine.Content;

namespace Velmor.Engine.Rendering;

/// <summary>
/// An image the backend uploads on first use: either a file (<see cref="Path"/>, PNG) or pixels
/// made in code (<see cref="Pixels"/>, RGBA bytes, first row at the top). A file that cannot be
/// read is drawn with the magenta "missing" pattern and reported once.
/// </summary>
public sealed class Texture
{
    private static int _nextId;
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public string? Path { get; set; }
    public byte[]? Pixels { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Smooth (bilinear) sampling; false for crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }

    public Texture(string name, string? path = null) { Name = name; Path = path; }

    private static readonly ConditionalWeakTable<TextureFile, Texture> FromFiles = new();

    /// <summary>
    /// The texture to draw for a sprite's texture reference: a <see cref="Texture"/> as it is, a
    /// content <see cref="TextureFile"/> as the one texture made from that file (its size known
    /// before upload), anything else none.
    /// </summary>
    public static Texture? From(object? source) => source switch
    {
        Texture t => t,
        TextureFile f => FromFiles.GetValue(f, static file =>
        {
            var t = new Texture(file.Name, file.FullPath);
            t.SetLoadedSize(file.Width, file.Height);
            return t;
        }),
        _ => null,
    };

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        var t = new Texture(name);
        t.SetPixels(width, height, rgba);
        return t;
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{Name}': size {width}x{height} is not positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{Name}': {rgba.Length} bytes for {width}x{height} RGBA pixels");
        Width = width; Height = height; Pixels = rgba; Path = null;
        Version++;
    }

    /// <summary>Called by backends once they know the size of a file texture.</summary>
    public void SetLoadedSize(int width, int height) { Width = width; Height = height; }

    public override string ToString() => Name;
}
