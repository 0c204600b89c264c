namespace Velmor.Engine;

/// <summary>
/// The engine's random generator for cosmetic draws (xoshiro128**, the same sequence on every
/// machine for a given seed). Each engine has one (<see cref="Engine.Random"/>); hosts and tests
/// replace or reseed it. Subclasses may supply their own bits (a shared match source, a script).
/// </summary>
public class Rng
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>The seed of a generator nobody seeded (an engine whose host gave none): runs repeat exactly.</summary>
    public const int DefaultSeed = 1;

    public Rng() : this(DefaultSeed) { }
    public Rng(int seed) => Seed(seed);

    /// <summary>The generator of the current engine (one of this thread's own when no engine runs on it).</summary>
    public static Rng Current => Engine.Current?.Random ?? Fallback;
    [ThreadStatic] private static Rng? _fallback;
    private static Rng Fallback => _fallback ??= new Rng();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        // SplitMix64 spreads the seed over the whole state so nearby seeds give unrelated sequences.
        ulong x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x); _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The whole state of the sequence: set it back to go on from the same point (a replayed match starts where its recording did).</summary>
    public UInt128 State
    {
        get => new(((ulong)_s0 << 32) | _s1, ((ulong)_s2 << 32) | _s3);
        set
        {
            ulong hi = (ulong)(value >> 64), lo = (ulong)value;
            _s0 = (uint)(hi >> 32); _s1 = (uint)hi; _s2 = (uint)(lo >> 32); _s3 = (uint)lo;
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>32 random bits.</summary>
    protected virtual uint NextBits()
    {
        uint result = uint.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = uint.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Int(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong range = (ulong)((long)maxExclusive - min);
        // Multiply-shift keeps the bias below 2^-32 for any int range.
        ulong bits = ((ulong)NextBits() << 32) | NextBits();
        ulong hi = System.Math.BigMul(bits, range, out _);
        return (int)(min + (long)hi);
    }

    /// <summary>A float in [min, maxInclusive] (both ends can come up).</summary>
    public float Float(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextBits() >> 8) / 16777215f;

    /// <summary>True with probability <paramref name="chance"/> (0..1).</summary>
    public bool Chance(float chance) => (NextBits() >> 8) / 16777216f < chance;
}
