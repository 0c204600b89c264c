using Velmor.Engine;

namespace Velmor.Game.Tests.Sound;

/// <summary>A generator whose integer draws come out as scripted: each <see cref="Rng.Int"/> call takes the next value.</summary>
internal sealed class ScriptedRng : Rng
{
    private readonly Queue<(int value, int range)> _script = new();
    private readonly Queue<uint> _bits = new();

    public int Draws { get; private set; }

    /// <summary>The next Int call over a range of <paramref name="range"/> values gives the range's <paramref name="value"/>-th value.</summary>
    public ScriptedRng Then(int value, int range)
    {
        // The middle of the value's bucket: floor(bits * range / 2^64) == value.
        UInt128 bits = ((UInt128)(ulong)(2 * value + 1) << 64) / (UInt128)(ulong)(2 * range);
        _bits.Enqueue((uint)((ulong)bits >> 32));
        _bits.Enqueue((uint)(ulong)bits);
        return this;
    }

    protected override uint NextBits()
    {
        if (_bits.Count == 0) throw new InvalidOperationException("the script has no more draws");
        if (_bits.Count % 2 == 0) Draws++;
        return _bits.Dequeue();
    }
}
