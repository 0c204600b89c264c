/*
 * Turns raw RGBA pixels into a complete PNG file in memory. Encode filters each row, compresses
 * the result with Zlib and wraps it in chunks, each with its checksum. Zlib finds repeats through
 * hash chains kept in two arrays and sends literals and matches to a BitWriter, which packs them
 * into bytes. The search limits and tie rules shape the output: changing them can still give valid
 * files, but with different bytes for the same pixels.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmor.ContentTool.Generate.Images;

/// <summary>
/// Encodes RGBA images as PNG files with our own compressor (fixed-code deflate with a greedy
/// match search), so that the same pixels always give the same bytes whatever the runtime's zlib.
/// The one PNG encoder of the content tool: generated images and the effect textures alike.
/// Kept rather than StbImageWriteSharp because its output is already fixed across runtimes and
/// every committed image is byte for byte what it writes; a new encoder would rewrite them all.
/// </summary>
public static class PngWriter
{
    /// <summary>
    /// Expects four bytes per pixel, rows from top to bottom without padding, and throws on an
    /// empty size or a buffer of another length.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        // Every row starts with its filter byte; Paeth suits flat art with soft edges.
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 4;
            for (int x = 0; x < stride; x++)
            {
                int i = y * stride + x;
                // The neighbours are the same channel one pixel to the left, above, and above
                // left; those outside the image count as 0, as the decoder assumes.
                int a = x >= 4 ? rgba[i - 4] : 0;
                int b = y > 0 ? rgba[i - stride] : 0;
                int c = x >= 4 && y > 0 ? rgba[i - stride - 4] : 0;
                // The cast wraps modulo 256, which the decoder undoes: 10 with a prediction of 12
                // is stored as 254, and 254 + 12 wraps back to 10.
                raw[o + 1 + x] = (byte)(rgba[i] - Paeth(a, b, c));
            }
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, colour type 6 (RGBA), standard compression and filtering, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", Zlib(raw));
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties go to a, then b, and the decoder relies on
    /// that order. With a = 100, b = 120, c = 110 the estimate is 110, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. The CRC is
    /// carried from one call to the next, so the two arrays needn't be joined.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Holds the CRC of each byte value, worked out bit by bit once so that Crc32 can take a whole
    /// byte per step.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value; the caller supplies the starting ones and the final
    /// inversion.
    /// </summary>
    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>A zlib stream (no preset dictionary) holding one fixed-code deflate block.</summary>
    public static byte[] Zlib(byte[] data)
    {
        var bits = new BitWriter();
        // Declares deflate with a 32 KB window; the second byte makes the pair, 0x7801, a multiple
        // of 31 as zlib requires.
        bits.Bits(0x78, 8); bits.Bits(0x01, 8);
        bits.Bits(1, 1); // final block
        bits.Bits(1, 2); // fixed codes
        const int Window = 32768, MaxChain = 64, MinMatch = 3, MaxMatch = 258;
        // head holds the latest position for each hash, or -1, and prev links each position to the
        // one before it with the same hash.
        var head = new int[1 << 15];
        Array.Fill(head, -1);
        var prev = new int[data.Length];
        int i = 0;
        while (i < data.Length)
        {
            int bestLen = 0, bestDist = 0;
            if (i + MinMatch <= data.Length)
            {
                int h = Hash(data, i);
                int cand = head[h];
                int chain = 0;
                // Walks from the newest candidate to older ones, so the first one outside the
                // window ends the search; the chain limit bounds the time spent on repetitive
                // data.
                while (cand >= 0 && i - cand <= Window && chain++ < MaxChain)
                {
                    // A match may run past i into the bytes it is producing, since a decoder
                    // copies one byte at a time: ten equal bytes become one literal and a match of
                    // length 9 at distance 1.
                    int len = 0, max = Math.Min(MaxMatch, data.Length - i);
                    while (len < max && data[cand + len] == data[i + len]) len++;
                    // Only a strictly longer match replaces the best, so among equal lengths the
                    // nearest is kept.
                    if (len > bestLen) { bestLen = len; bestDist = i - cand; if (len == max) break; }
                    cand = prev[cand];
                }
            }
            if (bestLen >= MinMatch)
            {
                bits.Length(bestLen);
                bits.Distance(bestDist);
                // Positions inside the match are entered too, so later matches can start there.
                for (int k = 0; k < bestLen; k++) Insert(data, i + k, head, prev);
                i += bestLen;
            }
            else
            {
                bits.Literal(data[i]);
                Insert(data, i, head, prev);
                i++;
            }
        }
        // Symbol 256 ends the block. The flush must come next, because the checksum is added as
        // whole bytes, highest first, behind the padded bits.
        bits.Literal(256);
        bits.Flush();
        uint adler = Adler32(data);
        bits.Bytes.Add((byte)(adler >> 24)); bits.Bytes.Add((byte)(adler >> 16)); bits.Bytes.Add((byte)(adler >> 8)); bits.Bytes.Add((byte)adler);
        return bits.Bytes.ToArray();
    }

    /// <summary>
    /// Reads three bytes, so i + 2 must be in range. The 15-bit mask matches the size of head;
    /// equal hashes don't prove equal bytes, which is why the search compares from the first one.
    /// </summary>
    private static int Hash(byte[] d, int i) => ((d[i] << 10) ^ (d[i + 1] << 5) ^ d[i + 2]) & 0x7FFF;

    private static void Insert(byte[] d, int i, int[] head, int[] prev)
    {
        if (i + 3 > d.Length) return;
        int h = Hash(d, i);
        // The old head must be saved before it is replaced, or the position would link to itself.
        prev[i] = head[h];
        head[h] = i;
    }

    private static uint Adler32(byte[] d)
    {
        uint a = 1, b = 0;
        // Reducing at each byte keeps both sums below 65521, so they can't overflow. A single byte
        // 1 gives a = 2 and b = 2.
        foreach (var x in d) { a = (a + x) % 65521; b = (b + a) % 65521; }
        return (b << 16) | a;
    }

    private sealed class BitWriter
    {
        public readonly List<byte> Bytes = new();
        /// <summary>
        /// Bits waiting for a full byte, with _n, from 0 to 7 between calls, counting them.
        /// </summary>
        private uint _acc;
        private int _n;

        /// <summary>Writes the low <paramref name="count"/> bits, least significant first.</summary>
        public void Bits(uint value, int count)
        {
            for (int i = 0; i < count; i++)
            {
                _acc |= ((value >> i) & 1u) << _n;
                if (++_n == 8) { Bytes.Add((byte)_acc); _acc = 0; _n = 0; }
            }
        }

        /// <summary>A Huffman code: most significant bit first.</summary>
        private void Code(uint code, int length)
        {
            for (int i = length - 1; i >= 0; i--) Bits((code >> i) & 1u, 1);
        }

        /// <summary>
        /// Maps a symbol to deflate's fixed code, whose length depends on the range. Length symbols
        /// from 257 up come through here as well.
        /// </summary>
        public void Literal(int sym)
        {
            if (sym < 144) Code((uint)(0x30 + sym), 8);
            else if (sym < 256) Code((uint)(0x190 + sym - 144), 9);
            else if (sym < 280) Code((uint)(sym - 256), 7);
            else Code((uint)(0xC0 + sym - 280), 8);
        }

        /// <summary>
        /// The base and extra tables are paired by index: an entry covers the lengths from its base
        /// up to what its extra bits can add.
        /// </summary>
        private static readonly int[] LenBase = { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
        private static readonly int[] LenExtra = { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
        private static readonly int[] DistBase = { 1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577 };
        private static readonly int[] DistExtra = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };

        public void Length(int len)
        {
            // Searches from the top for the largest base not above len, so 258 gets its own entry.
            // Length 12 finds base 11 at index 8: symbol 265, then one extra bit of 1. Lengths
            // below 3 have no entry.
            int c = LenBase.Length - 1;
            while (LenBase[c] > len) c--;
            Literal(257 + c);
            Bits((uint)(len - LenBase[c]), LenExtra[c]);
        }

        public void Distance(int dist)
        {
            int c = DistBase.Length - 1;
            while (DistBase[c] > dist) c--;
            // Distance codes have a fixed five bits. Distance 6 gives base 5 at index 4, then one
            // extra bit of 1.
            Code((uint)c, 5);
            Bits((uint)(dist - DistBase[c]), DistExtra[c]);
        }

        /// <summary>
        /// Pads the last byte with zero bits, and adds nothing when the output already ends on a
        /// byte boundary.
        /// </summary>
        public void Flush()
        {
            if (_n > 0) { Bytes.Add((byte)_acc); _acc = 0; _n = 0; }
        }
    }
}
