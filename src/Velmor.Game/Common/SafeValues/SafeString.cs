namespace Velmor.Common;

/// <summary>
/// A text held with every character XOR-masked by a key of its own. Behaves as a
/// <see cref="string"/> through implicit conversions; reading it builds a new string.
/// The default value reads as the empty text.
/// </summary>
public readonly struct SafeString : IEquatable<SafeString>
{
    private readonly int _key;
    private readonly char[]? _masked;

    public SafeString(string? value)
    {
        _key = SafeKey.Next();
        if (string.IsNullOrEmpty(value))
        {
            _masked = null;
            return;
        }
        _masked = new char[value.Length];
        for (int i = 0; i < value.Length; i++)
            _masked[i] = (char)(value[i] ^ MaskAt(_key, i));
    }

    public int Length => _masked?.Length ?? 0;

    public string Value
    {
        get
        {
            if (_masked is null)
                return string.Empty;
            int key = _key;
            char[] masked = _masked;
            return string.Create(masked.Length, (key, masked), static (span, state) =>
            {
                for (int i = 0; i < span.Length; i++)
                    span[i] = (char)(state.masked[i] ^ MaskAt(state.key, i));
            });
        }
    }

    // A different mask per position, so that repeated letters do not repeat in memory.
    private static int MaskAt(int key, int position) => (key + position * 0x9E37) & 0xFFFF;

    public static implicit operator string(SafeString value) => value.Value;
    public static implicit operator SafeString(string? value) => new(value);

    public static bool operator ==(SafeString a, SafeString b) => a.Equals(b);
    public static bool operator !=(SafeString a, SafeString b) => !a.Equals(b);

    public bool Equals(SafeString other)
    {
        if (Length != other.Length)
            return false;
        for (int i = 0; i < Length; i++)
        {
            if ((_masked![i] ^ MaskAt(_key, i)) != (other._masked![i] ^ MaskAt(other._key, i)))
                return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is SafeString other && Equals(other);
    public override int GetHashCode() => string.GetHashCode(Value, StringComparison.Ordinal);
    public override string ToString() => Value;
}
