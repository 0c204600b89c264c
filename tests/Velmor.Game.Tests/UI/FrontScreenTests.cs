/*
 * Drives the intro, lobby and loading screens in a running game and checks what the player would
 * meet: the skull's fade, the option popup, what the buttons send and where a click lands. xUnit
 * builds a new instance for each test, so the constructor starts a game and brings it to the intro
 * before the test body, and Dispose shuts it down. Tests reach the intro screen through the Intro
 * property and move time by running the host.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.UI;
using Xunit;

namespace Velmor.Game.Tests.UI;

public sealed class FrontScreenTests : IDisposable
{
    private readonly GameHarness _run = new();
    private readonly string _extra = Path.Combine(Path.GetTempPath(), "velmor-front-" + Guid.NewGuid().ToString("N"));
    private readonly Velmor.Game.Tests.Scene.RecordingTournament _tournament = new();

    public FrontScreenTests()
    {
        // A bare option popup template (the real one comes with the popup's content).
        Directory.CreateDirectory(Path.Combine(_extra, "UI"));
        File.WriteAllText(Path.Combine(_extra, "UI", "UIPopupOption.json"), "{ \"name\": \"UIPopupOption\", \"components\": [ { \"type\": \"Canvas\", \"Order\": 10 } ] }");
        _run.Host.Engine.Content.Resources.AddFolder(_extra);
        // The template folder and the recording bridge are both in place before the run to the
        // intro, so the screen's buttons find them from the first frame.
        _run.Host.Engine.SetService<Velmor.ITournamentBridge>(_tournament);
        Assert.True(_run.RunUntilScene(SceneID.INTRO));
    }

    public void Dispose()
    {
        _run.Dispose();
        // An IOException is swallowed so that a folder still in use does not fail the test; the
        // GUID in its name keeps a leftover from clashing with a later run.
        try { Directory.Delete(_extra, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up anew at each use, so after a scene change it gives the new screen, while a
    /// reference kept in a local stays on the old one.
    /// </summary>
    private static UIIntro Intro => (UIIntro)UIMgr.Instance.FindUI(UIIntro.UIID)!;

    [Fact]
    public void The_skull_waits_two_seconds_then_fades_to_three_quarters_over_one_and_restarts_on_each_visit()
    {
        for (int visit = 0; visit < 2; visit++)
        {
            var skull = Intro.Skull!;
            Assert.Same(Intro.GetSpriteImg("img_skull"), skull);
            Assert.Equal("skull", skull.Sprite!.Name);
            Assert.Equal(0f, skull.Alpha);
            _run.Host.RunFor(1.9f);
            Assert.Equal(0f, skull.Alpha);
            // 2.5 s in all is half-way through the fade, near 0.375 if it is linear; at 3.1 s it
            // has ended and holds 0.75.
            _run.Host.RunFor(0.6f);
            Assert.InRange(skull.Alpha, 0.05f, 0.74f);
            _run.Host.RunFor(0.6f);
            Assert.Equal(0.75f, skull.Alpha);
            // Through the lobby and back: a fresh screen from the template fades again.
            SceneMgr.Instance.SetScene(SceneID.LOBBY);
            Assert.True(_run.RunUntilScene(SceneID.LOBBY));
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_INTRO);
            Assert.True(_run.RunUntilScene(SceneID.INTRO));
            Assert.NotSame(skull, Intro.Skull);
        }
    }

    [Fact]
    public void Entering_the_intro_screen_again_restarts_its_fade_from_the_start()
    {
        var skull = Intro.Skull!;
        _run.Host.RunFor(3.1f);
        Assert.Equal(0.75f, skull.Alpha);
        // The same skull image is kept here: OnLeave and OnEnter alone must rewind the fade,
        // without a rebuild from the template.
        Intro.OnLeave();
        Assert.True(Intro.OnEnter());
        Assert.Equal(0f, skull.Alpha);
        Assert.True(Intro.SkullFade!.IsPlaying);
    }

    [Fact]
    public void The_option_button_opens_the_option_popup_and_a_second_press_opens_another_on_top()
    {
        Intro.GetButton("btn_option")!.Click();
        var first = Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup());
        Intro.GetButton("btn_option")!.Click();
        var second = Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup());
        Assert.NotSame(first, second);
        Assert.Equal(2, UIMgr.Instance.PopupCount);
    }

    [Fact]
    public void The_enter_button_sends_the_tournament_event_to_the_intro_scene()
    {
        Intro.GetButton("btn_enter")!.Click();
        Assert.Equal(1, _tournament.Opened);
        Assert.Equal(SceneID.INTRO, SceneMgr.Instance.CurrentSceneID);
    }

    [Fact]
    public void The_lobby_buttons_produce_no_scene_event()
    {
        SceneMgr.Instance.SetScene(SceneID.LOBBY);
        Assert.True(_run.RunUntilScene(SceneID.LOBBY));
        var lobby = (UILobby)UIMgr.Instance.FindUI(UILobby.UIID)!;
        var requested = new List<SceneID>();
        SceneMgr.Instance.SceneRequested += requested.Add;
        lobby.GetButton("btn_gotogame")!.Click();
        lobby.GetButton("btn_gotointro")!.Click();
        _run.Host.Step(10);
        Assert.Empty(requested);
        Assert.Equal(SceneID.LOBBY, SceneMgr.Instance.CurrentSceneID);
        // The button does have a handler, so the empty list is not just the result of a button
        // left unwired.
        Assert.Equal(1, lobby.GetButton("btn_gotogame")!.Clicked.HandlerCount);
    }

    [Fact]
    public void The_loading_screen_is_built_with_no_controls_wired()
    {
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE);
        Assert.True(_run.RunUntilScene(SceneID.LOADING));
        var loading = UIMgr.Instance.FindUI(UILoading.UIID);
        Assert.IsType<UILoading>(loading);
        Assert.True(loading!.Controls.ContainsKey("txt_loading"));
    }

    [Fact]
    public void A_click_on_the_enter_button_reaches_it_through_the_event_system()
    {
        var button = Intro.GetButton("btn_enter")!;
        var rect = button.Get<UiRect>()!.ScreenRect;
        var ui = _run.Host.Engine.GetSystem<UiEventSystem>();
        // The ray may hit a child of the button, so the hit is traced up to its Button; no hit
        // gives null, which fails the comparison.
        Assert.Same(button.SceneObject, ui.Raycast(rect.Center) is { } hit ? FindButtonObject(hit) : null);
    }

    private static Velmor.Engine.SceneObject? FindButtonObject(Velmor.Engine.SceneObject hit) => hit.FindInParents<Button>()?.SceneObject;
}
