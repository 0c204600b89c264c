using Velmor.Engine.Input;
using Velmor.UI;

namespace Velmor.VInput;

/// <summary>
/// The keyboard-and-mouse command: every frame it reads the mouse's movement as a turn, A/D (and
/// the arrow keys) as moves, the bound keys as fire, sit-down, reload, weapon change and the
/// functions, and the right mouse button or Space as the rise to aim. Nothing is sent while a
/// popup is open, so a click on a popup's button never reaches the game.
/// </summary>
public sealed class PCInputCommand : InputCommand
{
    private int _prevHori;
    private float _wheel;
    private PlayerCommands _sourced;

    /// <summary>Commands from a source beside the devices (the autoplay bot), read with them every frame; none by default.</summary>
    public IPlayerCommandSource? Source { get; set; }

    /// <summary>The left/right state last reported (−1, 0, +1).</summary>
    public int PrevHori => _prevHori;

    public override void OnUpdate(float fCurTime, float fElapsedTime)
    {
        var receiver = _inputEventCallback;
        if (receiver == null || !_bInputControl) return;
        if (UIMgr.HasInstance && UIMgr.Instance.PopupCount > 0) return;
        var input = Input.Current;
        _sourced = default;
        Source?.Produce(ref _sourced);

        // 1. Turn, every frame (zero when the mouse did not move); a source's look adds to the mouse's.
        var turn = TurnInput(input.MouseDelta + _sourced.Look, CurrentZoom);
        receiver.OnInputRotation(turn.X, turn.Y);

        // 2. Move: the held state of left and right; both held is no move. A key that went down and
        //    up between two frames counts as held for this one, so a quick tap still moves.
        int s = 0;
        if (Down(input, GetKey(eInputType.Input_left)) || Down(input, KeyCode.LeftArrow)) s -= 1;
        if (Down(input, GetKey(eInputType.Input_right)) || Down(input, KeyCode.RightArrow)) s += 1;
        if (s != _prevHori)
        {
            _prevHori = s;
            if (s == -1) receiver.OnInputMove(false);
            else if (s == 1) receiver.OnInputMove(true);
        }

        // 3. Fire.
        if (Pressed(input, eInputType.Input_fire)) receiver.OnInputFire(true);
        if (Released(input, eInputType.Input_fire)) receiver.OnInputFire(false);

        // 4. Functions 0 to 4, on release.
        for (int n = 0; n < 5; n++)
            if (Released(input, eInputType.Input_function0 + n)) receiver.OnInputFunc(n);

        // 5. Weapon change on release: the bound key or Q toggles, 1 and 2 pick a slot (payload slot + 1);
        //    a wheel notch toggles.
        if (Released(input, eInputType.Input_changeweapon) || input.KeyReleased(KeyCode.Q))
            receiver.OnInputChangeWeapon(0);
        if (input.KeyReleased(KeyCode.Alpha1)) receiver.OnInputChangeWeapon(1);
        if (input.KeyReleased(KeyCode.Alpha2)) receiver.OnInputChangeWeapon(2);
        _wheel += input.ScrollDelta.Y;
        if (MathF.Abs(_wheel) >= 1f)
        {
            _wheel = 0f;
            receiver.OnInputChangeWeapon(0);
        }

        // 6. Sit down.
        if (Pressed(input, eInputType.Input_sitdown)) receiver.OnInputSitdown(true);
        if (Released(input, eInputType.Input_sitdown)) receiver.OnInputSitdown(false);

        // 7. Reload.
        if (Pressed(input, eInputType.Input_reload)) receiver.OnInputReload(true);
        if (Released(input, eInputType.Input_reload)) receiver.OnInputReload(false);

        // The rise to aim: the right button held, or Space toggling the avatar's aim.
        if (receiver is InputAimCallBack aimer)
        {
            if (input.MouseButtonDown(1)) aimer.OnInputAim(true);
            if (input.MouseButtonUp(1)) aimer.OnInputAim(false);
            if (input.KeyPressed(KeyCode.Space)) aimer.OnInputAim(!aimer.IsAiming);
        }

        if (Source != null) SendSourced(receiver, in _sourced);
    }

    /// <summary>A source's presses and releases, sent as the devices' are.</summary>
    private static void SendSourced(InputEventCallBack receiver, in PlayerCommands c)
    {
        if (c.Move != 0) receiver.OnInputMove(c.Move > 0);
        if (c.FirePress) receiver.OnInputFire(true);
        if (c.FireRelease) receiver.OnInputFire(false);
        if (c.Weapon is 1 or 2) receiver.OnInputChangeWeapon(c.Weapon);
        if (c.Cover) receiver.OnInputSitdown(true);
        if (c.Reload) receiver.OnInputReload(true);
        if (receiver is InputAimCallBack aimer)
        {
            if (c.AimPress) aimer.OnInputAim(true);
            if (c.AimRelease) aimer.OnInputAim(false);
        }
    }

    // A key pressed and released between two frames reports both, press first: a quick click
    // must not leave the fire held.
    private static bool Down(Input input, KeyCode key) => key != KeyCode.None && (input.KeyHeld(key) || input.KeyPressed(key));
    private bool Pressed(Input input, eInputType type) { var k = GetKey(type); return k != KeyCode.None && input.KeyPressed(k); }
    private bool Released(Input input, eInputType type) { var k = GetKey(type); return k != KeyCode.None && input.KeyReleased(k); }
}
