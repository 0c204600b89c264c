using System.Globalization;

namespace Velmor.Common;

/// <summary>
/// A 32-bit float held as its bit pattern XOR-masked with a key of its own.
/// Behaves as a <see cref="float"/> through implicit conversions.
/// </summary>
public readonly struct SafeFloat : IEquatable<SafeFloat>, IComparable<SafeFloat>
{
    private readonly int _key;
    private readonly int _masked;

    public SafeFloat(float value)
    {
        _key = SafeKey.Next();
        _masked = BitConverter.SingleToInt32Bits(value) ^ _key;
    }

    public float Value => BitConverter.Int32BitsToSingle(_masked ^ _key);

    public static implicit operator float(SafeFloat value) => value.Value;
    public static implicit operator SafeFloat(float value) => new(value);

    public static bool operator ==(SafeFloat a, SafeFloat b) => a.Value == b.Value;
    public static bool operator !=(SafeFloat a, SafeFloat b) => a.Value != b.Value;

    public bool Equals(SafeFloat other) => Value.Equals(other.Value);
    public override bool Equals(object? obj) => obj is SafeFloat other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(SafeFloat other) => Value.CompareTo(other.Value);
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
