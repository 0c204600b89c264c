/*
 * Plugs scripted gamepads into a headless host and checks what the input system reports after each
 * step: connection, buttons, axes and the pad last used. xUnit makes a new instance of the class
 * for each test, so host, backend and input start fresh every time. Changes made to the backend
 * show up in the input only once a frame has polled it.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Xunit;

namespace Velmor.Engine.Tests.Inputs;

public class GamepadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedInputBackend _pads = new();
    private readonly Velmor.Engine.Input.Input _input;

    public GamepadTests()
    {
        var sys = _host.Engine.GetSystem<InputSystem>();
        // Put in place before the first step, so every poll in these tests reads the scripted
        // pads.
        sys.Backend = _pads;
        _input = sys.Input;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_pad_plugged_in_mid_run_works_at_once_and_hot_plugging_is_logged()
    {
        _host.Step();
        Assert.Equal(4, _input.Gamepads.Length);
        foreach (var pad in _input.Gamepads) Assert.False(pad.Connected);
        Assert.Equal(-1, _input.LastUsedGamepad);

        // Scheduled for frame 3. One frame has run already, so the second of the two steps below
        // is the one that plugs the pad in.
        _pads.At(3, b => { b.ConnectGamepad(2, "Test Pad"); b.GamepadButtonDown(2, GamepadButton.A); });
        _host.Step(); _host.Step();
        var p = _input.GetGamepad(2);
        Assert.True(p.Connected && p.ConnectedThisFrame && p.ButtonPressed(GamepadButton.A) && p.ButtonHeld(GamepadButton.A));
        Assert.Equal("Test Pad", p.Name);
        Assert.Equal(2, _input.LastUsedGamepad);

        _host.Step();
        // The "this frame" flags last for a single frame, while the held state stays until the
        // button is released.
        Assert.False(p.ConnectedThisFrame || p.ButtonPressed(GamepadButton.A));
        Assert.True(p.ButtonHeld(GamepadButton.A));

        // Unplugged while A is held: the button is released and the player's pad reads as lost.
        _pads.DisconnectGamepad(2);
        _host.Step();
        Assert.False(p.Connected);
        Assert.True(p.DisconnectedThisFrame && p.ButtonReleased(GamepadButton.A) && !p.ButtonHeld(GamepadButton.A));
        Assert.True(_input.LastUsedGamepadLost);
        // The name is cleared on disconnection, yet the log line below still carries the name the
        // pad had.
        Assert.Equal("", p.Name);
        _host.Step();
        Assert.False(_input.LastUsedGamepadLost);

        Assert.Equal(new[] { "Gamepad 2 connected: Test Pad", "Gamepad 2 disconnected: Test Pad" },
            _host.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Gamepad")));
        // Slots run from 0 to 3, so 4 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.GetGamepad(4));
    }

    /// <summary>
    /// Sticks are clamped to -1 to 1 and triggers to 0 to 1, so a trigger at -0.4 reads 0. NaN
    /// reads 0 too and so cannot spread into game code.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.RightX, 0.7f, 0.7f)]
    [InlineData(GamepadAxis.LeftY, -1.5f, -1f)]
    [InlineData(GamepadAxis.RightTrigger, 1f, 1f)]
    [InlineData(GamepadAxis.LeftTrigger, -0.4f, 0f)]
    [InlineData(GamepadAxis.RightY, float.NaN, 0f)]
    public void Axes_read_within_their_range(GamepadAxis axis, float raw, float read)
    {
        _pads.ConnectGamepad(0);
        _pads.SetGamepadAxis(0, axis, raw);
        _host.Step();
        Assert.Equal(read, _input.GetGamepad(0).Axis(axis), 4);
        // A pad counts as used only once an axis reaches the threshold in either direction; a
        // value read as 0 leaves the last used pad at -1.
        Assert.Equal(Math.Abs(read) >= Gamepad.UseThreshold ? 0 : -1, _input.LastUsedGamepad);
    }

    [Fact]
    public void Scripting_a_pad_that_is_not_plugged_in_is_refused()
    {
        // Throws instead of ignoring the press, so a script that forgets to connect the pad fails
        // where the mistake is.
        var e = Assert.Throws<InvalidOperationException>(() => _pads.GamepadButtonDown(1, GamepadButton.Start));
        Assert.Contains("Gamepad 1 is not connected", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => _pads.ConnectGamepad(4));
    }

    [Fact]
    public void Polling_pads_allocates_nothing()
    {
        for (int slot = 0; slot < 4; slot++) _pads.ConnectGamepad(slot);
        // Lets connection handling and its log lines happen before the measurement starts.
        for (int i = 0; i < 5; i++) _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            bool down = (i & 1) == 0;
            if (down) _pads.GamepadButtonDown(i & 3, GamepadButton.RightTrigger); else _pads.GamepadButtonUp(i & 3, GamepadButton.RightTrigger);
            // Climbs from 0 to 0.99, so the axis has a new value to read in every measured frame.
            _pads.SetGamepadAxis(1, GamepadAxis.RightX, i / 100f);
            _host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
