/*
 * Copies plain integers into a private array of SafeInt, where each is masked under its own key,
 * and unmasks them one at a time on reading. The indexer is the single checked way in: equality,
 * hashing and the enumerator go through it and work on plain values, so differing keys do not
 * affect results.
 */
namespace Velmor.Common;

/// <summary>
/// A read-only list of integers, each held in a <see cref="SafeInt"/>. Reading an element
/// allocates nothing; <see cref="ToArray"/> gives a plain copy.
/// </summary>
public readonly struct SafeIntArray : IEquatable<SafeIntArray>
{
    private readonly SafeInt[]? _items;

    public SafeIntArray(ReadOnlySpan<int> values)
    {
        // Empty input gets the same null state as the default value, so the two compare equal.
        if (values.Length == 0)
        {
            _items = null;
            return;
        }
        _items = new SafeInt[values.Length];
        // The implicit conversion to SafeInt draws a new key per element.
        for (int i = 0; i < values.Length; i++)
            _items[i] = values[i];
    }

    public int Length => _items?.Length ?? 0;

    public int this[int index]
    {
        get
        {
            // The unsigned cast makes a negative index huge (-1 becomes 4294967295), so one
            // comparison rejects both ends.
            if (_items is null || (uint)index >= (uint)_items.Length)
                throw new ArgumentOutOfRangeException(nameof(index), index, "Index outside the list");
            return _items[index];
        }
    }

    public int[] ToArray()
    {
        var result = new int[Length];
        for (int i = 0; i < result.Length; i++)
            result[i] = _items![i];
        return result;
    }

    /// <summary>
    /// A null array becomes an empty list instead of throwing.
    /// </summary>
    public static implicit operator SafeIntArray(int[]? values) => new(values ?? []);

    public Enumerator GetEnumerator() => new(this);

    public bool Equals(SafeIntArray other)
    {
        if (Length != other.Length)
            return false;
        for (int i = 0; i < Length; i++)
        {
            if (this[i] != other[i])
                return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is SafeIntArray other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        for (int i = 0; i < Length; i++)
            hash.Add(this[i]);
        return hash.ToHashCode();
    }

    public static bool operator ==(SafeIntArray a, SafeIntArray b) => a.Equals(b);
    public static bool operator !=(SafeIntArray a, SafeIntArray b) => !a.Equals(b);

    /// <summary>The list written the way the tables write it: <c>1;2;3</c>.</summary>
    public override string ToString() => string.Join(';', ToArray());

    /// <summary>Allocation-free enumerator for <c>foreach</c>.</summary>
    public struct Enumerator
    {
        private readonly SafeIntArray _array;
        private int _index;

        internal Enumerator(SafeIntArray array)
        {
            _array = array;
            // Starts before the first element; reading Current before MoveNext throws from the
            // indexer.
            _index = -1;
        }

        public readonly int Current => _array[_index];

        public bool MoveNext() => ++_index < _array.Length;
    }
}
