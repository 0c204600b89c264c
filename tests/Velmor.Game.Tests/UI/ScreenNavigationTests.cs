/*
 * Plays one path from the title into a battle with a scripted pad and keyboard. Input goes into
 * the ScriptedInputBackend handed to the harness as a service and is seen when the game steps; the
 * focus is then read from the "focus" child of each control, which is active on the focused one.
 */
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.UI;
using Xunit;

namespace Velmor.Game.Tests.UI;

/// <summary>The title screen and the tournament screen without a mouse: the pad and the arrows move a visible focus.</summary>
public sealed class ScreenNavigationTests
{
    [Fact]
    public void The_pad_opens_the_options_from_the_title_and_goes_back_then_the_arrows_enter_and_start_a_battle()
    {
        var device = new ScriptedInputBackend();
        using var game = new GameHarness(autoMatch: false, services: e => e.AddUi(device));
        Assert.True(game.RunUntilScene(SceneID.INTRO), game.LogText());
        game.Step(2);
        device.ConnectGamepad(0);
        // Press and release each get a step of their own, so the game sees both edges and the same
        // button can be pressed again later.
        void Pad(GamepadButton b) { device.GamepadButtonDown(0, b); game.Step(); device.GamepadButtonUp(0, b); game.Step(); }
        void Key(KeyCode k) { device.Tap(k); game.Step(); }

        var intro = (UIIntro)UIMgr.Instance.FindUI(UIIntro.UIID)!;
        Assert.True(intro.FindControl("btn_enter")!.Transform.Find("focus")!.SceneObject.ActiveSelf);
        Pad(GamepadButton.DPadDown);
        Assert.True(intro.FindControl("btn_option")!.Transform.Find("focus")!.SceneObject.ActiveSelf);
        Assert.False(intro.FindControl("btn_enter")!.Transform.Find("focus")!.SceneObject.ActiveSelf);
        Pad(GamepadButton.A);
        Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup());
        Pad(GamepadButton.B);
        Assert.Null(UIMgr.Instance.PeekCurrentPopup());

        // Back to "Enter" with the arrows; Enter opens the tournament, whose buttons take the keys next.
        Key(KeyCode.UpArrow);
        Key(KeyCode.Return);
        var view = PlatformMgr.Instance.View!;
        Assert.True(game.Host.RunUntil(() => view.Shown, 120), game.LogText());
        game.Step(2);
        Assert.True(view.PlayButton!.SceneObject.Transform.Find("focus")!.SceneObject.ActiveSelf);
        Pad(GamepadButton.DPadRight);
        Assert.True(view.BattleButton!.SceneObject.Transform.Find("focus")!.SceneObject.ActiveSelf);
        Pad(GamepadButton.A);
        Assert.True(game.RunUntilScene(SceneID.GAME, 900), game.LogText());
        // The mode ties the running match to the battle button, and not to the play button that
        // had the focus first.
        Assert.Equal(MatchMode.Battle, PlatformMgr.Instance.Service!.CurrentMatch!.Mode);
        // No screen navigator is left once the match runs, so the pad and the arrows have no menu
        // focus to move.
        Assert.Null(UIMgr.Instance.ScreenNavigation);
    }
}
