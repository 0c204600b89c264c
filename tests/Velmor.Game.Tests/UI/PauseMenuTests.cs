using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Game.Tests.VInput;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.UI;
using Velmor.VTime;
using Xunit;

namespace Velmor.Game.Tests.UI;

/// <summary>
/// The pause menu in a running match, driven by the keyboard through the scripted device: the
/// counted pause under nested popups, abandoning and quitting through their questions.
/// </summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly DeviceGame _game = new(touch: false);

    public void Dispose() => _game.Dispose();

    private void Key(KeyCode key) => _game.Frame(d => d.Tap(key));

    private static UIPopupBase? Top => UIMgr.Instance.PeekCurrentPopup();

    private static TournamentService Service => PlatformMgr.Instance.Service!;

    [Fact]
    public void The_game_runs_again_only_when_the_last_pausing_popup_closes_at_the_time_scale_it_had()
    {
        var time = TimeMgr.Instance;
        var changes = new List<bool>();
        time.PauseChanged += changes.Add;
        time.TimeScale = 0.5f;
        Key(KeyCode.Escape);
        var pause = Assert.IsType<UIPopupPause>(Top);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal("btn_resume", pause.Navigation!.Focused!.Name);
        Assert.True(pause.Navigation.Focused.Transform.Find(MenuNavigator.FocusChild)!.SceneObject.ActiveSelf);

        // Down to "Options", Enter: the options open on top; the pause is counted twice.
        Key(KeyCode.DownArrow);
        Assert.Equal("btn_options", pause.Navigation.Focused!.Name);
        Assert.False(pause.Controls["btn_resume"].Transform.Find(MenuNavigator.FocusChild)!.SceneObject.ActiveSelf);
        Key(KeyCode.Return);
        Assert.IsType<UIPopupOption>(Top);
        Assert.Equal(2, time.PauseCount);
        // A slow-motion fade while paused is kept for the resume, not applied.
        time.TimeScale = 0.8f;
        Assert.Equal(0f, Time.Scale);

        // Esc closes the options (as OK): the menu is still open and the game still stands.
        float clock = time.GetTime(eTimetype.gametime);
        Key(KeyCode.Escape);
        Assert.Same(pause, Top);
        _game.Game.RunFor(1f);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(clock, time.GetTime(eTimetype.gametime));

        // Esc again resumes, at the scale the game had.
        Key(KeyCode.Escape);
        Assert.Null(Top);
        Assert.Equal(0, time.PauseCount);
        Assert.Equal(0.8f, Time.Scale);
        // Recorders hear of the stop and of the run again, once each for the nested popups.
        Assert.Equal([true, false], changes);
        time.PauseChanged -= changes.Add;
        // The Esc that closed the menu did not open it again.
        _game.Game.Host.Step(2);
        Assert.Null(Top);

        // Pulling out the pad in use pauses too.
        _game.Device.ConnectGamepad(1);
        _game.Frame(d => d.GamepadButtonDown(1, GamepadButton.X));
        _game.Frame(d => d.GamepadButtonUp(1, GamepadButton.X));
        Assert.Null(Top);
        _game.Frame(d => d.DisconnectGamepad(1));
        Assert.IsType<UIPopupPause>(Top);
    }

    [Fact]
    public void Abandoning_by_keyboard_asks_first_then_stores_the_match_as_aborted_and_returns_to_the_tournament()
    {
        Key(KeyCode.Escape);
        var pause = Assert.IsType<UIPopupPause>(Top);
        Key(KeyCode.DownArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal("btn_abandon", pause.Navigation!.Focused!.Name);
        Key(KeyCode.Return);
        var ask = Assert.IsType<UIPopupConfirm>(Top);
        Assert.Equal(UIPopupPause.AbandonQuestion, ask.Question);
        // "No" has the focus, so the Enter of the menu did not confirm; Esc says no.
        Assert.Equal("btn_no", ask.Navigation!.Focused!.Name);
        Key(KeyCode.Escape);
        Assert.Same(pause, Top);
        Assert.True(Service.IsMatchInProgress);

        Key(KeyCode.Return);
        ask = Assert.IsType<UIPopupConfirm>(Top);
        Key(KeyCode.UpArrow);
        Assert.Equal("btn_yes", ask.Navigation!.Focused!.Name);
        Key(KeyCode.Return);
        Assert.Null(Top);
        Assert.Equal(0, TimeMgr.Instance.PauseCount);
        Assert.False(Service.IsMatchInProgress);
        Assert.True(Service.LastResult!.Aborted);
        Assert.True(_game.Game.RunUntilScene(SceneID.LOBBY), _game.Game.LogText());
        Assert.Equal(TournamentScreenKind.Main, Service.Screen);
        Assert.Equal(UIPopupPause.AbandonNotice, Service.Notice);
        Assert.False(_game.Game.Log.Contains(LogLevel.Warning, "refused"), _game.Game.LogText());
        Assert.Empty(_game.Game.Log.Texts(LogLevel.Error));

        _game.Game.Stop();
        using var store = ResultsStore.Open(_game.Game.DatabasePath);
        Assert.True(Assert.Single(store.Recent(8)).Aborted);
    }

    [Fact]
    public void Quitting_asks_first_then_aborts_the_match_and_quits_and_the_pad_opens_the_menu_too()
    {
        _game.Device.ConnectGamepad(0);
        _game.Frame(d => d.GamepadButtonDown(0, GamepadButton.Start));
        _game.Frame(d => d.GamepadButtonUp(0, GamepadButton.Start));
        var pause = Assert.IsType<UIPopupPause>(Top);
        pause.GetButton("btn_quit")!.Click();
        var ask = Assert.IsType<UIPopupConfirm>(Top);
        Assert.Equal(UIPopupPause.QuitQuestion, ask.Question);
        // The pad: up to "Yes", A presses it.
        _game.Frame(d => d.GamepadButtonDown(0, GamepadButton.DPadUp));
        _game.Frame(d => { d.GamepadButtonUp(0, GamepadButton.DPadUp); d.GamepadButtonDown(0, GamepadButton.A); });
        Assert.True(_game.Game.Engine.QuitRequested);
        Assert.True(Service.LastResult!.Aborted);
    }

    [Fact]
    public void The_options_exit_during_a_match_stores_it_as_aborted_too()
    {
        var option = Assert.IsType<UIPopupOption>(UIMgr.Instance.AddUIPopup("UIPopupOption"));
        option.GetButton("btn_exit")!.Click();
        // The match is left at the end of the frame (where a replay leaves it too).
        _game.Game.Step();
        Assert.True(_game.Game.Engine.QuitRequested);
        Assert.Null(Top);
        Assert.True(Service.LastResult!.Aborted);
    }

    [Fact]
    public void Leaving_the_program_during_a_match_stores_it_as_aborted_and_leaving_from_the_menus_stores_nothing()
    {
        // What closing the window or a stop signal does: the host stops and the game shuts down.
        Assert.True(Service.IsMatchInProgress);
        var game = _game.Game;
        Assert.True(game.Restart() && game.RunUntilScene(SceneID.INTRO), game.LogText());
        game.Stop();
        using (var store = ResultsStore.Open(game.DatabasePath)) Assert.True(Assert.Single(store.Recent(8)).Aborted);

        // Left on the way to the lobby after the result was confirmed: the final score goes in, as the lobby would send it.
        Assert.True(game.Restart() && game.RunToGame(), game.LogText());
        CommonData.Instance.Total = 4321;
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_SEND_ONGAMEEND);
        game.Stop();
        using (var store = ResultsStore.Open(game.DatabasePath))
        {
            var stored = store.Recent(8);
            Assert.Equal((2, 4321, false), (stored.Count, stored[0].Score, stored[0].Aborted));
        }
    }

    [Fact]
    public void Enter_confirms_the_result_and_the_pause_menu_does_not_open_over_it()
    {
        SceneMgr.Instance.ClearDelayedSceneEvent();
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.playerdeath);
        Assert.IsType<UIPopupResult>(Top);
        Key(KeyCode.Escape);
        Assert.IsType<UIPopupResult>(Top);
        Key(KeyCode.Return);
        Assert.True(_game.Game.RunUntilScene(SceneID.LOBBY), _game.Game.LogText());
    }
}
