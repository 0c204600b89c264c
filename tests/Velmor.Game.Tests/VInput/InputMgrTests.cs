using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.UI;
using Velmor.VInput;
using Velmor.Game.Tests.GameShell;
using Xunit;

namespace Velmor.Game.Tests.VInput;

/// <summary>
/// The input manager in a running game, driven through the scripted device backend: keys and the
/// mouse with the keyboard-and-mouse command, the mouse as one finger on the HUD with the touch
/// command. A recording receiver stands in for the game scene's avatar.
/// </summary>
public sealed class InputMgrTests : IDisposable
{
    private readonly RecordingInput _receiver = new();
    private DeviceGame? _game;
    private ScriptedInputBackend Device => _game!.Device;

    public void Dispose() => _game?.Dispose();

    private GameHarness Start(bool touch)
    {
        _game = new DeviceGame(touch);
        // No stage banner: its dimmer would catch the pointer.
        SceneMgr.Instance.ClearDelayedSceneEvent();
        // Past the frames in which a fresh capture drops the mouse's movement.
        _game.Game.Host.Step(Input.CaptureSettleFrames + 2);
        // The game scene took the current command's events when it loaded; the recorder takes them over.
        var command = InputMgr.Instance.GetCurrentInput()!;
        Assert.Same(SceneMgr.Instance.CurrentScene, command.EventCallBack);
        command.SetEventCallBack(_receiver);
        return _game.Game;
    }

    private void Step(Action<ScriptedInputBackend> act) => _game!.Frame(act);

    private UIGame Hud => _game!.Hud;

    private Vector2 Centre(string control) => _game!.Centre(control);

    [Fact]
    public void Keys_and_buttons_of_the_keyboard_and_mouse_command_send_their_events_in_the_key_tables_order()
    {
        Start(touch: false);
        Assert.False(InputMgr.Instance.IsTouchInput);

        Step(d => d.MouseDown(0));
        Step(d => d.MouseUp(0));
        Step(d => d.KeyDown(KeyCode.S));
        Step(d => d.KeyUp(KeyCode.S));
        Step(d => d.Tap(KeyCode.R));
        foreach (var k in new[] { KeyCode.F, KeyCode.Q, KeyCode.Alpha2, KeyCode.Alpha1 }) Step(d => d.Tap(k));
        Step(d => d.Scroll(-1));
        foreach (var k in new[] { KeyCode.Z, KeyCode.X, KeyCode.C, KeyCode.V, KeyCode.B }) Step(d => d.Tap(k));
        // Held moves: one event per change to left or right, none back to still, none with both held.
        Step(d => d.KeyDown(KeyCode.D));
        Step(d => d.KeyDown(KeyCode.A));
        Step(d => d.KeyUp(KeyCode.D));
        Step(d => d.KeyUp(KeyCode.A));
        Step(d => d.KeyDown(KeyCode.RightArrow));
        Step(d => d.KeyUp(KeyCode.RightArrow));
        Step(d => d.Tap(KeyCode.LeftArrow));   // down and up within one frame: still a move
        // The rise to aim: the right button held, Space toggling.
        Step(d => d.MouseDown(1));
        Step(d => d.MouseUp(1));
        Step(d => d.Tap(KeyCode.Space));
        Step(d => d.Tap(KeyCode.Space));

        Assert.Equal(
        [
            "Fire(True)", "Fire(False)", "Sitdown(True)", "Sitdown(False)", "Reload(True)", "Reload(False)",
            "ChangeWeapon(0)", "ChangeWeapon(0)", "ChangeWeapon(2)", "ChangeWeapon(1)", "ChangeWeapon(0)",
            "Func(0)", "Func(1)", "Func(2)", "Func(3)", "Func(4)",
            "Move(True)", "Move(False)", "Move(True)", "Move(False)",
            "Aim(True)", "Aim(False)", "Aim(True)", "Aim(False)",
        ], _receiver.Calls);
        // The turn is sent every frame, still when the mouse did not move.
        Assert.Equal(26, _receiver.Turns.Count);
        Assert.All(_receiver.Turns, t => Assert.Equal(Vector2.Zero, t));
    }

