namespace Velmor.Engine;

/// <summary>
/// Behaviours kept sorted by (execution order, creation index). Removal leaves a hole that is
/// compacted after the current pass, so the list can change while it is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private bool _holes;

    public int Count => _count;
    public Behaviour? this[int i] => _items[i];

    public void Insert(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        int lo = 0, hi = _count;
        // Binary search skipping holes is awkward; lists are compacted before inserts, so there are none here.
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(_items[mid]!, b) < 0) lo = mid + 1; else hi = mid;
        }
        Array.Copy(_items, lo, _items, lo + 1, _count - lo);
        _items[lo] = b;
        _count++;
    }

    /// <summary>Makes room for <paramref name="capacity"/> behaviours (doubling, as a full insert would).</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= _items.Length) return;
        int size = _items.Length;
        while (size < capacity) size *= 2;
        Array.Resize(ref _items, size);
    }

    public void Remove(Behaviour b)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i], b)) { _items[i] = null; _holes = true; return; }
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++) if (_items[r] != null) _items[w++] = _items[r];
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
    }

    private static int Compare(Behaviour a, Behaviour b)
    {
        int c = a._order.CompareTo(b._order);
        return c != 0 ? c : a._creationIndex.CompareTo(b._creationIndex);
    }
}
