namespace Velmor.Engine.UI;

/// <summary>
/// The graphics to draw this frame, back to front: canvases by order, then each canvas's tree in
/// hierarchy order. Rebuilt in place by <see cref="UiEventSystem.Refresh"/> without allocating
/// once it has grown to the UI's size.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawItem[] _items = new UiDrawItem[64];
    private int _count;

    public int Count => _count;
    public ReadOnlySpan<UiDrawItem> Items => new(_items, 0, _count);
    public ref readonly UiDrawItem this[int index] => ref _items[index];

    internal void Clear()
    {
        // Drop references so destroyed graphics are not kept alive.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    internal ref UiDrawItem Add()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }
}