    [Fact]
    public void The_hud_buttons_clicked_with_the_mouse_as_a_finger_reach_the_receiver_as_the_keys_do()
    {
        Start(touch: true);
        Assert.True(InputMgr.Instance.IsTouchInput);
        Assert.True(Hud.TouchControls);
        foreach (var name in new[] { "btn_shot", "btn_updown", "btn_reload", "btn_changeweapon", "btn_left", "btn_right" })
        {
            var at = Centre(name);
            Step(d => { d.MoveMouse(at); d.MouseDown(0); });
            Step(d => d.MouseUp(0));
        }
        Assert.Equal(["Fire(True)", "Fire(False)", "Sitdown(True)", "Reload(True)", "ChangeWeapon(0)", "Move(False)", "Move(True)"], _receiver.Calls);
        // Presses on buttons are no swipes.
        Assert.DoesNotContain(_receiver.Turns, t => t != Vector2.Zero);
    }

    [Theory]
    [InlineData(false, eZoomType.Base, 20f)]
    [InlineData(false, eZoomType.Targeting, 10f)]
    [InlineData(false, eZoomType.ZoomIn, 20f / 5.5f)]
    [InlineData(true, eZoomType.Base, 20f)]
    [InlineData(true, eZoomType.Targeting, 10f)]
    [InlineData(true, eZoomType.ZoomIn, 20f / 5.5f)]
    public void A_mouse_move_turns_as_a_drag_of_the_same_length(bool touch, eZoomType zoom, float across)
    {
        Start(touch);
        InputMgr.Instance.ZoomType = zoom;
        var from = new Vector2(300, 420);
        if (touch) Step(d => { d.MoveMouse(from); d.MouseDown(0); });
        Step(d => d.MoveMouse(from + new Vector2(100, 0)));
        Assert.Equal(across, _receiver.Turns[^1].X, 4);
        Assert.Equal(0f, _receiver.Turns[^1].Y);
        // Up is positive and 4 px make a unit: up looks up.
        Step(d => d.MoveMouse(from + new Vector2(100, 100)));
        Assert.Equal(across * 5f / 4f, _receiver.Turns[^1].Y, 4);
        Assert.Equal(0f, _receiver.Turns[^1].X);
        if (!touch) return;
        // Lifting the finger sends one still turn.
        int before = _receiver.Turns.Count;
        Step(d => d.MouseUp(0));
        Assert.Equal([Vector2.Zero], _receiver.Turns.Skip(before));
    }

    [Theory]
    [InlineData(false, eZoomType.Base, 20f, 20f)]
    [InlineData(false, eZoomType.Targeting, 20f, 10f)]
    [InlineData(false, eZoomType.ZoomIn, 20f, 3.636f)]
    [InlineData(false, eZoomType.Base, 10f, 10f)]
    [InlineData(false, eZoomType.ZoomIn, 10f, 1.818f)]
    [InlineData(true, eZoomType.Base, 20f, 20f)]
    [InlineData(true, eZoomType.Targeting, 10f, 5f)]
    [InlineData(true, eZoomType.ZoomIn, 20f, 3.636f)]
    public void A_hundred_pixels_of_mouse_or_of_drag_turn_the_third_person_view(bool touch, eZoomType zoom, float sensitivity, float degrees)
    {
        Start(touch);
        // The game scene, not the recorder, receives the turn and hands it to the active camera.
        InputMgr.Instance.GetCurrentInput()!.SetEventCallBack((GameScene)SceneMgr.Instance.CurrentScene);
        Assert.IsType<Velmor.VCamera.ThirdPersonCamera>(Velmor.VCamera.CameraMgr.Instance.GetActiveCamera());
        CommonData.Instance.SetSensitivity(sensitivity);
        InputMgr.Instance.ZoomType = zoom;
        var from = new Vector2(300, 420);
        if (touch) Step(d => { d.MoveMouse(from); d.MouseDown(0); });
        float before = Velmor.VCamera.BaseCamera.AngleHori;
        Step(d => d.MoveMouse(from + new Vector2(100, 0)));
        Assert.Equal(0f, before);
        Assert.Equal(degrees, Velmor.VCamera.BaseCamera.AngleHori - before, 2);
    }

