/*
 * Each frame Run lays out the canvases, then moves pointers through press, drag, click and hover,
 * then feeds the keyboard to the focused control. Refresh walks each root canvas depth first and
 * fills two lists in the same back-to-front order: draw items for the renderer and hit rectangles
 * for Raycast. Routing reads those hit rectangles, so layout has to come first. Per-pointer state
 * lives in pooled PointerState objects from the frame a touch begins until the frame after it
 * ends. Canvases take part between Register and Unregister, and controls give the focus back
 * through ClearFocus.
 */
using System.Numerics;
using Velmor.Engine.Input;

namespace Velmor.Engine.UI;

/// <summary>
/// Lays out every canvas for the current screen size, builds the draw list and routes pointers to
/// the controls. Each touch is a pointer with its touch id (the primary mouse button drives touch
/// 0); the mouse also has a hover-only pointer, <see cref="MousePointerId"/>. A pointer goes to the
/// topmost graphic under it that catches pointers, and from there to the nearest object at or above
/// that graphic with a handler for the event. A click needs the pointer to come up on the object it
/// went down on. Runs in the UI-events phase, right after input and before the game's updates.
/// </summary>
public sealed class UiEventSystem : EngineSystem
{
    /// <summary>Pointer id of the mouse as a hovering pointer.</summary>
    public const int MousePointerId = -1;

    /// <summary>
    /// A delegate type of its own because Action cannot take an in parameter. The handlers passed
    /// for it are static lambdas, so sending an event captures nothing.
    /// </summary>
    private delegate void Dispatch<T>(T handler, in PointerEvent e);

    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// The live, active root canvases out of _canvases, refilled and sorted by each Refresh.
    /// </summary>
    private readonly List<Canvas> _roots = new();
    /// <summary>
    /// Counts up and is not reused, so it gives canvases a definite order when nothing else tells
    /// them apart.
    /// </summary>
    private long _registrations;
    /// <summary>
    /// Parallel to the draw order, back to front. Only the first _hitCount entries are valid; the
    /// rest is spare room that grows by doubling.
    /// </summary>
    private HitEntry[] _hits = new HitEntry[64];
    private int _hitCount;
    /// <summary>
    /// Holds the mouse's hover pointer and the touches. Finished ones stay in it until the next
    /// RoutePointers, so queries can still find them.
    /// </summary>
    private readonly List<PointerState> _pointers = new();
    private readonly Stack<PointerState> _pool = new();
    /// <summary>
    /// Written before any blur or focus callback runs, so a callback that asks sees the new owner.
    /// </summary>
    private Component? _focused;
    private InputSystem? _input;
    private Vector2 _screen;
    private IFontMetrics _metrics = MonospaceFontMetrics.Default;

    public override EnginePhase Phase => EnginePhase.UiEvents;

    /// <summary>Pixels a pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The graphics to draw, as of the last <see cref="Refresh"/>.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Root canvases in draw order, as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => _roots;

    /// <summary>The screen size of the last layout, in pixels.</summary>
    public Vector2 ScreenSize => _screen;

    /// <summary>The control that has the keyboard focus, if any.</summary>
    public Component? Focused => _focused;

    /// <summary>
    /// Looks the input system up on first use if OnAttach has not stored it yet.
    /// </summary>
    private Velmor.Engine.Input.Input InputState => (_input ??= Engine.GetSystem<InputSystem>()).Input;

    protected internal override void OnAttach() => _input = Engine.GetSystem<InputSystem>();

    /// <summary>
    /// Registering twice changes nothing. A canvas that was unregistered and comes back gets a new,
    /// higher number, so it sorts after the others in a full tie.
    /// </summary>
    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    protected internal override void Run()
    {
        // Layout comes first so pointers are tested against this frame's rectangles. Focus comes
        // last so a press in this frame moves the focus before the typed text is delivered.
        Refresh();
        RoutePointers();
        UpdateFocus();
    }

