using System.Numerics;
using Velmor.Engine.Input;

namespace Velmor.VInput;

/// <summary>
/// The devices read through the <see cref="Bindings"/>, once a frame: for each action whether it
/// went down, went up or is held, from its keys and mouse buttons and from every connected pad,
/// and the pad's aim as a turn in mouse pixels. Keys keep the engine's own presses and releases (a
/// tap between two frames reports both); pad buttons and triggers are edges of their held state
/// (a trigger is held past half pull). The D-pad's left and right also move between covers, and 1
/// and 2 pick a weapon, while no action is bound to them.
/// </summary>
public sealed class ActionInput
{
    /// <summary>Radial dead zone of the aim stick, as a part of full tilt.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>Turn at full tilt and the default pad sensitivity.</summary>
    public const float PadTurnDegreesPerSecond = 180f;
    /// <summary>A trigger pulled this far counts as held.</summary>
    public const float TriggerHeld = 0.5f;

    private readonly bool[] _pressed = new bool[Bindings.ActionCount];
    private readonly bool[] _released = new bool[Bindings.ActionCount];
    private readonly bool[] _held = new bool[Bindings.ActionCount];
    private readonly bool[] _padHeld = new bool[Bindings.ActionCount];

    public ActionInput(Bindings bindings) => Bindings = bindings;

    public Bindings Bindings { get; }

    public bool Pressed(PlayerAction a) => _pressed[(int)a];
    public bool Released(PlayerAction a) => _released[(int)a];
    /// <summary>Held now, or pressed this frame (a tap that went down and up between two frames counts).</summary>
    public bool Held(PlayerAction a) => _held[(int)a];

    /// <summary>The pad's aim this frame in degrees (x right, y up), before the zoom's slowing.</summary>
    public Vector2 PadTurnDegrees { get; private set; }

    /// <summary>The mouse's movement this frame with "Invert mouse Y" applied (up positive).</summary>
    public Vector2 MouseLook { get; private set; }

    /// <summary>Whether a keyboard key (not a mouse button) bound to <paramref name="action"/> went down this frame.</summary>
    public bool KeyboardKeyPressed(Input input, PlayerAction action) => KeyboardKey(input, action, pressed: true);

    /// <summary>Whether a keyboard key (not a mouse button) bound to <paramref name="action"/> went up this frame.</summary>
    public bool KeyboardKeyReleased(Input input, PlayerAction action) => KeyboardKey(input, action, pressed: false);

    private bool KeyboardKey(Input input, PlayerAction action, bool pressed)
    {
        for (int s = 0; s < Bindings.KeySlots; s++)
        {
            var b = Bindings.Get(action, s);
            if (b.Kind == BoundKind.Key && !b.IsMouseButton && (pressed ? input.KeyPressed(b.Key) : input.KeyReleased(b.Key))) return true;
        }
        return false;
    }

    public void Update(Input input, float deltaSeconds)
    {
        var pads = input.Gamepads;
        for (int a = 0; a < Bindings.ActionCount; a++)
        {
            var action = (PlayerAction)a;
            bool pressed = false, released = false, held = false;
            for (int s = 0; s < Bindings.KeySlots; s++)
            {
                var b = Bindings.Get(action, s);
                if (b.Kind != BoundKind.Key) continue;
                pressed |= input.KeyPressed(b.Key);
                released |= input.KeyReleased(b.Key);
                held |= input.KeyHeld(b.Key);
            }
            var padBind = Bindings.Get(action, Bindings.PadSlot);
            bool padHeld = padBind.Kind == BoundKind.PadButton && PadHeld(pads, padBind.Button);
            if (action == PlayerAction.PreviousCover) padHeld |= UnboundPadHeld(pads, GamepadButton.DPadLeft);
            else if (action == PlayerAction.NextCover) padHeld |= UnboundPadHeld(pads, GamepadButton.DPadRight);
            pressed |= padHeld && !_padHeld[a];
            released |= !padHeld && _padHeld[a];
            _padHeld[a] = padHeld;
            _pressed[a] = pressed;
            _released[a] = released;
            _held[a] = held || padHeld || pressed;
        }

        var mouse = input.MouseDelta;
        MouseLook = Bindings.InvertMouseY ? new Vector2(mouse.X, -mouse.Y) : mouse;
        PadTurnDegrees = PadAim(pads, Bindings.Get(PlayerAction.Aim, Bindings.PadSlot)) * (PadTurnDegreesPerSecond * Bindings.PadSensitivity * deltaSeconds);
    }

    /// <summary>Whether the fixed extra <paramref name="button"/> is held on a pad while no action holds it.</summary>
    private bool UnboundPadHeld(ReadOnlySpan<Gamepad> pads, GamepadButton button) =>
        !Bindings.IsBound(BoundInput.Of(button)) && PadHeld(pads, button);

    /// <summary>True when a fixed extra key went up this frame and no action holds it (1 and 2 pick a weapon).</summary>
    public bool UnboundKeyReleased(Input input, KeyCode key) => input.KeyReleased(key) && !Bindings.IsBound(BoundInput.Of(key));

    private static bool PadHeld(ReadOnlySpan<Gamepad> pads, GamepadButton button)
    {
        for (int i = 0; i < pads.Length; i++)
        {
            var pad = pads[i];
            if (!pad.Connected) continue;
            if (pad.ButtonHeld(button)) return true;
            if (button == GamepadButton.RightTrigger && pad.Axis(GamepadAxis.RightTrigger) >= TriggerHeld) return true;
            if (button == GamepadButton.LeftTrigger && pad.Axis(GamepadAxis.LeftTrigger) >= TriggerHeld) return true;
        }
        return false;
    }

    /// <summary>
    /// The bound stick's aim, 0..1 in length: nothing inside the radial dead zone, then the rest of
    /// the tilt rescaled to 0..1 and squared, so small tilts turn finely and full tilt turns fastest.
    /// The pad tilted furthest wins.
    /// </summary>
    private static Vector2 PadAim(ReadOnlySpan<Gamepad> pads, BoundInput stick)
    {
        if (stick.Kind != BoundKind.PadStick) return Vector2.Zero;
        var best = Vector2.Zero;
        for (int i = 0; i < pads.Length; i++)
        {
            var pad = pads[i];
            if (!pad.Connected) continue;
            var v = stick.Code == 0
                ? new Vector2(pad.Axis(GamepadAxis.LeftX), pad.Axis(GamepadAxis.LeftY))
                : new Vector2(pad.Axis(GamepadAxis.RightX), pad.Axis(GamepadAxis.RightY));
            var r = StickResponse(v);
            if (r.LengthSquared() > best.LengthSquared()) best = r;
        }
        return best;
    }

    /// <summary>Radial dead zone <see cref="StickDeadZone"/> and squared response of one stick's tilt.</summary>
    public static Vector2 StickResponse(Vector2 tilt)
    {
        float m = tilt.Length();
        if (m <= StickDeadZone) return Vector2.Zero;
        float r = MathF.Min((m - StickDeadZone) / (1f - StickDeadZone), 1f);
        return tilt / m * (r * r);
    }
}