    [Fact]
    public void Swipes_that_begin_on_a_button_that_jump_or_that_stand_still_turn_as_the_touch_rules_say()
    {
        Start(touch: true);
        // A finger that went down on a HUD button and slides off never turns the view.
        var button = Centre("btn_reload");
        Device.TouchDown(3, button);
        _game!.Game.Host.Step();
        Step(d => d.TouchMove(3, new Vector2(300, 420)));
        Step(d => d.TouchMove(3, new Vector2(340, 420)));
        Assert.DoesNotContain(_receiver.Turns, t => t != Vector2.Zero);
        Step(d => d.TouchUp(3));

        _receiver.Turns.Clear();
        Step(d => d.TouchDown(4, new Vector2(300, 420)));
        Step(d => d.TouchMove(4, new Vector2(450, 420)));   // 150 px: turns
        Step(d => { });                                      // held still: nothing
        Step(d => d.TouchMove(4, new Vector2(700, 420)));   // 250 px: repeats the last turn
        Assert.Equal([new Vector2(30, 0), new Vector2(30, 0)], _receiver.Turns);
        Step(d => d.TouchUp(4));
        Assert.Equal(Vector2.Zero, _receiver.Turns[^1]);
    }

    [Fact]
    public void With_input_off_devices_send_nothing_but_the_hud_buttons_still_reach_the_receiver()
    {
        Start(touch: true);
        InputMgr.Instance.InputControl = false;
        Assert.False(InputMgr.Instance.InputControl);
        Step(d => d.TouchDown(4, new Vector2(300, 420)));
        Step(d => d.TouchMove(4, new Vector2(400, 420)));
        Step(d => d.TouchUp(4));
        Assert.Empty(_receiver.Turns);
        Hud.GetButton("btn_reload")!.Click();
        Assert.Equal(["Reload(True)"], _receiver.Calls);
    }

