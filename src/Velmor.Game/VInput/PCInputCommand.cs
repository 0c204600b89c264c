using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Input;
using Velmor.UI;

namespace Velmor.VInput;

/// <summary>
/// The keyboard, mouse and gamepad command: every frame it reads the actions through the input
/// manager's <see cref="ActionInput"/> (the devices read through the player's bindings) and sends
/// them to the game: the mouse's movement and the pad's aim stick as a turn, previous and next
/// cover as moves, fire, cover up/down, reload, weapon change and the rise to aim. Nothing is sent
/// while a popup is open, nor in the frame a popup closes (the key or button that closed it is
/// not also a game command), so a click on a popup's button never reaches the game. Commands from
/// a source beside the devices (the autoplay bot) follow the bound devices' (commands after bindings).
/// </summary>
public sealed class PCInputCommand : InputCommand
{
    private int _prevHori;
    private float _wheel;
    private bool _popupWasOpen;
    private PlayerCommands _sourced;

    /// <summary>Commands from a source beside the devices (the autoplay bot), read with them every frame; none by default.</summary>
    public IPlayerCommandSource? Source { get; set; }

    /// <summary>The left/right state last reported (−1, 0, +1).</summary>
    public int PrevHori => _prevHori;

    /// <summary>The actions this command reads, updated by the input manager before the command runs (none: the command sends nothing).</summary>
    public ActionInput? Actions { get; set; }

    public override void OnUpdate(float fCurTime, float fElapsedTime)
    {
        var receiver = _inputEventCallback;
        var act = Actions;
        if (receiver == null || act == null || !_bInputControl) return;
        bool popupOpen = UIMgr.HasInstance && UIMgr.Instance.PopupCount > 0;
        bool justClosed = _popupWasOpen && !popupOpen;
        _popupWasOpen = popupOpen;
        if (popupOpen) return;
        var input = Input.Current;
        _sourced = default;
        Source?.Produce(ref _sourced);

        // 1. Turn, every frame (zero when neither the mouse nor the aim stick moved); a source's look adds to it.
        var look = justClosed ? _sourced.Look : act.MouseLook + PadPixels(act.PadTurnDegrees) + _sourced.Look;
        var turn = TurnInput(look, CurrentZoom);
        receiver.OnInputRotation(turn.X, turn.Y);

        if (!justClosed) SendBound(receiver, input, act);
        if (Source != null) SendSourced(receiver, in _sourced);
    }

    /// <summary>The bound actions' presses and releases from the devices.</summary>
    private void SendBound(InputEventCallBack receiver, Input input, ActionInput act)
    {
        // 2. Move: the held state of previous and next cover; both held is no move. A key that
        //    went down and up between two frames counts as held for this one, so a quick tap still moves.
        int s = 0;
        if (act.Held(PlayerAction.PreviousCover)) s -= 1;
        if (act.Held(PlayerAction.NextCover)) s += 1;
        if (s != _prevHori)
        {
            _prevHori = s;
            if (s == -1) receiver.OnInputMove(false);
            else if (s == 1) receiver.OnInputMove(true);
        }

        // 3. Fire.
        if (act.Pressed(PlayerAction.Fire)) receiver.OnInputFire(true);
        if (act.Released(PlayerAction.Fire)) receiver.OnInputFire(false);

        // 4. Functions 0 to 4, on release (their keys are the command's own table).
        for (int n = 0; n < 5; n++)
            if (Released(input, eInputType.Input_function0 + n)) receiver.OnInputFunc(n);

        // 5. Weapon change on release: the bound keys and button toggle, 1 and 2 pick a slot
        //    (payload slot + 1) while no action holds them; a wheel notch toggles.
        if (act.Released(PlayerAction.SwitchWeapon)) receiver.OnInputChangeWeapon(0);
        if (act.UnboundKeyReleased(input, KeyCode.Alpha1)) receiver.OnInputChangeWeapon(1);
        if (act.UnboundKeyReleased(input, KeyCode.Alpha2)) receiver.OnInputChangeWeapon(2);
        _wheel += input.ScrollDelta.Y;
        if (MathF.Abs(_wheel) >= 1f)
        {
            _wheel = 0f;
            receiver.OnInputChangeWeapon(0);
        }

        // 6. Cover up/down.
        if (act.Pressed(PlayerAction.Cover)) receiver.OnInputSitdown(true);
        if (act.Released(PlayerAction.Cover)) receiver.OnInputSitdown(false);

        // 7. Reload.
        if (act.Pressed(PlayerAction.Reload)) receiver.OnInputReload(true);
        if (act.Released(PlayerAction.Reload)) receiver.OnInputReload(false);

        // The rise to aim (zoom with the sniper rifle): a mouse button or the pad's trigger held,
        // or a keyboard key (Space) toggling the avatar's aim.
        if (receiver is InputAimCallBack aimer)
        {
            if (act.KeyboardKeyPressed(input, PlayerAction.Zoom)) aimer.OnInputAim(!aimer.IsAiming);
            else if (act.Pressed(PlayerAction.Zoom)) aimer.OnInputAim(true);
            else if (act.Released(PlayerAction.Zoom) && !act.KeyboardKeyReleased(input, PlayerAction.Zoom)) aimer.OnInputAim(false);
        }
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

    /// <summary>
    /// The pad's turn in degrees as mouse pixels: the turn rule gives degrees per unit from the
    /// aiming sensitivity and 5 px across, 4 px up per unit, so the pad's rate is its own (its
    /// sensitivity) whatever the mouse's is.
    /// </summary>
    private static Vector2 PadPixels(Vector2 degrees)
    {
        if (degrees == Vector2.Zero) return degrees;
        float perUnit = VCamera.PersonCamera.TurnPerUnit;
        return new Vector2(degrees.X / perUnit * MoveAreaHori, degrees.Y / perUnit * MoveAreaVert);
    }

    private bool Released(Input input, eInputType type) { var k = GetKey(type); return k != KeyCode.None && input.KeyReleased(k); }
}
