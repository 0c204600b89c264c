/*
 * Turns engine textures and render targets into raylib GPU objects and keeps them for reuse. A
 * texture is loaded from its pixels or its file and reloaded when its Version changes, while a
 * render target stays until Release or Dispose. Files that fail to load share one checker texture,
 * so code that unloads must leave that one out until the end. The constructor already uploads to
 * the GPU, so the window must be open first.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Engine.Raylib;

/// <summary>
/// GPU images for engine textures and render targets, made on first use. A texture file that
/// cannot be loaded is reported once and drawn with a magenta checker.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<Texture, (Rl.Texture2D Gpu, int Version)> _textures = new();
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new();
    private readonly string? _contentRoot;
    private Rl.Texture2D _missing;
    private Rl.Texture2D _white;

    public GpuTextureCache(string? contentRoot)
    {
        _contentRoot = contentRoot;
        var img = GenImageChecked(64, 64, 8, 8, new Rl.Color(255, 0, 255, 255), new Rl.Color(40, 0, 40, 255));
        _missing = LoadTextureFromImage(img);
        UnloadImage(img);
        // This only wraps the id of the texture that rlgl itself owns, which is why Dispose does
        // not unload it.
        _white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's 1×1 white texture (for untextured materials).</summary>
    public Rl.Texture2D White => _white;
    public Rl.Texture2D Missing => _missing;

    public Rl.Texture2D Get(Texture? texture)
    {
        if (texture == null) return _white;
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.Version) return e.Gpu;
        // The id is 0 when there was no entry, and equals the checker's after a failed load;
        // unloading the checker here would break the other textures that show it.
        if (e.Gpu.Id != 0 && e.Gpu.Id != _missing.Id) UnloadTexture(e.Gpu);
        var gpu = Load(texture);
        // Version is read after Load, so a change made during loading is already counted. A failed
        // load is stored as well, and is tried again only when Version changes.
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    private Rl.Texture2D Load(Texture t)
    {
        // Pixels in memory win over Path. They are read as four bytes per pixel, so a 2x2 texture
        // needs 16 bytes.
        if (t.Pixels != null)
        {
            fixed (byte* p = t.Pixels)
            {
                // The image borrows the pinned managed array, so it must not go to UnloadImage,
                // which would free memory raylib did not allocate. The upload finishes before the
                // pin ends.
                var img = new Rl.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                var tex = LoadTextureFromImage(img);
                SetTextureFilter(tex, t.Smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
                return tex;
            }
        }
        string? path = t.Path;
        if (path != null && !System.IO.Path.IsPathRooted(path) && _contentRoot != null) path = System.IO.Path.Combine(_contentRoot, path);
        if (path == null || !File.Exists(path))
        {
            Log.Error($"Texture '{t.Name}': file '{path ?? "(none)"}' not found; drawing the magenta missing pattern");
            return _missing;
        }
        var image = LoadImage(path);
        if (image.Data == null)
        {
            Log.Error($"Texture '{t.Name}': file '{path}' could not be read as an image; drawing the magenta missing pattern");
            return _missing;
        }
        var gpu = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(gpu, t.Smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
        // The size is known only once the file is decoded, so it is handed back to the engine
        // texture here.
        t.SetLoadedSize(gpu.Width, gpu.Height);
        return gpu;
    }

    public Rl.RenderTexture2D Get(RenderTexture target)
    {
        // The object alone is the key: size and depth are read on first use, and again only after
        // Release has dropped the entry.
        if (_targets.TryGetValue(target, out var rt)) return rt;
        rt = target.HasDepth ? LoadRenderTexture(target.Width, target.Height) : LoadColorTarget(target.Width, target.Height);
        SetTextureFilter(rt.Texture, Rl.TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    /// <summary>A target with no depth buffer (masks and image passes): nothing to clear or store but its colour.</summary>
    private static Rl.RenderTexture2D LoadColorTarget(int width, int height)
    {
        // Depth keeps its default id of 0, as no depth buffer is attached.
        var rt = new Rl.RenderTexture2D { Id = Rl.Rlgl.LoadFramebuffer() };
        Rl.Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Rl.Texture2D
        {
            Id = Rl.Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8,
        };
        Rl.Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rl.Rlgl.FramebufferComplete(rt.Id);
        // Binds the window's framebuffer again, so call this outside a pass that draws into
        // another target.
        Rl.Rlgl.DisableFramebuffer();
        if (!complete) Log.Error($"Render target {width}x{height} without depth is not complete");
        return rt;
    }

    public void Release(IReadOnlyList<RenderTexture> released)
    {
        // Targets that were never drawn have no entry and are passed over.
        for (int i = 0; i < released.Count; i++)
            if (_targets.Remove(released[i], out var rt)) UnloadRenderTexture(rt);
    }

    public void Dispose()
    {
        // Entries holding the checker are skipped so that it is unloaded once, at the end.
        foreach (var e in _textures.Values) if (e.Gpu.Id != _missing.Id && e.Gpu.Id != 0) UnloadTexture(e.Gpu);
        foreach (var rt in _targets.Values) UnloadRenderTexture(rt);
        _textures.Clear(); _targets.Clear();
        UnloadTexture(_missing);
    }
}
