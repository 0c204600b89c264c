/*
 * Finds a PNG's width and height from its first 24 bytes without decoding pixels, and returns them
 * with the asset's name and path. Every failure handled here is reported through context.Error and
 * gives null.
 */
using System.Buffers.Binary;

namespace Velmor.Engine.Content;

/// <summary>Reads the size of .png files from their header.</summary>
public sealed class TextureFileLoader : AssetLoader<TextureFile>
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public TextureFileLoader() : base(".png") { }

    public override TextureFile? Load(AssetLoadContext context)
    {
        // Reaches just to the end of the height: 8 + 4 + 4 + 4 + 4 bytes.
        Span<byte> head = stackalloc byte[24];
        int read;
        try
        {
            using var fs = File.OpenRead(context.FullPath);
            // A shorter file gives a smaller count instead of throwing, and is then rejected as a
            // bad header.
            read = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { context.Error($"cannot read the file: {e.Message}"); return null; }
        // PNG: 8-byte signature, then the IHDR chunk (length, "IHDR", width, height).
        if (read < 24 || !head[..8].SequenceEqual(Signature) || head[12] != (byte)'I' || head[13] != (byte)'H' || head[14] != (byte)'D' || head[15] != (byte)'R')
        {
            context.Error("not a PNG image (bad header)");
            return null;
        }
        // In C#'s default unchecked context, a value above int.MaxValue turns negative and is
        // caught by the size check.
        int w = (int)BinaryPrimitives.ReadUInt32BigEndian(head[16..20]);
        int h = (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..24]);
        if (w <= 0 || h <= 0) { context.Error($"PNG header gives an invalid size {w}x{h}"); return null; }
        return new TextureFile(context.Name, context.FullPath, w, h);
    }
}