    /// <summary>Builds the layout and returns the draw list (what the renderer calls each frame).</summary>
    public UiDrawList BuildDrawList()
    {
        // Lays out again instead of reusing the result of Run, so changes made to the UI since
        // then are drawn. The hit list is rebuilt along with it.
        Refresh();
        return DrawList;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays out every canvas for the current screen and rebuilds the draw and hit lists.</summary>
    public void Refresh()
    {
        var input = InputState;
        _screen = input.ScreenSize;
        // Asked for on each refresh, so a font service registered or replaced later is picked up;
        // the monospace metrics stand in while there is none.
        _metrics = Engine.GetService<IFontMetrics>() ?? MonospaceFontMetrics.Default;

        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // Canvases that are not roots get no pass of their own here.
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsRoot) _roots.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            // The strict comparison leaves equal canvases in place, which keeps the sort stable.
            // Orders 2, 0, 1 become 0, 2, 1 after the first step and 0, 1, 2 after the second.
            while (j >= 0 && CompareCanvases(_roots[j], c) > 0) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = c;
        }

        DrawList.Clear();
        // Clears the used part before the count is reset, since the count says how much to clear;
        // stale entries would keep graphics referenced.
        Array.Clear(_hits, 0, _hitCount);
        _hitCount = 0;
        for (int i = 0; i < _roots.Count; i++) LayoutCanvas(_roots[i]);
    }

    private void LayoutCanvas(Canvas canvas)
    {
        // A screen size of zero is raised to one pixel, so the frame keeps a positive size.
        float w = MathF.Max(1f, _screen.X), h = MathF.Max(1f, _screen.Y);
        float s = canvas.ComputeScale(new Vector2(w, h));
        canvas.CurrentScale = s;
        // The first rectangle is in canvas units with its origin at the screen centre, the last
        // one in pixels. For 1920×1080 at scale 2 they are (-480, -270, 960, 540) and (0, 0, 1920,
        // 1080), with the pivot at (960, 540).
        var frame = new LayoutFrame(new Rect(-w * 0.5f / s, -h * 0.5f / s, w / s, h / s), new Vector2(w * 0.5f, h * 0.5f), new Vector2(s, s), new Rect(0, 0, w, h));
        canvas.SceneObject.Get<UiRect>()?.LayoutRoot(frame);
        PlaceRootTransform(canvas.Transform, frame.ScreenPivot, s);
        Visit(canvas.SceneObject, frame, 1f, true, canvas.Order, isRoot: true);
    }

    // The root's transform maps canvas units to screen pixels, so a UI transform's position is its screen point.
    private static void PlaceRootTransform(Transform t, Vector2 pivot, float s)
    {
        // Writes only on a difference, so an unchanged screen does not touch the transform.
        // Position has a tolerance of a thousandth of a pixel for float error; both z values are
        // kept.
        var ls = t.LocalScale;
        if (ls.X != s || ls.Y != s) t.LocalScale = new Vector3(s, s, ls.Z);
        var p = t.Position;
        if (MathF.Abs(p.X - pivot.X) > 1e-3f || MathF.Abs(p.Y - pivot.Y) > 1e-3f) t.Position = new Vector3(pivot.X, pivot.Y, p.Z);
    }

    /// <summary>
    /// Adds an object before its children, so children are drawn over their parent and are hit
    /// before it. Alpha and blocks are passed by value, so a group affects its own object and what
    /// is below it but not its siblings.
    /// </summary>
    private void Visit(SceneObject obj, in LayoutFrame parentFrame, float alpha, bool blocks, int order, bool isRoot)
    {
        UiRect? rect = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first live component of each kind counts; further ones on the same object are
            // ignored.
            switch (comps[i])
            {
                case UiRect r when rect == null && r._alive: rect = r; break;
                case Graphic g when graphic == null && g._alive: graphic = g; break;
                case CanvasGroup cg when group == null && cg._alive: group = cg; break;
            }
        }

        LayoutFrame frame;
        // The root's rectangle was placed by LayoutRoot already. An object without a UiRect hands
        // its parent's frame on to its children unchanged.
        if (rect != null && !isRoot) rect.Layout(parentFrame, out frame);
        else frame = parentFrame;

        // Inactive objects are still laid out and their children visited, so their rectangles stay
        // current; they only add nothing to the lists.
        bool visible = obj.ActiveInTree;
        if (visible && group != null && group.IsActiveAndEnabled)
        {
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25. For pointers, one group that does
            // not block switches off everything below it, and an inner group cannot switch it on
            // again.
            alpha *= group.Alpha;
            blocks &= group.BlocksPointer;
        }

        if (visible && graphic != null && graphic.IsActiveAndEnabled)
        {
            AddDrawItem(graphic, rect, frame, alpha, order);
            // Does not depend on whether AddDrawItem added anything, so a fully transparent
            // graphic can still catch pointers. The hit area is the layout rectangle, not the
            // aspect-corrected one that is drawn.
            if (blocks && graphic.CatchesPointer) AddHit(graphic, frame.ScreenRect);
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.Child(i).SceneObject;
            if (child.IsAlive) Visit(child, frame, alpha, blocks, order, isRoot: false);
        }
    }

    private void AddDrawItem(Graphic graphic, UiRect? rect, in LayoutFrame frame, float alpha, int order)
    {
        var tint = graphic.StateTint;
        // Only the inherited group alpha is clamped to 0..1; the control tint keeps its own alpha.
        tint = tint.WithAlpha(tint.A * MathX.Clamp01(alpha));
        var color = graphic.Color * tint;
        // The absolute value keeps the pixel scale positive when the element is mirrored.
        float scale = MathF.Abs(frame.Scale.Y);
        if (graphic is Image image)
        {
            if (color.A <= 0) return;
            if (image.FillMethod != FillMethod.None && image.FillAmount <= 0) return;
            var drawn = image.DrawnRect(frame.ScreenRect, rect?.Pivot ?? new Vector2(0.5f, 0.5f));
            // The reference points into the list's array, and a later Add may replace that array,
            // so the item must be filled completely before the next Add.
            ref var d = ref DrawList.Add();
            d.Kind = UiDrawKind.Image;
            d.Graphic = graphic;
            d.CanvasOrder = order;
            d.Rect = drawn;
            d.Color = color;
            d.Tint = tint;
            d.Scale = scale;
            d.Sprite = image.Sprite;
            d.Fill = image.FillMethod;
            d.FillOrigin = image.FillOrigin;
            // An image without a fill is reported as completely filled, whatever its stored amount
            // is.
            d.FillAmount = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
            d.FillClockwise = image.FillClockwise;
            if (image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
                ImageFill.Linear(image.FillMethod, image.FillOrigin, image.FillAmount, drawn, out d.VisibleRect, out d.Uv);
            else { d.VisibleRect = drawn; d.Uv = new Rect(0, 0, 1, 1); }
        }
        else if (graphic is Label label)
        {
            // Tests the tint and not the label's colour, because runs are drawn in their own
            // colours times the tint.
            if (tint.A <= 0 || label.Text.Length == 0) return;
            // Places the label's runs in pixels; the renderer reads them from the label itself, so
            // this has to happen before the item is drawn.
            label.LayoutText(frame.ScreenRect, scale, _metrics);
            // FillOrigin and FillClockwise are not set for labels; they hold their defaults
            // because UiDrawList.Clear wipes used items.
            ref var d = ref DrawList.Add();
            d.Kind = UiDrawKind.Label;
            d.Graphic = graphic;
            d.CanvasOrder = order;
            d.Rect = frame.ScreenRect;
            d.Color = color;
            d.Tint = tint;
            d.Scale = scale;
            d.Sprite = null;
            d.Fill = FillMethod.None;
            d.FillAmount = 1f;
            d.VisibleRect = frame.ScreenRect;
            d.Uv = new Rect(0, 0, 1, 1);
        }
    }

    private void AddHit(Graphic g, Rect r)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new HitEntry(g, r);
    }

    /// <summary>
    /// Canvas order decides first, then the place in the hierarchy, then who registered earlier. A
    /// positive result means that a is drawn later, so it lies on top.
    /// </summary>
    private static int CompareCanvases(Canvas a, Canvas b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        int h = CompareHierarchy(a.Transform, b.Transform);
        return h != 0 ? h : a._registration.CompareTo(b._registration);
    }

    /// <summary>Hierarchy (depth-first) order: ancestors first, then siblings by index; the active scene before the persistent one.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var ta = a; var tb = b;
        // Brings both to the same depth first. With depths 3 and 1, ta climbs two parents; if it
        // arrives at b, then b is an ancestor and comes first.
        while (da > db) { ta = ta.Parent!; da--; }
        if (ta == b) return 1;
        while (db > da) { tb = tb.Parent!; db--; }
        if (tb == a) return -1;
        // Climbs in step until both are children of one parent. For separate trees this ends at
        // the two roots, whose parents are both null.
        while (ta.Parent != tb.Parent) { ta = ta.Parent!; tb = tb.Parent!; }
        if (ta.Parent == null)
        {
            bool pa = ta.SceneObject.IsPersistent, pb = tb.SceneObject.IsPersistent;
            if (pa != pb) return pa ? 1 : -1;
        }
        return ta.SiblingIndex.CompareTo(tb.SiblingIndex);
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    // ------------------------------------------------------------------ queries

    /// <summary>The object of the topmost pointer-catching graphic at a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        // Walks from the end because the last entry is the topmost.
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref var h = ref _hits[i];
            // Entries date from the last Refresh, and a handler may have disabled or destroyed a
            // graphic since, so its state is checked again.
            if (h.Rect.Contains(screenPoint) && h.Graphic.IsAlive && h.Graphic.IsActiveAndEnabled) return h.Graphic.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// True when the pointer (a touch id, or <see cref="MousePointerId"/>) is over a graphic that
    /// catches pointers this frame. A touch that ended this frame still answers for its last position.
    /// </summary>
    public bool IsPointerOverUi(int pointerId = MousePointerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == pointerId) return _pointers[i].OverUi;
        return false;
    }

    // ------------------------------------------------------------------ routing

    private void RoutePointers()
    {
        var input = InputState;
        // Goes backwards so RemoveAt does not skip an entry. Pointers that finished last frame are
        // retired here, and Reset drops their object references before they go to the pool.
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (p.Finished) { _pointers.RemoveAt(i); p.Reset(); _pool.Push(p); }
            else p.Seen = false;
        }

        bool mouseTouch = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (touch.Source == TouchSource.Mouse && touch.IsDown) mouseTouch = true;
            var p = Pointer(touch.Id);
            p.Seen = true;
            ProcessTouch(p, touch);
        }

        // A touch that disappeared without ending (the input was reset) is cancelled.
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (p.Id == MousePointerId || p.Seen || p.Finished) continue;
            // The cancelled touch reports its last known position and no movement. The pressed
            // object gets its pointer up and a running drag its end, but no click follows.
            var e = new PointerEvent(p.Id, p.Position, Vector2.Zero, p.PressPosition);
            Release(p, null, e, click: false);
            SetHover(p, null, e);
            p.Finished = true;
        }

        if (input.MousePointing)
        {
            var p = Pointer(MousePointerId);
            var pos = input.MousePosition;
            var hit = Raycast(pos);
            p.OverUi = hit != null;
            // While the mouse drives touch 0, that pointer does the hovering.
            if (!mouseTouch) SetHover(p, hit, new PointerEvent(MousePointerId, pos, input.MouseDelta, pos));
            p.Position = pos;
        }
        else
        {
            // Searches the list instead of calling Pointer, which would create a mouse pointer
            // just to clear it. Repeating this each frame is harmless, since SetHover sends
            // nothing when the hover is already null.
            for (int i = 0; i < _pointers.Count; i++)
            {
                var p = _pointers[i];
                if (p.Id != MousePointerId) continue;
                SetHover(p, null, new PointerEvent(p.Id, p.Position, Vector2.Zero, p.Position));
                p.OverUi = false;
            }
        }
    }

    private PointerState Pointer(int id)
    {
        // Skips finished pointers, so a touch that reuses the id of one that just ended gets fresh
        // state.
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id && !_pointers[i].Finished) return _pointers[i];
        var p = _pool.Count > 0 ? _pool.Pop() : new PointerState();
        p.Id = id;
        _pointers.Add(p);
        return p;
    }

    private void ProcessTouch(PointerState p, in Touch touch)
    {
        var pos = touch.Position;
        var hit = Raycast(pos);
        p.OverUi = hit != null;
        p.Position = pos;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            {
                p.PressPosition = pos;
                var e = new PointerEvent(p.Id, pos, Vector2.Zero, pos);
                SetHover(p, hit, e);
                var press = FindHandler<IPointerPressHandler>(hit);
                // Falls back to a click handler, so an object that handles only clicks can still
                // be clicked. Up events sent to it find no press handler and do nothing.
                p.Press = press ?? FindHandler<IPointerClickHandler>(hit);
                p.Eligible = true;
                p.Drag = FindHandler<IDragHandler>(hit);
                p.Dragging = false;
                // Focus moves before the press is sent, so a text field being left raises its
                // EditEnded before the new control hears of the press. Pressing where nothing
                // takes focus clears it.
                SetFocus(FindFocusable(hit));
                if (press != null) Send<IPointerPressHandler>(press, e, static (h, in ev) => h.OnPointerDown(ev));
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                var e = new PointerEvent(p.Id, pos, touch.DeltaPosition, p.PressPosition);
                // Hover is updated for a resting touch too, because the UI may have moved under
                // it.
                SetHover(p, hit, e);
                UpdateDrag(p, e);
                break;
            }
            // The touch ended or was cancelled. The last movement is delivered to the drag first,
            // then the press and drag are closed, and the hover is left because the touch no
            // longer exists.
            default:
            {
                var e = new PointerEvent(p.Id, pos, touch.DeltaPosition, p.PressPosition);
                UpdateDrag(p, e);
                Release(p, hit, e, click: touch.Phase == TouchPhase.Ended);
                SetHover(p, null, e);
                p.Finished = true;
                break;
            }
        }
    }

    private void UpdateDrag(PointerState p, in PointerEvent e)
    {
        if (p.Drag == null || !p.Drag.IsAlive) return;
        if (!p.Dragging)
        {
            bool atOnce = DragStartsAtOnce(p.Drag);
            float moved = (e.Position - p.PressPosition).Length();
            // Distance is measured from the press point, not from the last frame. With the default
            // threshold a move of 9 pixels does nothing and 10 starts the drag; a handler that
            // starts at once needs any movement at all.
            if (atOnce ? moved <= 0 : moved < DragThreshold) return;
            p.Dragging = true;
            // Another object takes the drag: the pressed one is let go and gets no click.
            if (p.Press != null && p.Press != p.Drag)
            {
                Send<IPointerPressHandler>(p.Press, e, static (h, in ev) => h.OnPointerUp(ev));
                p.Press = null;
                p.Eligible = false;
            }
            Send<IDragHandler>(p.Drag, e, static (h, in ev) => h.OnBeginDrag(ev));
        }
        // Checked again because OnBeginDrag may have destroyed the object. The frame that begins a
        // drag also sends its first OnDrag, provided the pointer moved in that frame.
        if (e.Delta != Vector2.Zero && p.Drag != null && p.Drag.IsAlive)
            Send<IDragHandler>(p.Drag, e, static (h, in ev) => h.OnDrag(ev));
    }

    /// <summary>
    /// Sends up, then click, then end of drag, and forgets all three roles. Pressing a button,
    /// sliding off and letting go gives it the up but no click.
    /// </summary>
    private void Release(PointerState p, SceneObject? hit, in PointerEvent e, bool click)
    {
        var press = p.Press;
        if (press != null && press.IsAlive)
        {
            Send<IPointerPressHandler>(press, e, static (h, in ev) => h.OnPointerUp(ev));
            // The click handler is looked up after OnPointerUp has run, so one that was disabled
            // or destroyed by it gets no click.
            if (click && p.Eligible && FindHandler<IPointerClickHandler>(hit) == press)
                Send<IPointerClickHandler>(press, e, static (h, in ev) => h.OnPointerClick(ev));
        }
        if (p.Dragging && p.Drag != null && p.Drag.IsAlive)
            Send<IDragHandler>(p.Drag, e, static (h, in ev) => h.OnEndDrag(ev));
        p.Press = null;
        p.Drag = null;
        p.Dragging = false;
        p.Eligible = false;
    }

    private static void SetHover(PointerState p, SceneObject? hit, in PointerEvent e)
    {
        var old = p.Hover;
        // A destroyed object counts as no hover, so no exit is sent for it.
        if (old != null && !old.IsAlive) old = null;
        if (old == hit) { p.Hover = hit; return; }
        p.Hover = hit;
        // Ancestors of both objects hear nothing. Moving from button A to button B in one panel
        // sends an exit to A and an enter to B; the panel stays hovered.
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            Send<IPointerHoverHandler>(t.SceneObject, e, static (h, in ev) => h.OnPointerExit(ev));
        for (var t = hit?.Transform; t != null && t != common; t = t.Parent)
            Send<IPointerHoverHandler>(t.SceneObject, e, static (h, in ev) => h.OnPointerEnter(ev));
    }

    /// <summary>
    /// Either object may itself be the answer: going from a panel to its child returns the panel,
    /// so only the child side gets an enter. Null makes the callers' loops run up to the root.
    /// </summary>
    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.Transform; ta != null; ta = ta.Parent)
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
                if (ta == tb) return ta;
        return null;
    }

    /// <summary>
    /// One enabled drag handler on the object that asks for it is enough.
    /// </summary>
    private static bool DragStartsAtOnce(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDragHandler h && Eligible(comps[i]) && h.DragStartsAtOnce) return true;
        return false;
    }

    /// <summary>
    /// Components that are not a Behaviour have no enabled state, so being alive is enough for
    /// them.
    /// </summary>
    private static bool Eligible(Component c) => c._alive && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The object at or above <paramref name="start"/> with an enabled handler of type T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            // A disabled handler does not stop the search; it goes on to the next component and
            // then to the parent. The object is returned, not the component, because Send serves
            // all matching handlers on it.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Eligible(comps[i])) return t.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// Climbs like FindHandler but returns the component itself, since the focus belongs to one
    /// control and not to its object.
    /// </summary>
    private static Component? FindFocusable(SceneObject? start)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IFocusHandler && Eligible(comps[i])) return comps[i];
        }
        return null;
    }

    private static void Send<T>(SceneObject obj, in PointerEvent e, Dispatch<T> action) where T : class
    {
        if (!obj.IsAlive) return;
        var comps = obj.Components;
        // Count and state are read anew at each step, because a handler may remove or disable
        // components that come after it. One that throws is logged and the loop goes on.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !Eligible(comps[i])) continue;
            try { action(handler, e); }
            catch (Exception ex) { Diagnostics.Log.Error($"{comps[i].GetType().Name} on '{obj.Name}' threw handling a pointer: {ex}"); }
        }
    }

    // ------------------------------------------------------------------ focus

    /// <summary>Gives the keyboard focus to a control (null clears it).</summary>
    public void SetFocus(Component? control)
    {
        if (control is not null and not IFocusHandler) throw new ArgumentException($"{control.GetType().Name} cannot take the keyboard focus", nameof(control));
        if (_focused == control) return;
        var old = _focused;
        // Set before OnBlur: a TextField ending its edit there calls ClearFocus on itself, which
        // must find the new owner and leave it alone.
        _focused = control;
        if (old is IFocusHandler o && old.IsAlive) o.OnBlur();
        // OnBlur may have moved the focus again; then this control has already lost it and is not
        // told that it has it.
        if (control is IFocusHandler n && _focused == control) n.OnFocus();
    }

    /// <summary>
    /// Sends no OnBlur, since the control gives the focus up itself. Does nothing when another
    /// control holds it by now.
    /// </summary>
    internal void ClearFocus(Component control)
    {
        if (_focused == control) _focused = null;
    }

    private void UpdateFocus()
    {
        var f = _focused;
        if (f == null) return;
        // A control that was disabled or destroyed loses the focus here without an OnBlur call.
        if (!Eligible(f) || !f.IsAlive) { _focused = null; return; }
        try { ((IFocusHandler)f).OnFocusedUpdate(InputState); }
        catch (Exception ex) { Diagnostics.Log.Error($"{f.GetType().Name} on '{f.Name}' threw handling keyboard input: {ex}"); }
    }

    private readonly record struct HitEntry(Graphic Graphic, Rect Rect);

    /// <summary>
    /// What one pointer is doing. Press, Drag and Hover are tracked apart because a touch can press
    /// one object while a parent takes the drag.
    /// </summary>
    private sealed class PointerState
    {
        public int Id;
        public Vector2 Position;
        public Vector2 PressPosition;
        public SceneObject? Hover;
        public SceneObject? Press;
        public SceneObject? Drag;
        public bool Dragging;
        /// <summary>
        /// True from the press until the release, unless a drag by another object takes the click
        /// away.
        /// </summary>
        public bool Eligible;
        public bool OverUi;
        /// <summary>
        /// Cleared at the start of routing and set for touches in the input; one still unset
        /// afterwards has vanished and is cancelled.
        /// </summary>
        public bool Seen;
        public bool Finished;

        /// <summary>
        /// Has to cover each field, because pooled objects are handed out again with only Id set; a
        /// field added to the class belongs here too.
        /// </summary>
        public void Reset()
        {
            Id = 0; Position = PressPosition = Vector2.Zero;
            Hover = Press = Drag = null;
            Dragging = Eligible = OverUi = Seen = Finished = false;
        }
    }
}
