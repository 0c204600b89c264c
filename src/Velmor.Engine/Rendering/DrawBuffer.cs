namespace Velmor.Engine.Rendering;

/// <summary>
/// A growable array of draw records reused frame after frame (it never shrinks, so steady frames
/// allocate nothing), with an optional 64-bit sort key per record.
/// </summary>
public sealed class DrawBuffer<T> where T : struct
{
    private T[] _items;
    private long[] _keys;

    public DrawBuffer(int capacity = 64)
    {
        _items = new T[capacity];
        _keys = new long[capacity];
    }

    public int Count { get; private set; }
    public ref T this[int index] => ref _items[index];
    public ReadOnlySpan<T> Span => new(_items, 0, Count);
    /// <summary>The backing array (valid up to <see cref="Count"/>), for backends that pass it on as is.</summary>
    public T[] Items => _items;

    public void Clear() => Count = 0;

    public ref T Add(in T item, long key = 0)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        _keys[Count] = key;
        _items[Count] = item;
        return ref _items[Count++];
    }

    /// <summary>Sorts by key, ascending.</summary>
    public void Sort()
    {
        if (Count > 1) new Span<long>(_keys, 0, Count).Sort(new Span<T>(_items, 0, Count));
    }
}
