/*
 * Decodes a screenshot into a flat RGBA byte array and answers simple questions about the colours
 * inside a box of it. Load walks the PNG chunks, joins the compressed data, inflates it, undoes
 * the row filters and widens RGB to RGBA. The indexer reads that array, and the three box methods
 * get their pixels through the indexer. Boxes are half-open, so x1 and y1 are excluded.
 * Coordinates are not clipped: a box must lie inside the image, because an x past the end of a row
 * lands in the next row.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmor.Desktop.Tests;

/// <summary>Just enough of a PNG reader for checking screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel in R, G, B, A order, rows from the top down with no padding between
    /// them.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    /// <summary>Pixel at column x, row y counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        // In an image 10 pixels wide, x = 3 and y = 2 give pixel 23, so its bytes start at 92.
        get { int i = (y * Width + x) * 4; return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]); }
    }

    /// <summary>Pixels in the box (top-left origin) brighter than <paramref name="level"/> on every channel.</summary>
    public int Light(int x0, int y0, int x1, int y1, int level = 180)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = this[x, y];
                if (p.R > level && p.G > level && p.B > level) n++;
            }
        return n;
    }

    /// <summary>The number of distinct colours in the box (top-left origin), on a coarse grid.</summary>
    public int Distinct(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        // Steps of 4 in both directions visit one pixel in sixteen: a 100 by 40 box takes 25 * 10
        // = 250 samples. Detail that falls between the samples is not counted.
        for (int y = y0; y < y1; y += 4)
            for (int x = x0; x < x1; x += 4)
            {
                var p = this[x, y];
                seen.Add((p.R << 16) | (p.G << 8) | p.B);
            }
        return seen.Count;
    }

    /// <summary>The share of the box's pixels (top-left origin, coarse grid) whose colour differs from <paramref name="other"/>'s by more than <paramref name="tolerance"/> on some channel.</summary>
    public double Differs(PngImage other, int x0, int y0, int x1, int y1, int tolerance = 24)
    {
        int n = 0, differ = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var a = this[x, y];
                var b = other[x, y];
                n++;
                // The comparison is strict: with the default tolerance a channel difference of 24
                // still counts as equal and 25 does not. Alpha is left out.
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) differ++;
            }
        // An empty box has no samples and gives 0 instead of dividing by zero.
        return n == 0 ? 0 : (double)differ / n;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // A PNG may split one zlib stream over several IDAT chunks, so their bodies are joined
        // here before anything is inflated.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the
                // unfiltering below works only for whole-byte samples in plain row order.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here");
                colorType = body[9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException($"PNG colour type {colorType} is not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes are the length, type and CRC fields, 4 each; len counts only the body.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is stored with one filter byte in front, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the buffer is full
        // or the stream ends.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), already decoded. Outside the image they count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = y > 0 ? prev[i] : 0, c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Bad PNG filter {filter} on row {y}"),
                };
                // The sum wraps modulo 256, as the format requires: 200 + 100 is stored as 44.
                cur[i] = (byte)(src[i] + pred);
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += bpp)
        {
            rgba[i * 4] = pixels[j]; rgba[i * 4 + 1] = pixels[j + 1]; rgba[i * 4 + 2] = pixels[j + 2];
            rgba[i * 4 + 3] = bpp == 4 ? pixels[j + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18,
        // the distances are 8, 2 and 6, and b wins. Ties must go to a, then b, then c, or the
        // decoded bytes differ from those that were encoded.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
