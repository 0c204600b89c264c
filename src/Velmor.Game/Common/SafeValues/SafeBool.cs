namespace Velmor.Common;

/// <summary>
/// A boolean held XOR-masked with a key of its own. Behaves as a <see cref="bool"/> through
/// implicit conversions.
/// </summary>
public readonly struct SafeBool : IEquatable<SafeBool>
{
    private readonly int _key;
    private readonly int _masked;

    public SafeBool(bool value)
    {
        _key = SafeKey.Next();
        _masked = (value ? 1 : 0) ^ _key;
    }

    public bool Value => (_masked ^ _key) != 0;

    public static implicit operator bool(SafeBool value) => value.Value;
    public static implicit operator SafeBool(bool value) => new(value);

    public static bool operator ==(SafeBool a, SafeBool b) => a.Value == b.Value;
    public static bool operator !=(SafeBool a, SafeBool b) => a.Value != b.Value;

    public bool Equals(SafeBool other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is SafeBool other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
    public override string ToString() => Value ? "True" : "False";
}