    [Fact]
    public void The_keyboard_and_mouse_command_is_current_with_its_key_table_and_only_types_0_to_10_can_be_rebound()
    {
        Start(touch: false);
        var command = InputMgr.Instance.GetCurrentInput()!;
        Assert.IsType<PCInputCommand>(command);
        Assert.Same(command, GameSeams.InputCommand);
        KeyCode[] expected = [KeyCode.A, KeyCode.D, KeyCode.S, KeyCode.Mouse0, KeyCode.R, KeyCode.F, KeyCode.Z, KeyCode.X, KeyCode.C, KeyCode.V, KeyCode.B];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], command.GetKey((eInputType)i));
        command.SetCustomKey(11, KeyCode.P);
        command.SetCustomKey(-1, KeyCode.P);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], command.GetKey((eInputType)i));
        command.SetCustomKey((int)eInputType.Input_fire, KeyCode.E);
        Step(d => d.Tap(KeyCode.E));
        Step(d => d.MouseDown(0));
        Assert.Equal(["Fire(True)", "Fire(False)"], _receiver.Calls);

        // The touch command made current keeps the receiver and answers the HUD.
        InputMgr.Instance.ChangeInput();
        Assert.True(InputMgr.Instance.IsTouchInput);
        Assert.Same(InputMgr.Instance.GetCurrentInput(), GameSeams.InputCommand);
        GameSeams.InputCommand!.OnInputMove(true);
        Assert.Equal("Move(True)", _receiver.Calls[^1]);
    }

    [Fact]
    public void The_cursor_is_captured_during_play_and_freed_by_a_popup_by_focus_loss_and_by_input_off()
    {
        Start(touch: false);
        var input = Input.Current;
        Assert.True(Device.CursorCaptured);
        Assert.False(Hud.TouchControls);
        foreach (var name in UIGame.TouchButtons) Assert.False(Hud.Controls[name].ActiveSelf, name);
        // A captured mouse is no finger: its click is no touch and presses nothing on the screen.
        Step(d => d.MouseDown(0));
        Assert.Equal(0, input.TouchCount);
        Step(d => d.MouseUp(0));

        // Esc opens the options: the cursor is freed, and nothing reaches the game, not even the click on "OK".
        Step(d => d.Tap(KeyCode.Escape));
        Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup());
        _game!.Game.Host.Step();
        Assert.False(Device.CursorCaptured);
        _receiver.Calls.Clear();
        _receiver.Turns.Clear();
        Step(d => { d.MouseDown(0); d.Tap(KeyCode.R); d.MoveMouseBy(new Vector2(50, 0)); });
        Step(d => d.MouseUp(0));
        Assert.Empty(_receiver.Calls);
        Assert.Empty(_receiver.Turns);
        // Esc in the options closes them as "OK" does; the game runs on and the cursor is captured again.
        Step(d => d.Tap(KeyCode.Escape));
        Assert.Null(UIMgr.Instance.PeekCurrentPopup());
        Assert.Equal(1f, Time.Scale);
        _game.Game.Host.Step();
        Assert.True(Device.CursorCaptured);

        Device.Focused = false;
        _game.Game.Host.Step();
        Assert.False(Device.CursorCaptured);
        Device.Focused = true;
        _game.Game.Host.Step();
        Assert.True(Device.CursorCaptured);

        // The run ends: input goes off and the cursor is freed.
        InputMgr.Instance.InputControl = false;
        _game.Game.Host.Step(2);
        Assert.False(Device.CursorCaptured);
    }

    [Fact]
    public void When_the_run_ends_on_time_the_result_popup_frees_the_cursor_and_leaving_turns_input_off()
    {
        // The stage runs as it is: its delayed start switches the end checks on.
        _game = new DeviceGame(touch: false);
        Assert.True(_game.RunUntil(() => PlayerInputSwitch.IsOn && Device.CursorCaptured, 10f), _game.Game.LogText());
        Velmor.VTime.TimeMgr.Instance.SetTime(Velmor.VTime.eTimetype.gametime, 0.2f);
        Assert.True(_game.RunUntil(() => UIMgr.Instance.PeekCurrentPopup() is UIPopupResult, 10f), _game.Game.LogText());
        _game.Game.Host.Step();
        Assert.False(Device.CursorCaptured);
        // The popup's button leaves the run: the mode switches the input off on its way out.
        ((UIPopupResult)UIMgr.Instance.PeekCurrentPopup()!).Confirm();
        Assert.True(_game.RunUntil(() => !PlayerInputSwitch.IsOn, 5f), _game.Game.LogText());
        _game.Game.Host.Step(2);
        Assert.False(Device.CursorCaptured);
    }

    [Fact]
    public void With_the_touch_command_the_cursor_stays_free_and_digit_1_kicks_the_crosshair()
    {
        Start(touch: true);
        Assert.False(Device.CursorCaptured);
        foreach (var name in UIGame.TouchButtons) Assert.True(Hud.Controls[name].ActiveSelf, name);
        Step(d => d.Tap(KeyCode.Alpha1));
        _game!.Game.Host.Step(5);
        Assert.True(Hud.AimRecoilPos > 0f);
    }

    [Fact]
    public void With_keyboard_and_mouse_digit_1_picks_the_first_weapon_and_leaves_the_crosshair_still()
    {
        Start(touch: false);
        Step(d => d.Tap(KeyCode.Alpha1));
        _game!.Game.Host.Step(5);
        Assert.Equal(0f, Hud.AimRecoilPos);
        Assert.Equal(["ChangeWeapon(1)"], _receiver.Calls);
    }

    [Fact]
    public void Leaving_the_game_stops_the_commands_frees_the_cursor_and_the_buttons_reach_nothing()
    {
        Start(touch: false);
        Assert.True(Device.CursorCaptured);
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY);
        Assert.True(_game!.Game.RunUntilScene(SceneID.LOBBY));
        Assert.Null(InputMgr.Instance.GetCurrentInput());
        Assert.Null(GameSeams.InputCommand);
        Assert.False(Device.CursorCaptured);
    }
}
