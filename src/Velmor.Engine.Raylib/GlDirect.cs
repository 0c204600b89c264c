using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmor.Engine.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not offer, reached through the function pointers raylib's own
/// loader filled in (so they are the current context's). Where raylib's library does not expose
/// them, <see cref="HasBlit"/> is false and callers draw the way raylib does.
/// </summary>
internal static unsafe class GlDirect
{
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    public const uint ColorBufferBit = 0x4000, Linear = 0x2601;

    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static bool _resolved;

    /// <summary>Whether a framebuffer can be copied (and scaled, filtered) onto another directly.</summary>
    public static bool HasBlit { get { Resolve(); return _blitFramebuffer != null && _bindFramebuffer != null; } }

    /// <summary>Copies (x0, y0)–(x1, y1) of framebuffer <paramref name="from"/> to the rectangle of <paramref name="to"/> (0: the window), filtered; the window's framebuffer is bound again after.</summary>
    public static void Blit(uint from, int sx0, int sy0, int sx1, int sy1, uint to, int dx0, int dy0, int dx1, int dy1)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, ColorBufferBit, Linear);
        _bindFramebuffer(Framebuffer, 0);
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Pointer(lib, "glad_glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Pointer(lib, "glad_glBlitFramebuffer");
    }

    // The loader keeps each function's address in a variable of that name.
    private static IntPtr Pointer(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
}
