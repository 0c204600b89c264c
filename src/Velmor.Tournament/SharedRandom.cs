namespace Velmor.Tournament;

/// <summary>
/// The match's shared random source: a small permuted congruential generator, so the same seed
/// gives the same sequence on every machine.
/// </summary>
public sealed class SharedRandom
{
    private ulong _state;
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;

    public ulong Seed { get; private set; }

    public SharedRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        Seed = seed;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * Multiplier + Increment;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextValue() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A fresh seed for a match started without one.</summary>
    public static ulong FreshSeed() => (ulong)Random.Shared.NextInt64(1, long.MaxValue);
}
