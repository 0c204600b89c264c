namespace Velmor.Engine.Animation;

/// <summary>
/// The string-to-animation-state hash. It is FNV-1a, 32 bit, over the UTF-8 bytes of the text:
/// start with 2166136261, then for every byte: h ^= byte; h *= 16777619 (mod 2^32); the result
/// is the 32-bit value reinterpreted as a signed int. "" hashes to -2128831035 (0x811C9DC5) and
/// "a" to -468965076 (0xE40C292C). Data tables may therefore name states by text and hash them
/// with any tool that implements FNV-1a.
/// </summary>
public static class AnimHash
{
    private const uint OffsetBasis = 2166136261u;
    private const uint Prime = 16777619u;

    public static int Of(string? text)
    {
        uint h = OffsetBasis;
        if (string.IsNullOrEmpty(text)) return unchecked((int)h);
        Span<byte> buf = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++)
            {
                h ^= buf[i];
                h = unchecked(h * Prime);
            }
        }
        return unchecked((int)h);
    }

    /// <summary>Hash of a state's full path: the layer name, a dot, the state name.</summary>
    public static int FullPath(string layer, string state)
    {
        // Same as Of(layer + "." + state) without building the string.
        uint h = OffsetBasis;
        h = Feed(h, layer);
        h ^= (byte)'.';
        h = unchecked(h * Prime);
        h = Feed(h, state);
        return unchecked((int)h);
    }

    private static uint Feed(uint h, string text)
    {
        Span<byte> buf = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++)
            {
                h ^= buf[i];
                h = unchecked(h * Prime);
            }
        }
        return h;
    }
}
