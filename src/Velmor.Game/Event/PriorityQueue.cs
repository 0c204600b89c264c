/*
 * Keeps the entry whose priority the comparer ranks lowest at index 0 of a list, where the
 * children of index i sit at 2i + 1 and 2i + 2. Adding appends an entry and sifts it up; taking
 * the root moves the last entry to the front and sifts it down. Both sifts swap only when the
 * comparer returns more than zero, so no parent ranks after its child. Enumeration and CopyTo
 * follow the list's heap layout, not sorted order.
 */
using System.Collections;

namespace Velmor;

/// <summary>
/// Binary min-heap of (priority, value) pairs kept in an array. Equal priorities are not ordered
/// by insertion: they leave in the order their heap positions give.
/// </summary>
public sealed class PriorityQueue<TPriority, TValue> : ICollection<KeyValuePair<TPriority, TValue>>
{
    private readonly List<KeyValuePair<TPriority, TValue>> m_BaseHeap = new();
    /// <summary>
    /// Only a result above zero is acted on, so a comparer that returns 1 for "later" and 0
    /// otherwise, never a negative, is enough.
    /// </summary>
    private readonly IComparer<TPriority> m_ComParer;

    public PriorityQueue(IComparer<TPriority> comparer)
    {
        m_ComParer = comparer ?? throw new ArgumentNullException(nameof(comparer));
    }

    public int Count => m_BaseHeap.Count;
    public bool IsEmpty => m_BaseHeap.Count == 0;
    public bool IsReadOnly => false;

    public void Enqueue(TPriority priority, TValue value) => Insert(priority, value);
    public void Add(KeyValuePair<TPriority, TValue> pair) => Enqueue(pair.Key, pair.Value);

    public KeyValuePair<TPriority, TValue> Dequeue()
    {
        if (IsEmpty) throw new InvalidOperationException("PriorityQueue is empty!!");
        var result = m_BaseHeap[0];
        DeleteRoot();
        return result;
    }

    public TValue DequeueValue() => Dequeue().Value;

    public KeyValuePair<TPriority, TValue> Peek()
    {
        if (IsEmpty) throw new InvalidOperationException("PriorityQueue is empty!!");
        return m_BaseHeap[0];
    }

    public void Clear() => m_BaseHeap.Clear();

    public bool Contains(KeyValuePair<TPriority, TValue> pair) => IndexOf(pair) >= 0;

    public bool Remove(KeyValuePair<TPriority, TValue> pair)
    {
        int index = IndexOf(pair);
        if (index < 0) return false;
        int last = m_BaseHeap.Count - 1;
        m_BaseHeap[index] = m_BaseHeap[last];
        m_BaseHeap.RemoveAt(last);
        // The entry moved into the gap can come from another branch and rank before its new
        // parent, so it is sifted up first, and down only if it stayed put. Removing the last
        // entry leaves index equal to Count; the call then returns -1 and neither sift runs.
        int moved = HeapingFromEndToBeginning(index);
        if (moved == index) HeapingFromBeginningToEnd(index);
        return true;
    }

    public void CopyTo(KeyValuePair<TPriority, TValue>[] array, int iArrayIndex) => m_BaseHeap.CopyTo(array, iArrayIndex);
    public IEnumerator<KeyValuePair<TPriority, TValue>> GetEnumerator() => m_BaseHeap.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Linear scan in heap order using default pair equality, not the comparer; of several equal
    /// pairs, the one at the lowest index is found.
    /// </summary>
    private int IndexOf(KeyValuePair<TPriority, TValue> pair)
    {
        var eq = EqualityComparer<KeyValuePair<TPriority, TValue>>.Default;
        for (int i = 0; i < m_BaseHeap.Count; i++) if (eq.Equals(m_BaseHeap[i], pair)) return i;
        return -1;
    }

    private void Insert(TPriority priority, TValue value)
    {
        m_BaseHeap.Add(new KeyValuePair<TPriority, TValue>(priority, value));
        HeapingFromEndToBeginning(m_BaseHeap.Count - 1);
    }

    /// <summary>
    /// Returns the index where the entry settles, which Remove uses to see whether it moved.
    /// </summary>
    private int HeapingFromEndToBeginning(int iPos)
    {
        if (iPos >= m_BaseHeap.Count) return -1;
        while (iPos > 0)
        {
            int parent = (iPos - 1) / 2;
            if (m_ComParer.Compare(m_BaseHeap[parent].Key, m_BaseHeap[iPos].Key) > 0)
            {
                ExchangeElemnts(parent, iPos);
                iPos = parent;
            }
            else break;
        }
        return iPos;
    }

    private void HeapingFromBeginningToEnd(int iPos)
    {
        if (iPos >= m_BaseHeap.Count) return;
        while (true)
        {
            int left = 2 * iPos + 1, right = 2 * iPos + 2, best = iPos;
            if (left < m_BaseHeap.Count && m_ComParer.Compare(m_BaseHeap[iPos].Key, m_BaseHeap[left].Key) > 0) best = left;
            // Compared with the best so far, not with the parent, so the smaller child rises:
            // parent 5 with children 3 and 2 picks 3, then 2.
            if (right < m_BaseHeap.Count && m_ComParer.Compare(m_BaseHeap[best].Key, m_BaseHeap[right].Key) > 0) best = right;
            if (best == iPos) return;
            ExchangeElemnts(best, iPos);
            iPos = best;
        }
    }

    private void DeleteRoot()
    {
        if (m_BaseHeap.Count < 2) { m_BaseHeap.Clear(); return; }
        m_BaseHeap[0] = m_BaseHeap[^1];
        m_BaseHeap.RemoveAt(m_BaseHeap.Count - 1);
        HeapingFromBeginningToEnd(0);
    }

    private void ExchangeElemnts(int a, int b) => (m_BaseHeap[a], m_BaseHeap[b]) = (m_BaseHeap[b], m_BaseHeap[a]);
}
