/*
 * Checks how raylib's device state turns into the engine's input, without opening a window. Each
 * test edits a RaylibDeviceState through Frame, which starts a new poll, applies the edit and
 * steps a headless engine; the engine then polls DeviceBackend, which runs the real
 * RaylibInputDevice conversion. Assertions read the resulting input object. The device state lives
 * as long as the test, so keys, buttons and positions set in one frame stay set in the next until
 * they are changed.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.Raylib;
using Velmor.Engine.UI;
using Xunit;
using Rl = Raylib_cs;
using InputState = Velmor.Engine.Input.Input;

namespace Velmor.Desktop.Tests;

/// <summary>The window's device state, as raylib would report it, through the real conversion into the engine's input.</summary>
public class RaylibInputTests : IDisposable
{
    private sealed class DeviceBackend : IInputBackend
    {
        public readonly RaylibDeviceState State = new();
        /// <summary>
        /// Only the source of the state is simulated; the conversion called here is the code under
        /// test.
        /// </summary>
        public void Poll(InputFrame frame) => RaylibInputDevice.Write(State, frame);
    }

    private readonly HeadlessHost _host = new();
    private readonly DeviceBackend _device = new();
    private readonly InputState _input;

    public RaylibInputTests()
    {
        // The default for every test is a 1280 by 720 window with the cursor inside it; tests
        // override what they need in their first frame.
        _device.State.WindowSize = new Vector2(1280, 720);
        _device.State.CursorOnScreen = true;
        _input = _host.Engine.AddUi(_device).Input;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>One poll: what happened since the last one, then an engine frame.</summary>
    private void Frame(Action<RaylibDeviceState>? change = null)
    {
        // BeginPoll has to come before the change, so that presses and text queued by the change
        // belong to this poll and not to the one before. The step comes last because it is what
        // makes the engine read the state.
        _device.State.BeginPoll();
        change?.Invoke(_device.State);
        _host.Step();
    }

    [Theory]
    [InlineData(1280, 720, 100, 20, 100, 700)]
    [InlineData(1920, 1080, 100, 20, 100, 1060)]
    [InlineData(1280, 720, 0, 720, 0, 0)]
    public void The_mouse_is_reported_from_the_bottom_left_of_the_window(int w, int h, float wx, float wy, float ex, float ey)
    {
        // The expected y is the window height minus the raylib y: 720 - 20 = 700, 1080 - 20 =
        // 1060, and 720 - 720 = 0 at the bottom edge.
        Frame(s => { s.WindowSize = new Vector2(w, h); s.MousePosition = new Vector2(wx, wy); });
        Assert.Equal(new Vector2(w, h), _input.ScreenSize);
        Assert.Equal(new Vector2(ex, ey), _input.MousePosition);
        // Moving down the window is moving down the screen: "Mouse Y" goes negative.
        Frame(s => s.MousePosition = new Vector2(wx, wy + 10));
        // Ten pixels down is -10 before scaling; the last argument compares to five decimals,
        // since the axis is a float.
        Assert.Equal(-10 * InputState.MouseAxisScale, _input.Axis("Mouse Y"), 5);
    }

    [Fact]
    public void Keys_buttons_wheel_and_text_arrive_in_the_engines_numbering()
    {
        Frame(s =>
        {
            s.SetKey(Rl.KeyboardKey.A, true);
            s.SetKey(Rl.KeyboardKey.One, true);
            s.SetKey(Rl.KeyboardKey.F12, true);
            // Space went down and up again before this poll: still a press.
            s.QueuePressed(Rl.KeyboardKey.Space);
            s.ButtonsDown[3] = true; // the side button
            s.Wheel = new Vector2(0, 2);
            s.QueueTyped('é');
            s.QueueTyped(0x1F600);
            s.QueueTyped(0xD800); // a lone surrogate is not text
        });
        Assert.True(_input.KeyHeld(KeyCode.A) && _input.KeyPressed(KeyCode.A));
        // Letter key codes are the lower-case characters, which is why the casts from char in this
        // class work.
        Assert.Equal('a', (char)KeyCode.A);
        Assert.True(_input.KeyHeld((KeyCode)'1'));
        Assert.True(_input.KeyPressed(KeyCode.F12));
        // A press and release inside one poll must show as pressed and released together, and
        // never as held.
        Assert.True(_input.KeyPressed(KeyCode.Space) && _input.KeyReleased(KeyCode.Space) && !_input.KeyHeld(KeyCode.Space));
        // The same button is visible in two ways: as mouse button 3 and as key code 326.
        Assert.True(_input.MouseButtonHeld(3) && _input.KeyHeld((KeyCode)326));
        Assert.Equal(2 * InputState.ScrollAxisScale, _input.Axis("Mouse ScrollWheel"), 5);
        // Text arrives in the order typed. U+1F600 becomes a surrogate pair in the UTF-16 text,
        // while the lone 0xD800 leaves nothing behind.
        Assert.Equal("é\U0001F600", _input.TypedText.ToString());

        Frame(s => s.SetKey(Rl.KeyboardKey.A, false));
        Assert.True(_input.KeyReleased(KeyCode.A) && !_input.KeyHeld(KeyCode.A));
        // The queued press lasts one frame only, whereas F12, which was never let go, stays held
        // without being pressed again.
        Assert.False(_input.KeyPressed(KeyCode.Space));
        Assert.True(_input.KeyHeld(KeyCode.F12) && !_input.KeyPressed(KeyCode.F12));
    }

    [Fact]
    public void Every_mapped_key_has_its_own_code_and_printable_keys_the_code_of_their_character()
    {
        var seen = new HashSet<KeyCode>();
        int mapped = 0;
        foreach (Rl.KeyboardKey key in Enum.GetValues<Rl.KeyboardKey>())
        {
            var code = RaylibInputDevice.CodeOf(key);
            // Keys the engine has no code for give None; they are skipped, or the second one would
            // look like a duplicate.
            if (code == KeyCode.None) continue;
            mapped++;
            Assert.True(seen.Add(code), $"{key} maps to {code}, which another key has already");
        }
        // Equal counts show that the walk over raylib's keys reached as many mapped keys as the
        // device says it has.
        Assert.Equal(RaylibInputDevice.MappedKeyCount, mapped);
        // Adding the offset works because raylib numbers its letter keys consecutively: 'c' is A +
        // 2.
        for (char c = 'a'; c <= 'z'; c++) Assert.Equal((KeyCode)c, RaylibInputDevice.CodeOf(Rl.KeyboardKey.A + (c - 'a')));
        foreach (var (key, ch) in new[] { (Rl.KeyboardKey.Zero, '0'), (Rl.KeyboardKey.Nine, '9'), (Rl.KeyboardKey.Space, ' '), (Rl.KeyboardKey.Comma, ','), (Rl.KeyboardKey.Slash, '/'), (Rl.KeyboardKey.Grave, '`') })
            Assert.Equal((KeyCode)ch, RaylibInputDevice.CodeOf(key));
        Assert.Equal(KeyCode.Escape, RaylibInputDevice.CodeOf(Rl.KeyboardKey.Escape));
    }

    [Fact]
    public void The_primary_button_clicks_a_canvas_button_under_the_pointer_and_keeps_the_touch_while_dragged_out()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.Add<UiRect>();
        canvasObj.Add<Canvas>();
        var b = new SceneObject("btn", canvasObj.Transform);
        var r = b.Add<UiRect>();
        // With anchors, pivot and position all zero, the button covers x from 0 to 100 and y from
        // 0 to 50, counted up from the bottom.
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(100, 50); // the bottom-left corner of the screen
        b.Add<Image>();
        int clicks = 0;
        b.Add<Button>().Clicked.Register(() => clicks++);
        var ui = _host.Engine.GetSystem<UiEventSystem>();

        // 695 pixels down a 720-pixel window is 25 up from the bottom: on the button.
        Frame(s => s.MousePosition = new Vector2(50, 695));
        Assert.True(ui.IsPointerOverUi());
        // Press and release go into separate frames so that the touch can be seen in its Began
        // phase; the click is checked once the release has been processed.
        Frame(s => s.ButtonsDown[0] = true);
        Assert.Equal(TouchPhase.Began, _input.GetTouch(0).Phase);
        Frame(s => s.ButtonsDown[0] = false);
        Assert.Equal(1, clicks);

        // 20 pixels down the window is near the top of the screen: nothing there.
        Frame(s => s.MousePosition = new Vector2(50, 20));
        Assert.False(ui.IsPointerOverUi());

        // Outside the window the mouse is gone, unless a button is held (a drag carries on).
        Frame(s => { s.CursorOnScreen = false; s.ButtonsDown[0] = true; });
        Assert.True(_input.MousePresent);
        Assert.Equal(1, _input.TouchCount);
        Frame(s => s.ButtonsDown[0] = false);
        // In the release frame the mouse is already gone, yet the touch can still be read with its
        // Ended phase, so a drag that finishes outside the window gets its end.
        Assert.False(_input.MousePresent);
        Assert.Equal(TouchPhase.Ended, _input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_captured_cursor_is_always_present_and_reported_captured()
    {
        // The cursor is deliberately marked as off the screen: capture alone must keep the mouse
        // present.
        Frame(s => { s.Captured = true; s.CursorOnScreen = false; s.MousePosition = new Vector2(640, 360); });
        Assert.True(_input.MousePresent);
        Assert.True(_input.CursorCaptured);
        // This frame only sets the starting point; the next one moves by 30 and -20 in raylib's
        // terms, which is (30, 20) with y pointing up.
        Frame(s => s.MousePosition = new Vector2(2000, -500)); // a captured cursor's position is virtual
        Frame(s => s.MousePosition = new Vector2(2030, -520));
        Assert.Equal(new Vector2(30, 20), _input.MouseDelta);
        // CursorOnScreen is still false from the first frame, so once capture ends nothing keeps
        // the mouse present.
        Frame(s => { s.Captured = false; s.Focused = false; });
        Assert.False(_input.CursorCaptured || _input.Focused || _input.MousePresent);
    }

    [Fact]
    public void Raylib_pads_read_in_engine_terms()
    {
        Frame(s =>
        {
            // The second slot is used so that a mix-up of pad indexes shows: pad 0 must stay
            // disconnected at the end.
            s.PadAvailable[1] = true;
            s.PadNames[1] = "Xbox Controller";
            s.SetPadButton(1, Rl.GamepadButton.RightFaceDown, true);
            s.SetPadButton(1, Rl.GamepadButton.MiddleRight, true);
            s.SetPadButton(1, Rl.GamepadButton.LeftFaceLeft, true);
            s.SetPadAxis(1, Rl.GamepadAxis.RightY, 0.8f);
            s.SetPadAxis(1, Rl.GamepadAxis.LeftX, -0.25f);
            s.SetPadAxis(1, Rl.GamepadAxis.RightTrigger, 1f);
            s.SetPadAxis(1, Rl.GamepadAxis.LeftTrigger, -1f);
        });
        var pad = _input.GetGamepad(1);
        Assert.True(pad.Connected);
        Assert.Equal("Xbox Controller", pad.Name);
        Assert.True(pad.ButtonPressed(GamepadButton.A) && pad.ButtonHeld(GamepadButton.Start) && pad.ButtonHeld(GamepadButton.DPadLeft));
        // B and Back were never set, so a button mapped to the wrong neighbour would be caught
        // here.
        Assert.False(pad.ButtonHeld(GamepadButton.B) || pad.ButtonHeld(GamepadButton.Back));
        Assert.Equal(-0.8f, pad.Axis(GamepadAxis.RightY), 4); // raylib's y grows downwards
        Assert.Equal(-0.25f, pad.Axis(GamepadAxis.LeftX), 4);
        Assert.Equal(1f, pad.Axis(GamepadAxis.RightTrigger), 4);
        Assert.Equal(0f, pad.Axis(GamepadAxis.LeftTrigger), 4); // triggers rest at -1 in raylib
        Assert.False(_input.GetGamepad(0).Connected);

        // Only availability changes; the button and axis values remain in the device state. The
        // engine must still report the button as released and the axis as 0. The pad object
        // fetched earlier shows the new frame, so it needs no second lookup.
        Frame(s => s.PadAvailable[1] = false);
        Assert.True(pad.DisconnectedThisFrame && pad.ButtonReleased(GamepadButton.A));
        Assert.Equal(0f, pad.Axis(GamepadAxis.RightY));
    }
}
