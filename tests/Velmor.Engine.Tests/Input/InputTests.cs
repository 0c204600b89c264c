/*
 * Feeds scripted keyboard, mouse, touch and focus events into the input system of a headless
 * engine and compares what it reports frame by frame. A Rig joins the host, the scripted backend
 * and the Input object that the tests read. Events queued before a Step are taken in by that
 * step's poll, so the order of queueing and stepping is part of what is tested. Several tests
 * write a frame's state as a short string, which lets a whole sequence be compared at once.
 */
using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Xunit;
using InputState = Velmor.Engine.Input.Input;

namespace Velmor.Engine.Tests.Inputs;

public class InputTests
{
    /// <summary>
    /// Owns the engine for one test. Disposing the rig disposes the host, so tests hold it with
    /// using.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedInputBackend Backend = new();
        public readonly InputState Input;

        public Rig()
        {
            var sys = Host.Engine.GetSystem<InputSystem>();
            // The backend goes in before the first Step, so poll 1 already reads the script. The
            // frame numbers given to At depend on that.
            sys.Backend = Backend;
            Input = sys.Input;
        }

        public void Dispose() => Host.Dispose();
    }

    // The engine's key numbering is a contract with content and key bindings.
    [Theory]
    [InlineData(KeyCode.A, 97)]
    [InlineData(KeyCode.D, 100)]
    [InlineData(KeyCode.Z, 122)]
    [InlineData(KeyCode.Alpha0, 48)]
    [InlineData(KeyCode.Alpha1, 49)]
    [InlineData(KeyCode.Alpha9, 57)]
    [InlineData(KeyCode.Mouse0, 323)]
    [InlineData(KeyCode.Mouse2, 325)]
    [InlineData(KeyCode.Backspace, 8)]
    [InlineData(KeyCode.Tab, 9)]
    [InlineData(KeyCode.Return, 13)]
    [InlineData(KeyCode.Escape, 27)]
    [InlineData(KeyCode.Space, 32)]
    [InlineData(KeyCode.Delete, 127)]
    [InlineData(KeyCode.Keypad0, 256)]
    [InlineData(KeyCode.KeypadEnter, 271)]
    [InlineData(KeyCode.UpArrow, 273)]
    [InlineData(KeyCode.DownArrow, 274)]
    [InlineData(KeyCode.RightArrow, 275)]
    [InlineData(KeyCode.LeftArrow, 276)]
    [InlineData(KeyCode.F1, 282)]
    [InlineData(KeyCode.F11, 292)]
    [InlineData(KeyCode.F12, 293)]
    [InlineData(KeyCode.LeftShift, 304)]
    [InlineData(KeyCode.LeftAlt, 308)]
    public void Key_codes_use_the_classic_numbering(KeyCode key, int code) => Assert.Equal(code, (int)key);

    /// <summary>
    /// Script numbers count steps: an event given to At(2) shows up after the second Step. R is
    /// down from 2 to 4, and F goes down and up inside 6.
    /// </summary>
    [Fact]
    public void Keys_report_pressed_held_and_released_on_the_right_frames()
    {
        using var rig = new Rig();
        rig.Backend.At(2, b => b.KeyDown(KeyCode.R)).At(4, b => b.KeyUp(KeyCode.R)).At(6, b => b.Tap(KeyCode.F));
        var seen = new List<string>();
        for (int frame = 1; frame <= 7; frame++)
        {
            rig.Host.Step();
            var i = rig.Input;
            // Letters before the slash belong to the R key and those after it to F: P pressed, H
            // held, R released. So 2:PH/ means the R key went down on frame 2 and already counts
            // as held.
            seen.Add($"{frame}:{(i.KeyPressed(KeyCode.R) ? "P" : "")}{(i.KeyHeld(KeyCode.R) ? "H" : "")}{(i.KeyReleased(KeyCode.R) ? "R" : "")}"
                + $"/{(i.KeyPressed(KeyCode.F) ? "P" : "")}{(i.KeyHeld(KeyCode.F) ? "H" : "")}{(i.KeyReleased(KeyCode.F) ? "R" : "")}");
        }
        // A tap (down and up between two frames) is pressed and released in one frame, never held.
        Assert.Equal(new[] { "1:/", "2:PH/", "3:H/", "4:R/", "5:/", "6:/PR", "7:/" }, seen);
        Assert.False(rig.Input.KeyHeld((KeyCode)9999));
        Assert.False(rig.Input.KeyPressed((KeyCode)(-3)));
    }

    /// <summary>
    /// W marks AltEnterPressed and the star AnyKeyPressed. Enter pressed under Alt gives no press,
    /// hold or release, not even after Alt goes up on frame 3, and no star on frame 2. The Enter of
    /// frame 6 is reported because the first one was let go on 4.
    /// </summary>
    [Fact]
    public void The_enter_of_alt_enter_is_the_windows_until_it_is_let_go_and_a_plain_enter_is_reported()
    {
        using var rig = new Rig();
        // Alt down, Enter down (Alt+Enter), Alt up while Enter is held, Enter up; then a plain Enter.
        rig.Backend.At(1, b => b.KeyDown(KeyCode.LeftAlt)).At(2, b => b.KeyDown(KeyCode.Return)).At(3, b => b.KeyUp(KeyCode.LeftAlt))
            .At(4, b => b.KeyUp(KeyCode.Return)).At(6, b => b.KeyDown(KeyCode.Return)).At(7, b => b.KeyUp(KeyCode.Return))
            .At(8, b => { b.KeyDown(KeyCode.RightAlt); b.Tap(KeyCode.KeypadEnter); });
        var seen = new List<string>();
        for (int frame = 1; frame <= 9; frame++)
        {
            rig.Host.Step();
            var i = rig.Input;
            seen.Add($"{frame}:{(i.AltEnterPressed ? "W" : "")}{(i.KeyPressed(KeyCode.Return) ? "P" : "")}{(i.KeyHeld(KeyCode.Return) ? "H" : "")}{(i.KeyReleased(KeyCode.Return) ? "R" : "")}"
                + $"{(i.KeyPressed(KeyCode.KeypadEnter) || i.KeyReleased(KeyCode.KeypadEnter) ? "K" : "")}{(i.AnyKeyPressed ? "*" : "")}");
        }
        Assert.Equal(new[] { "1:*", "2:W", "3:", "4:", "5:", "6:PH*", "7:R", "8:W*", "9:" }, seen);
    }

    [Fact]
    public void Mouse_buttons_are_keys_too()
    {
        using var rig = new Rig();
        rig.Backend.MouseDown(0);
        rig.Host.Step();
        Assert.True(rig.Input.MouseButtonDown(0));
        Assert.True(rig.Input.KeyPressed(KeyCode.Mouse0));
        Assert.True(rig.Input.AnyKeyPressed);
        rig.Backend.MouseUp(0);
        rig.Host.Step();
        Assert.True(rig.Input.MouseButtonUp(0));
        Assert.False(rig.Input.MouseButtonHeld(0));
    }

    /// <summary>
    /// The expected values show a scale of 0.1: 10 across reads 1, 5 down reads -0.5 and a scroll
    /// of 2 reads 0.2.
    /// </summary>
    [Fact]
    public void Axes_read_mouse_movement_wheel_and_direction_keys()
    {
        using var rig = new Rig();
        rig.Backend.MoveMouse(new Vector2(100, 100));
        rig.Host.Step();
        Assert.Equal(0f, rig.Input.Axis("Mouse X")); // no movement on the first frame the mouse is seen

        rig.Backend.MoveMouse(new Vector2(110, 95));
        rig.Backend.Scroll(2);
        rig.Host.Step();
        Assert.Equal(1f, rig.Input.Axis("Mouse X"), 4);
        Assert.Equal(-0.5f, rig.Input.Axis("Mouse Y"), 4); // moving down reads negative (y up)
        Assert.Equal(0.2f, rig.Input.Axis("Mouse ScrollWheel"), 4);

        rig.Backend.KeyDown(KeyCode.A);
        rig.Backend.KeyDown(KeyCode.UpArrow);
        rig.Host.Step();
        // Movement and wheel belong to one poll and fall back to 0 without a new event, while a
        // held key keeps its axis at -1 or 1.
        Assert.Equal((0f, 0f), (rig.Input.Axis("Mouse X"), rig.Input.Axis("Mouse ScrollWheel")));
        Assert.Equal((-1f, 1f), (rig.Input.Axis("Horizontal"), rig.Input.Axis("Vertical")));
        // A is still down, so left and right cancel: -1 + 1 = 0.
        rig.Backend.KeyDown(KeyCode.D);
        rig.Host.Step();
        Assert.Equal(0f, rig.Input.Axis("Horizontal"));

        // Asked twice because the error must be logged once, while both reads give 0.
        Assert.Equal(0f, rig.Input.Axis("Mouse Z"));
        Assert.Equal(0f, rig.Input.Axis("Mouse Z"));
        Assert.Single(rig.Host.Log.Texts(Diagnostics.LogLevel.Error), t => t.Contains("unknown axis 'Mouse Z'"));
    }

    /// <summary>
    /// Writes id, phase, position and the x part of the delta in the order Touches lists them, so
    /// the expected strings also pin that order. No touches give an empty string.
    /// </summary>
    private static string Describe(InputState input)
    {
        var parts = new List<string>();
        foreach (var t in input.Touches) parts.Add($"{t.Id}:{t.Phase}@{t.Position.X},{t.Position.Y}d{t.DeltaPosition.X}");
        return string.Join(" ", parts);
    }

    [Fact]
    public void Touches_move_through_their_phases()
    {
        using var rig = new Rig();
        var log = new List<string>();
        void Step() { rig.Host.Step(); log.Add(Describe(rig.Input)); }

        rig.Backend.TouchDown(5, new Vector2(10, 10)); Step();
        Step();
        rig.Backend.TouchDown(7, new Vector2(300, 40));
        rig.Backend.TouchMove(5, new Vector2(25, 10)); Step();
        // A lifted touch stays listed for one more step at its last position, now behind the touch
        // that is still down.
        rig.Backend.TouchUp(5); Step();
        rig.Backend.TouchCancel(7); Step();
        Step();
        Assert.Equal(new[]
        {
            "5:Began@10,10d0",
            "5:Stationary@10,10d0",
            "5:Moved@25,10d15 7:Began@300,40d0",
            "7:Stationary@300,40d0 5:Ended@25,10d0",
            "7:Canceled@300,40d0",
            "",
        }, log);
        Assert.Equal(0, rig.Input.TouchCount);
    }

    [Fact]
    public void The_primary_mouse_button_drives_touch_zero()
    {
        using var rig = new Rig();
        rig.Backend.MoveMouse(new Vector2(50, 60));
        rig.Backend.MouseDown();
        rig.Host.Step();
        Assert.Equal(new Touch(0, new Vector2(50, 60), Vector2.Zero, TouchPhase.Began, TouchSource.Mouse), rig.Input.GetTouch(0));
        rig.Backend.MoveMouse(new Vector2(80, 60));
        rig.Host.Step();
        Assert.Equal(TouchPhase.Moved, rig.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(30, 0), rig.Input.GetTouch(0).DeltaPosition);
        rig.Backend.MouseUp();
        rig.Host.Step();
        Assert.Equal(TouchPhase.Ended, rig.Input.GetTouch(0).Phase);
        rig.Host.Step();
        Assert.Equal(0, rig.Input.TouchCount);

        // A click within one poll still begins and then ends the touch.
        rig.Backend.Tap(KeyCode.Mouse0);
        // The release of the tap is held over to the next step, unlike a key tap, which reports
        // press and release in one frame. Code that follows touches thus sees Began before Ended.
        rig.Host.Step();
        Assert.Equal(TouchPhase.Began, rig.Input.GetTouch(0).Phase);
        rig.Host.Step();
        Assert.Equal(TouchPhase.Ended, rig.Input.GetTouch(0).Phase);

        // A real finger with id 0 wins over the mouse.
        rig.Backend.MouseDown();
        rig.Backend.TouchDown(0, new Vector2(1, 2));
        rig.Host.Step();
        Assert.Equal(1, rig.Input.TouchCount);
        Assert.Equal(TouchSource.Finger, rig.Input.GetTouch(0).Source);

        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Input.GetTouch(5));
    }

    [Fact]
    public void A_captured_cursor_only_moves_it_touches_and_hovers_nothing_and_focus_loss_frees_it()
    {
        using var rig = new Rig();
        var canvas = new SceneObject("Canvas").Add<Velmor.Engine.UI.Canvas>();
        var b = new SceneObject("btn", canvas.Transform);
        var r = b.Add<Velmor.Engine.UI.UiRect>();
        // Anchors and pivot at zero put a corner of the 400 x 400 button at the screen origin, so
        // the cursor at (100, 100) lies over it.
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(400, 400);
        b.Add<Velmor.Engine.UI.Image>();
        int clicks = 0;
        b.Add<Velmor.Engine.UI.Button>().Clicked.Register(() => clicks++);
        var ui = rig.Host.Engine.GetSystem<Velmor.Engine.UI.UiEventSystem>();
        rig.Backend.MoveMouse(new Vector2(100, 100));
        rig.Host.Step();
        Assert.True(ui.IsPointerOverUi());

        rig.Input.CaptureCursor = true;
        var deltas = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.Backend.MoveMouseBy(new Vector2(10, 0));
            rig.Host.Step();
            deltas.Add(rig.Input.MouseDelta.X);
        }
        // The capture lands at the next poll; its first two polls drop the movement (the cursor is moved then).
        Assert.True(rig.Backend.CursorCaptured && rig.Input.CursorCaptured);
        Assert.Equal(new[] { 0f, 0f, 10f, 10f }, deltas);
        Assert.False(ui.IsPointerOverUi());
        rig.Backend.MouseDown(0);
        rig.Host.Step();
        Assert.Equal(0, rig.Input.TouchCount);
        rig.Backend.MouseUp(0);
        rig.Host.Step();
        Assert.Equal(0, clicks);

        // Losing the focus frees the cursor while the game still asks for it; the focus back captures it again.
        rig.Backend.Focused = false;
        // CaptureCursor stays true through the loss, which is why regaining the focus captures
        // again without a new request.
        rig.Host.Step();
        Assert.False(rig.Input.CursorCaptured || rig.Input.Focused);
        Assert.True(ui.IsPointerOverUi());
        rig.Backend.Focused = true;
        rig.Host.Step();
        Assert.True(rig.Input.CursorCaptured);
        rig.Input.CaptureCursor = false;
        rig.Host.Step();
        Assert.False(rig.Backend.CursorCaptured);
        // Down and up go into separate steps, so the button sees a press and then a release. A
        // count of exactly 1 also shows that the click made during capture was not delivered late.
        rig.Backend.MouseDown(0);
        rig.Host.Step();
        rig.Backend.MouseUp(0);
        rig.Host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Input is read through the static Current here. With no scripted backend it must still
    /// answer: no key held, no touches and a 1280 x 720 screen.
    /// </summary>
    [Fact]
    public void Without_a_backend_nothing_is_held()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var input = InputState.Current;
        Assert.False(input.KeyHeld(KeyCode.A));
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(new Vector2(1280, 720), input.ScreenSize);
    }
}
