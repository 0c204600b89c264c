/*
 * Checks which UI object receives a pointer and which calls follow from it: clicks, holds, drags,
 * hover and hit tests. Mouse and touch input enters through UiRig or its backend, is matched to
 * the topmost graphic that catches pointers, and reaches a handler on that object or on one of its
 * ancestors. Later siblings and canvases lie on top, so the order in which controls are created is
 * part of many tests. Probes and listeners record the calls, and the tests compare these records
 * with the expected sequence.
 */
using System.Numerics;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Records drag calls as text in the order they arrive. Begin and end note the pointer's x
    /// position, while drag notes the movement since the previous event, so a test can tell the two
    /// apart.
    /// </summary>
    private sealed class DragProbe : Behaviour, IDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnBeginDrag(in PointerEvent e) => Calls.Add($"begin {e.Position.X}");
        public void OnDrag(in PointerEvent e) => Calls.Add($"drag {e.Delta.X}");
        public void OnEndDrag(in PointerEvent e) => Calls.Add($"end {e.Position.X}");
    }

    /// <summary>
    /// Records enter and exit with the object's name and the pointer id, which is -1 for the mouse.
    /// </summary>
    private sealed class HoverProbe : Behaviour, IPointerHoverHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerEnter(in PointerEvent e) => Calls.Add($"enter {Name} {e.PointerId}");
        public void OnPointerExit(in PointerEvent e) => Calls.Add($"exit {Name} {e.PointerId}");
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_button()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var button = UiRig.Control<Button>(canvas, "btn_ok", 100, 100, 200, 50);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        rig.Click(150, 120);
        Assert.Equal(1, clicks);

        rig.Click(150, 120, upX: 600, upY: 600); // went down on it, came up elsewhere
        rig.Click(600, 600, upX: 150, upY: 120); // went down elsewhere, came up on it
        Assert.Equal(1, clicks);

        // Touches work the same, each with its own id.
        rig.TouchDown(3, 120, 110);
        // A touch that lifts where it went down counts as a click without any mouse event.
        rig.TouchUp(3);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Clicks_reach_the_button_through_its_child_graphics_and_the_topmost_graphic_wins()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var button = UiRig.Control<Button>(canvas, "btn_a", 100, 100, 200, 50);
        var caption = UiRig.Rect(button, "txt_a", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 30)).SceneObject.Add<Label>();
        caption.Text = "A";
        var cover = UiRig.Control<Button>(canvas, "btn_cover", 250, 100, 100, 50); // later sibling: drawn and hit on top
        int a = 0, c = 0;
        button.Clicked.AddListener(() => a++);
        cover.Clicked.AddListener(() => c++);

        // The caption is centred on the button and covers x 150 to 250, so it is the graphic hit
        // here; the click then passes up to its parent.
        rig.Click(200, 125); // on the caption, which has no handler: the button gets it
        // The button ends at x 300 and the cover starts at 250, so 275 lies in both; the cover,
        // being the later sibling, takes the click.
        rig.Click(275, 125); // where both overlap
        Assert.Equal((1, 1), (a, c));

        // A graphic that does not catch pointers is left out of the hit test but is not hidden, so
        // the same point now reaches the button underneath.
        cover.SceneObject.Get<Image>()!.CatchesPointer = false; // now it lets pointers through
        rig.Click(275, 125);
        Assert.Equal((2, 1), (a, c));
    }

    [Fact]
    public void A_disabled_button_gets_no_click_but_still_covers_what_is_below()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var below = UiRig.Control<Button>(canvas, "below", 0, 0, 400, 400);
        var button = UiRig.Control<Button>(canvas, "btn", 100, 100, 100, 100);
        int belowClicks = 0, clicks = 0;
        below.Clicked.AddListener(() => belowClicks++);
        button.Clicked.AddListener(() => clicks++);

        button.Interactable = false;
        // The disabled button is still the topmost hit, so the click is used up there and does not
        // fall through to the larger button behind it.
        rig.Click(150, 150);
        Assert.Equal((0, 0), (clicks, belowClicks));
        // The disabled look is read from the draw list, as the alpha of the colour the button's
        // image would be drawn with.
        Assert.Equal(button.DisabledTint.A, FindItem(rig, button.SceneObject.Get<Image>()!).Color.A, 3);

        button.Interactable = true;
        rig.Click(150, 150);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Rebuilds the draw list on each call, so the item reflects the current state of the controls.
    /// It returns the first item for the graphic and fails the test by name if there is none.
    /// </summary>
    private static UiDrawItem FindItem(UiRig rig, Graphic g)
    {
        foreach (var item in rig.Ui.BuildDrawList().Items) if (item.Graphic == g) return item;
        throw new Xunit.Sdk.XunitException($"{g.Name} is not in the draw list");
    }

    [Fact]
    public void Press_button_reports_down_and_up_wherever_the_pointer_is_released()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var shot = UiRig.Control<PressButton>(canvas, "btn_shot", 1000, 100, 150, 150);
        var events = new List<bool>();
        shot.Pressed.AddListener(events.Add);

        rig.TouchDown(1, 1050, 150);
        Assert.Equal(new[] { true }, events);
        // Leaving the button does not end the hold; only the release of the same touch does,
        // wherever it happens.
        rig.TouchMove(1, 300, 300); // slides off while held
        Assert.Equal(new[] { true }, events);
        rig.TouchUp(1);
        Assert.Equal(new[] { true, false }, events);

        // Two fingers: held from the first down to the last up.
        events.Clear();
        rig.TouchDown(1, 1050, 150);
        rig.TouchDown(2, 1100, 200);
        // The second finger still holds the button, so lifting the first reports nothing. The pair
        // gives one true and one false, not two of each.
        rig.TouchUp(1);
        Assert.Equal(new[] { true }, events);
        rig.TouchUp(2);
        Assert.Equal(new[] { true, false }, events);

        // Hidden while held: the hold ends, it does not stick.
        events.Clear();
        rig.TouchDown(1, 1050, 150);
        // Deactivating reports the release at once, without waiting for a frame. The later touch
        // up must not report it a second time.
        shot.SceneObject.SetActive(false);
        Assert.Equal(new[] { true, false }, events);
        rig.TouchUp(1);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_take_the_press_from_a_button_below()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var list = UiRig.Control<DragProbe>(canvas, "list", 0, 0, 500, 500);
        // The button is a child of the drag probe, so a press lands on the button while a drag can
        // be handed to the list around it.
        var item = UiRig.Control<Button>(list, "btn_item", 50, 50, 100, 100);
        int clicks = 0;
        item.Clicked.AddListener(() => clicks++);

        rig.TouchDown(0, 100, 100);
        rig.TouchMove(0, 105, 100); // under the threshold: still a press
        Assert.Empty(list.Calls);
        Assert.True(item.IsPressed);
        rig.TouchMove(0, 125, 100);
        // Begin reports the current position, 125. The first delta is 20, measured from the last
        // move at 105 and not from the press at 100.
        Assert.Equal(new[] { "begin 125", "drag 20" }, list.Calls);
        Assert.False(item.IsPressed);
        rig.TouchMove(0, 140, 100);
        rig.TouchUp(0);
        Assert.Equal(new[] { "begin 125", "drag 20", "drag 15", "end 140" }, list.Calls);
        Assert.Equal(0, clicks); // the drag took the press, so releasing over the button is no click

        // A press without movement clicks as usual, so the earlier drag has left no state behind
        // that blocks the button.
        rig.TouchDown(0, 100, 100);
        rig.TouchUp(0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_answered_per_touch_id()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var hud = UiRig.Control<Button>(canvas, "btn_reload", 0, 0, 200, 200);
        var deco = UiRig.Rect(canvas, "img_deco", Vector2.Zero, Vector2.Zero, new(600, 0), new(100, 100)).SceneObject.Add<Image>();

        // The touches are queued on the backend directly, so the single step below handles all
        // three in the same frame.
        rig.Backend.TouchDown(1, new Vector2(100, 100)); // on the button
        rig.Backend.TouchDown(2, new Vector2(900, 500)); // on the 3D view
        rig.Backend.TouchDown(4, new Vector2(650, 50)); // on a plain image: it catches pointers too
        rig.Host.Step();
        Assert.True(rig.Ui.IsPointerOverUi(1));
        Assert.False(rig.Ui.IsPointerOverUi(2));
        Assert.True(rig.Ui.IsPointerOverUi(4));
        Assert.False(rig.Ui.IsPointerOverUi(3)); // no such touch

        rig.TouchMove(1, 500, 500); // slides off the control
        Assert.False(rig.Ui.IsPointerOverUi(1));
        rig.TouchMove(1, 100, 100);
        Assert.True(rig.Ui.IsPointerOverUi(1));

        // In the frame a finger lifts, it still answers for where it was.
        rig.TouchUp(1);
        Assert.True(rig.Ui.IsPointerOverUi(1));
        rig.Host.Step();
        // The lifted touch is remembered for that one frame only; after the next step its id
        // answers false, like an unknown one.
        Assert.False(rig.Ui.IsPointerOverUi(1));

        deco.CatchesPointer = false;
        // Touch 4 is still down and has not moved. The step tests it again, and the image no
        // longer counts.
        rig.Host.Step();
        Assert.False(rig.Ui.IsPointerOverUi(4));

        // The hovering mouse.
        rig.Backend.MoveMouse(new Vector2(50, 50));
        rig.Host.Step();
        Assert.True(rig.Ui.IsPointerOverUi(UiEventSystem.MousePointerId));
        rig.Backend.MoveMouse(new Vector2(900, 600));
        rig.Host.Step();
        Assert.False(rig.Ui.IsPointerOverUi());
        hud.SceneObject.SetActive(false);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hierarchy_under_the_pointer()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var panel = UiRig.Control<HoverProbe>(canvas, "panel", 0, 0, 400, 400);
        // The inner probe is a child of the panel and covers its lower-left corner, so at (50, 50)
        // the pointer is inside both.
        var inner = UiRig.Control<HoverProbe>(panel, "inner", 0, 0, 100, 100);
        var log = new List<string>();

        rig.Backend.MoveMouse(new Vector2(50, 50));
        rig.Host.Step();
        rig.Backend.MoveMouse(new Vector2(300, 300)); // leaves inner, stays in panel
        rig.Host.Step();
        rig.Backend.MoveMouse(new Vector2(900, 600));
        rig.Host.Step();
        // The calls are joined per probe, so the check covers the order within each probe but not
        // between them. The panel has a single enter because moving from its child onto itself is
        // not a new entry.
        log.AddRange(inner.Calls);
        log.Add("|");
        log.AddRange(panel.Calls);
        Assert.Equal(new[] { "enter inner -1", "exit inner -1", "|", "enter panel -1", "exit panel -1" }, log);
    }

    [Fact]
    public void Canvas_order_then_hierarchy_order_decide_draw_order_and_hits()
    {
        using var rig = new UiRig();
        var root = new SceneObject("UIMgr");
        // Popup is created first, yet its order of 1 puts it after the other three, which share
        // one order and follow their place under the root.
        var top = rig.Canvas("Popup", order: 1, parent: root.Transform);
        var screenA = rig.Canvas("ScreenA", parent: root.Transform);
        var fade = rig.Canvas("Fade", parent: root.Transform);
        var screenB = rig.Canvas("ScreenB", parent: root.Transform);
        var a = UiRig.Control<Button>(screenA, "a", 0, 0, 100, 100);
        var f = UiRig.Control<Button>(fade, "f", 0, 0, 100, 100);
        var b = UiRig.Control<Button>(screenB, "b", 0, 0, 100, 100);
        var p = UiRig.Control<Button>(top, "p", 0, 0, 100, 100);
        // The popup's button is drawn last but lets pointers through, so the hit test can return
        // the topmost button among the canvases below it.
        p.SceneObject.Get<Image>()!.CatchesPointer = false;

        rig.Ui.Refresh();
        Assert.Equal(new[] { "ScreenA", "Fade", "ScreenB", "Popup" }, rig.Ui.Canvases.Select(c => c.Name));
        // The point lies inside all four buttons. ScreenB is the last canvas of the shared order,
        // so its button is hit.
        Assert.Equal("b", rig.Ui.Raycast(new Vector2(50, 50))!.Name);

        // Moving the fade layer to the end of its parent's children puts it over every screen of the same order.
        fade.Transform.MoveToLast();
        rig.Ui.Refresh();
        Assert.Equal(new[] { "ScreenA", "ScreenB", "Fade", "Popup" }, rig.Ui.Canvases.Select(c => c.Name));
        Assert.Equal("f", rig.Ui.Raycast(new Vector2(50, 50))!.Name);
        var names = new List<string>();
        foreach (var item in rig.Ui.DrawList.Items) names.Add(item.Graphic.Name);
        Assert.Equal(new[] { "a", "b", "f", "p" }, names);

        // Sibling order inside one canvas is draw order too.
        var a2 = UiRig.Control<Button>(screenA, "a2", 0, 0, 100, 100);
        // ScreenA is drawn first, so its items open the list: "a" at index 0 and the newly added
        // "a2" at index 1.
        Assert.Equal("a2", rig.Ui.BuildDrawList()[1].Graphic.Name);
        // Becoming the first sibling puts "a2" behind "a", and the rebuilt list swaps the two.
        a2.Transform.SiblingIndex = 0;
        Assert.Equal("a2", rig.Ui.BuildDrawList()[0].Graphic.Name);
        Assert.Equal("a", rig.Ui.DrawList[1].Graphic.Name);
        _ = a; _ = f;
    }
}
