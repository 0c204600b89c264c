using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Input;

/// <summary>
/// One gamepad slot as the game reads it this frame: whether a pad is connected there, its name,
/// held, pressed and released buttons and its axes. A slot keeps its object for the whole run; a
/// pad plugged in later fills the same slot, so readers may hold on to it.
/// </summary>
public sealed class Gamepad
{
    /// <summary>Number of buttons tracked per pad (every <see cref="GamepadButton"/> is below it).</summary>
    public const int ButtonCount = (int)GamepadButton.RightStick + 1;
    public const int AxisCount = (int)GamepadAxis.RightTrigger + 1;
    /// <summary>An axis moved past this counts as the pad being used (for <see cref="Input.LastUsedGamepad"/>).</summary>
    public const float UseThreshold = 0.5f;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _pressed = new bool[ButtonCount];
    private readonly bool[] _released = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];

    internal Gamepad(int slot) => Slot = slot;

    public int Slot { get; }
    public bool Connected { get; private set; }
    /// <summary>The name the device gives (empty while nothing is connected).</summary>
    public string Name { get; private set; } = "";
    /// <summary>True in the frame the pad was plugged in.</summary>
    public bool ConnectedThisFrame { get; private set; }
    /// <summary>True in the frame the pad was unplugged.</summary>
    public bool DisconnectedThisFrame { get; private set; }

    public bool ButtonHeld(GamepadButton button) { int i = (int)button; return (uint)i < ButtonCount && _held[i]; }
    /// <summary>True in the frame the button went down.</summary>
    public bool ButtonPressed(GamepadButton button) { int i = (int)button; return (uint)i < ButtonCount && _pressed[i]; }
    /// <summary>True in the frame the button went up (also when the pad was unplugged while it was held).</summary>
    public bool ButtonReleased(GamepadButton button) { int i = (int)button; return (uint)i < ButtonCount && _released[i]; }
    /// <summary>The axis now: sticks -1..1 (right/up positive), triggers 0..1. Raw, without a dead zone.</summary>
    public float Axis(GamepadAxis axis) { int i = (int)axis; return (uint)i < AxisCount ? _axes[i] : 0f; }

    /// <summary>True when a button went down this frame.</summary>
    public bool AnyButtonPressed
    {
        get { for (int i = 0; i < ButtonCount; i++) if (_pressed[i]) return true; return false; }
    }

    /// <summary>Derives this frame's state from the slot's raw report; returns true when the pad was used.</summary>
    internal bool Update(InputFrame frame)
    {
        bool now = frame.PadConnected[Slot];
        ConnectedThisFrame = now && !Connected;
        DisconnectedThisFrame = !now && Connected;
        if (ConnectedThisFrame)
        {
            Name = frame.PadNames[Slot] ?? "";
            Log.Info($"Gamepad {Slot} connected: {Name}");
        }
        else if (DisconnectedThisFrame)
        {
            Log.Info($"Gamepad {Slot} disconnected: {Name}");
            Name = "";
        }
        Connected = now;

        bool used = false;
        int b0 = Slot * ButtonCount;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool was = _held[i];
            bool held = now && frame.PadButtons[b0 + i];
            _pressed[i] = held && !was;
            _released[i] = was && !held;
            _held[i] = held;
            used |= _pressed[i];
        }
        int a0 = Slot * AxisCount;
        for (int i = 0; i < AxisCount; i++)
        {
            float v = now ? frame.PadAxes[a0 + i] : 0f;
            v = float.IsNaN(v) ? 0f : Math.Clamp(v, i >= (int)GamepadAxis.LeftTrigger ? 0f : -1f, 1f);
            _axes[i] = v;
            used |= MathF.Abs(v) >= UseThreshold;
        }
        return used;
    }
}
