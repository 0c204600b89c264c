using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Game.Tests.VInput;
using Velmor.UI;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.UI;

/// <summary>The controls popup: rebinding by key and pad, moved keys, reserved keys, and what is stored.</summary>
public sealed class ControlsPopupTests : IDisposable
{
    private readonly DeviceGame _game = new(touch: false);

    public void Dispose() => _game.Dispose();

    private void Frame(Action<ScriptedInputBackend> act) => _game.Frame(act);
    private static Bindings B => InputMgr.Instance.Bindings;
    private static UIPopupBase? Top => UIMgr.Instance.PeekCurrentPopup();

    private UIPopupControls OpenFromOptions()
    {
        UIMgr.Instance.AddUIPopup("UIPopupOption", false);
        _game.Game.Step(2);
        Assert.IsType<UIPopupOption>(Top).GetButton("btn_controls")!.Click();
        _game.Game.Step(2);
        return Assert.IsType<UIPopupControls>(Top);
    }

    [Fact]
    public void Rebinding_saves_moves_a_taken_key_refuses_reserved_keys_and_survives_a_restart()
    {
        var popup = OpenFromOptions();
        // A free key: R's place goes to T.
        popup.GetButton("btn_reload_k0")!.Click();
        _game.Game.Step();
        Assert.Equal((PlayerAction.Reload, 0), popup.Waiting);
        Frame(d => d.Tap(KeyCode.T));
        Assert.Null(popup.Waiting);
        Assert.Equal(BoundInput.Of(KeyCode.T), B.Get(PlayerAction.Reload, 0));

        // A key of another action moves here; the other slot is empty and marked.
        popup.Select(PlayerAction.Fire, 1);
        _game.Game.Step();
        Frame(d => d.Tap(KeyCode.S));
        Assert.Equal(BoundInput.Of(KeyCode.S), B.Get(PlayerAction.Fire, 1));
        Assert.True(B.Get(PlayerAction.Cover, 0).IsNone);
        Assert.Contains((PlayerAction.Cover, 0), popup.Marked);
        Assert.True(popup.FindControl("btn_cover_k0")!.Transform.Find("marked")!.SceneObject.ActiveSelf);

        // Esc, F11, F12 and Alt+Enter are refused and the slot keeps waiting; Esc then cancels.
        popup.Select(PlayerAction.Reload, 1);
        _game.Game.Step();
        foreach (var key in new[] { KeyCode.F11, KeyCode.F12 })
        {
            Frame(d => d.Tap(key));
            Assert.Equal((PlayerAction.Reload, 1), popup.Waiting);
            Assert.Contains("cannot be bound", popup.Hint);
        }
        // Alt held, then Enter: refused, and letting go of Alt then binds nothing.
        Frame(d => d.KeyDown(KeyCode.LeftAlt));
        Frame(d => d.Tap(KeyCode.Return));
        Assert.Equal((PlayerAction.Reload, 1), popup.Waiting);
        Assert.Equal("Alt+Enter cannot be bound - press another, or Esc", popup.Hint);
        Frame(d => d.KeyUp(KeyCode.LeftAlt));
        Assert.Equal((PlayerAction.Reload, 1), popup.Waiting);
        Frame(d => d.Tap(KeyCode.Escape));
        Assert.Null(popup.Waiting);
        Assert.Same(popup, Top);
        Assert.True(B.Get(PlayerAction.Reload, 1).IsNone);
        // Alt alone binds when let go.
        popup.Select(PlayerAction.Reload, 1);
        _game.Game.Step();
        Frame(d => d.KeyDown(KeyCode.LeftAlt));
        Assert.Equal((PlayerAction.Reload, 1), popup.Waiting);
        Frame(d => d.KeyUp(KeyCode.LeftAlt));
        Assert.Equal(BoundInput.Of(KeyCode.LeftAlt), B.Get(PlayerAction.Reload, 1));
        Assert.False(Bindings.IsReserved(BoundInput.Of(KeyCode.Return)));
        Assert.False(B.Bind(PlayerAction.Fire, 0, BoundInput.Of(KeyCode.Escape), out _));

        // The pad slot by pad: B (not "back" while waiting) becomes the fire button.
        _game.Device.ConnectGamepad(0);
        popup.Select(PlayerAction.Fire, Bindings.PadSlot);
        _game.Game.Step();
        Frame(d => d.GamepadButtonDown(0, GamepadButton.B));
        Frame(d => d.GamepadButtonUp(0, GamepadButton.B));
        Assert.Equal(BoundInput.Of(GamepadButton.B), B.Get(PlayerAction.Fire, Bindings.PadSlot));
        Assert.Same(popup, Top);

        Assert.True(_game.Game.Restart(), _game.Game.LogText());
        Assert.True(_game.Game.RunToGame(), _game.Game.LogText());
        Assert.Equal(BoundInput.Of(KeyCode.T), B.Get(PlayerAction.Reload, 0));
        Assert.Equal(BoundInput.Of(KeyCode.LeftAlt), B.Get(PlayerAction.Reload, 1));
        Assert.Equal(BoundInput.Of(KeyCode.S), B.Get(PlayerAction.Fire, 1));
        Assert.True(B.Get(PlayerAction.Cover, 0).IsNone);
        Assert.Equal(BoundInput.Of(GamepadButton.B), B.Get(PlayerAction.Fire, Bindings.PadSlot));
        Assert.DoesNotContain(_game.Game.Log.Texts(LogLevel.Warning), w => w.Contains("Bindings"));
        // And the game reads them: T reloads, S fires and no longer takes cover.
        var actions = InputMgr.Instance.Actions;
        Frame(d => d.Tap(KeyCode.T));
        Assert.True(actions.Pressed(PlayerAction.Reload));
        Frame(d => d.Tap(KeyCode.S));
        Assert.True(actions.Pressed(PlayerAction.Fire));
        Assert.False(actions.Pressed(PlayerAction.Cover));

        // Reset to defaults, saved too.
        var again = OpenFromOptions();
        again.GetButton("btn_reset")!.Click();
        Assert.Equal(BoundInput.Of(KeyCode.R), B.Get(PlayerAction.Reload, 0));
        Assert.Equal(new Bindings().ToJson(), _game.Game.Engine.Prefs.GetString(Bindings.PrefsKey));
    }

    [Fact]
    public void Menus_move_by_pad_into_the_controls_and_back()
    {
        var popup = OpenFromOptions();
        _game.Device.ConnectGamepad(0);
        _game.Game.Step();
        // The first slot is focused; A selects it, a pad button binds it, B then goes back to the options.
        Frame(d => d.GamepadButtonDown(0, GamepadButton.A));
        Frame(d => d.GamepadButtonUp(0, GamepadButton.A));
        Assert.Equal((PlayerAction.Aim, Bindings.PadSlot), popup.Waiting);
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.LeftX, 1f));
        Frame(d => d.SetGamepadAxis(0, GamepadAxis.LeftX, 0f));
        Assert.Equal(BoundInput.LeftStick, B.Get(PlayerAction.Aim, Bindings.PadSlot));
        Frame(d => d.GamepadButtonDown(0, GamepadButton.DPadDown));
        Frame(d => d.GamepadButtonUp(0, GamepadButton.DPadDown));
        Assert.Same(popup.FindControl("btn_fire_k0"), popup.Navigation!.Focused);
        Frame(d => d.GamepadButtonDown(0, GamepadButton.B));
        Frame(d => d.GamepadButtonUp(0, GamepadButton.B));
        Assert.IsType<UIPopupOption>(Top);
    }
}
