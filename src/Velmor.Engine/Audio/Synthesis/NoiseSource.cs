namespace Velmor.Engine.Audio.Synthesis;

/// <summary>Deterministic white noise (xorshift32), so a recipe renders the same every time.</summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(int seed)
    {
        // Spread the seed so that neighbouring seeds give unrelated sequences; zero is not a valid state.
        uint s = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        _state = s == 0 ? 0x6D2B79F5u : s;
        for (int i = 0; i < 4; i++)
            Next();
    }

    /// <summary>Next value, uniform in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2.0f / 16777216.0f) - 1.0f;
    }

    /// <summary>Mixes several numbers into one seed.</summary>
    public static int Combine(int a, int b, int c)
    {
        unchecked
        {
            uint h = (uint)a * 0x85EBCA6Bu;
            h ^= (uint)b * 0xC2B2AE35u + 0x27D4EB2Fu + (h << 6) + (h >> 2);
            h ^= (uint)c * 0x165667B1u + 0x9E3779B9u + (h << 6) + (h >> 2);
            return (int)h;
        }
    }
}
