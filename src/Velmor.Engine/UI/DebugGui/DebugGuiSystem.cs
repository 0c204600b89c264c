using System.Numerics;
using Velmor.Engine.Input;

namespace Velmor.Engine.UI;

/// <summary>
/// Runs the immediate-mode interface once per frame (after the canvas UI's event routing): it
/// reads this frame's primary mouse button and position, calls every behaviour's OnDebugGui, and
/// records what was drawn for the renderer. Coordinates are top-left, y down, in pixels.
/// A button reports a press when the pointer went down on it and comes up on it. While a modal
/// window is open, controls outside it ignore the pointer; whether one is open is known from the
/// previous pass, so controls stay shielded for the one pass after the window closes.
/// </summary>
public sealed class DebugGuiSystem : EngineSystem
{
    private readonly List<DebugGuiItem> _items = new();
    private readonly List<DebugGuiItem> _modalItems = new();
    private readonly List<DebugGuiItem> _drawn = new();
    private readonly Queue<(bool Down, Vector2 Position)> _injected = new();
    private InputSystem? _input;

    // Per-frame pass state.
    private bool _eventDown, _eventUp;
    private Vector2 _pointer;
    private bool _pointerKnown;
    private int _hotControl;
    private int _controlCounter;
    private int _windowId = -1;
    private Vector2 _origin;
    private bool _inModal;
    private bool _modalThisFrame;
    private bool _modalLastFrame;
    private Rect _modalRect;

    public override EnginePhase Phase => EnginePhase.UiEvents;
    /// <summary>After the canvas UI's routing.</summary>
    public override int Order => 100;

    /// <summary>What the last pass drew, back to front.</summary>
    public IReadOnlyList<DebugGuiItem> DrawList => _drawn;

    /// <summary>True while a modal window is open (it was drawn in the last pass).</summary>
    public bool ModalOpen => _modalLastFrame;

    /// <summary>Screen size in pixels, from the input.</summary>
    public Vector2 ScreenSize => Input.ScreenSize;

    private Velmor.Engine.Input.Input Input => (_input ??= Engine.GetSystem<InputSystem>()).Input;

    protected internal override void OnAttach() => _input = Engine.GetSystem<InputSystem>();

    /// <summary>
    /// Queues a click at a point (top-left origin, y down) for headless runs: the pointer goes down
    /// in the next pass and comes up in the one after.
    /// </summary>
    public void InjectClick(Vector2 topLeftPoint)
    {
        _injected.Enqueue((true, topLeftPoint));
        _injected.Enqueue((false, topLeftPoint));
    }

    protected internal override void Run()
    {
        BeginPass();
        Engine.Loop.RunDebugGui();
        EndPass();
    }

    private void BeginPass()
    {
        var input = Input;
        _eventDown = _eventUp = false;
        if (_injected.Count > 0)
        {
            var (down, pos) = _injected.Dequeue();
            _pointer = pos;
            _pointerKnown = true;
            _eventDown = down;
            _eventUp = !down;
        }
        else if (input.MousePointing)
        {
            var m = input.MousePosition;
            _pointer = new Vector2(m.X, input.ScreenSize.Y - m.Y);
            _pointerKnown = true;
            _eventDown = input.MouseButtonDown(0);
            _eventUp = input.MouseButtonUp(0);
        }
        else _pointerKnown = false;

        _items.Clear();
        _modalItems.Clear();
        _controlCounter = 0;
        _windowId = -1;
        _origin = Vector2.Zero;
        _inModal = false;
        _modalThisFrame = false;
    }

    private void EndPass()
    {
        _drawn.Clear();
        _drawn.AddRange(_items);
        _drawn.AddRange(_modalItems);
        if (_eventUp) _hotControl = 0;
        _modalLastFrame = _modalThisFrame;
    }

    // ----- the calls behaviours make from OnDebugGui -----

    internal Rect ModalWindow(int id, Rect rect, Action<int> draw, string title)
    {
        if (_inModal) throw new InvalidOperationException("A modal window cannot open inside another window");
        _modalThisFrame = true;
        _modalRect = rect;
        _inModal = true;
        int savedWindow = _windowId;
        var savedOrigin = _origin;
        _windowId = id;
        _origin = new Vector2(rect.X, rect.Y);
        _modalItems.Add(new DebugGuiItem(DebugGuiItemKind.Window, rect, title ?? "", id, Contains(rect), false));
        try { draw(id); }
        finally
        {
            _windowId = savedWindow;
            _origin = savedOrigin;
            _inModal = false;
        }
        return rect;
    }

    internal void Label(Rect rect, string text)
    {
        var r = ToScreen(rect);
        Add(new DebugGuiItem(DebugGuiItemKind.Label, r, text ?? "", _windowId, false, false));
    }

    internal bool Button(Rect rect, string text)
    {
        int id = ++_controlCounter + ((_windowId + 1) << 16);
        var r = ToScreen(rect);
        bool live = _inModal || !_modalLastFrame; // a modal window takes the pointer from everything else
        bool over = live && Contains(r);
        bool pressed = false;
        if (live)
        {
            if (_eventDown && over) _hotControl = id;
            else if (_eventUp && _hotControl == id) pressed = over;
        }
        Add(new DebugGuiItem(DebugGuiItemKind.Button, r, text ?? "", _windowId, over, _hotControl == id && !_eventUp));
        return pressed;
    }

    private Rect ToScreen(Rect r) => new(r.X + _origin.X, r.Y + _origin.Y, r.Width, r.Height);
    private bool Contains(Rect r) => _pointerKnown && r.Contains(_pointer);

    private void Add(in DebugGuiItem item)
    {
        if (_inModal) _modalItems.Add(item); else _items.Add(item);
    }
}
