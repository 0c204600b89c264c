using System.Globalization;

namespace Velmor.Common;

/// <summary>
/// A 32-bit integer held XOR-masked with a key of its own, so that memory scanners do not find
/// the plain number. Behaves as an <see cref="int"/> through implicit conversions.
/// </summary>
public readonly struct SafeInt : IEquatable<SafeInt>, IComparable<SafeInt>
{
    private readonly int _key;
    private readonly int _masked;

    public SafeInt(int value)
    {
        _key = SafeKey.Next();
        _masked = value ^ _key;
    }

    public int Value => _masked ^ _key;

    public static implicit operator int(SafeInt value) => value.Value;
    public static implicit operator SafeInt(int value) => new(value);

    public static bool operator ==(SafeInt a, SafeInt b) => a.Value == b.Value;
    public static bool operator !=(SafeInt a, SafeInt b) => a.Value != b.Value;

    public bool Equals(SafeInt other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is SafeInt other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(SafeInt other) => Value.CompareTo(other.Value);
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
