/*
 * Checks the result popup at the end of a match and the option popup, from the values they show to
 * their effect on time, sound, quality and stored options. Each test owns a GameHarness and works
 * through the game's singletons: UIMgr for popups, SceneMgr for events, CommonData for scores and
 * options. Result tests begin in OpenResult; option tests run to the intro or the game, open the
 * popup and read the effect back. Where saving matters the harness is restarted, and the Instance
 * properties are read again afterwards.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.UI;
using Velmor.Game.Tests.GameShell;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.UI;
using Velmor.VCamera;
using Velmor.VTime;
using Xunit;

namespace Velmor.Game.Tests.UI;

public class PopupTests
{
    /// <summary>
    /// Runs to the game scene, sets the counters and then ends the match, in that order: the popup
    /// shows figures from CommonData as soon as it opens, and it must be on top right after the
    /// event is sent, with no step in between.
    /// </summary>
    private static UIPopupResult OpenResult(GameHarness game, int headShotNum, int headShotScore, int comboNum, int score)
    {
        Assert.True(game.RunToGame());
        // Empties the queue of delayed events, so that a later PendingEventCount is not raised by
        // events left over from the start of the match.
        SceneMgr.Instance.ClearDelayedSceneEvent();
        var data = CommonData.Instance;
        (data.HeadShotNum, data.HeadShotScore, data.ComboNum, data.Score) = (headShotNum, headShotScore, comboNum, score);
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.playerdeath);
        return Assert.IsType<UIPopupResult>(UIMgr.Instance.PeekCurrentPopup());
    }

    [Fact]
    public void The_result_lists_head_shots_combos_score_and_total_row_by_row_over_the_backdrop_with_the_victory_music()
    {
        using var game = new GameHarness();
        var popup = OpenResult(game, headShotNum: 4, headShotScore: 800, comboNum: 12, score: 5000);
        // The combo bonus is 10 a combo: 12 give +120, and 5000 + 120 = 5120. The 800 for head
        // shots has a row of its own but is not added to the total.
        Assert.Equal(["800", "+120", "5000", "5120"], popup.ValueLabels.Select(l => l!.Text));
        Assert.Equal(["x4", "x12"], popup.AddScoreLabels.Select(l => l!.Text));
        Assert.Equal(5120, CommonData.Instance.Total);
        Assert.True(popup.Backdrop!.ActiveSelf);
        Assert.Same(CameraMgr.Instance.GetActiveCameraObj(), popup.Backdrop.Transform.Parent!.SceneObject);
        Assert.False(UIMgr.Instance.FindUI(UIGame.UIID)!.SceneObject.ActiveSelf);
        var music = SoundMgr.Instance.BGMSource!;
        Assert.Equal("BGM_04_Victory", music.Clip!.Name);
        Assert.True(music.IsPlaying);

        // Row by row: nothing before 0.3 s, the head shots then, the total last, all in place at 1.6 s.
        game.RunFor(0.25f);
        Assert.Equal(0, popup.iCount);
        Assert.All(popup.ValueImageList, i => Assert.Equal(0f, i!.FillAmount));
        game.RunFor(0.2f);
        Assert.InRange(popup.ValueImageList[0]!.FillAmount, 0.05f, 0.95f);
        Assert.Equal(0f, popup.ValueImageList[1]!.FillAmount);
        game.RunFor(0.5f);
        // 0.95 s in, iCount has reached 2 while the total, at index 3, is still empty. It ends at
        // 3, the index of the last row, not at the row count of 4.
        Assert.Equal(2, popup.iCount);
        Assert.Equal(0f, popup.ValueImageList[3]!.FillAmount);
        game.RunFor(0.7f);
        Assert.Equal(3, popup.iCount);
        Assert.All(popup.ValueImageList, i => Assert.Equal(1f, i!.FillAmount));
        Assert.All(popup.CategoryImageList, i => Assert.Equal(1f, i!.FillAmount));
        Assert.All(popup.ValueLabels.Concat(popup.CategoryLabels).Concat(popup.AddScoreLabels), l => Assert.Equal(1f, l!.Alpha));
        Assert.Equal(-300f, popup.Illustration!.AnchoredPosition.X);
    }

    [Fact]
    public void Confirming_twice_ends_the_game_once()
    {
        using var game = new GameHarness();
        var popup = OpenResult(game, 0, 0, 2, 100);
        var confirm = popup.GetButton("btn_Confirm")!;
        confirm.Click();
        confirm.Click();
        // The second click adds nothing: one event waits, and the count is exact because
        // OpenResult cleared the queue.
        Assert.Equal(1, SceneMgr.Instance.PendingEventCount);
        // The screen fades out over the 0.1 s before the game ends.
        game.Host.Step(3);
        Assert.InRange(UIMgr.Instance.FadeImage!.Alpha, 0.2f, 0.8f);
        Assert.True(game.RunUntilScene(SceneID.LOBBY));
        Assert.Single(game.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Info), t => t == "GameScene GO TO LOBBY");
        // 100 + 2 combos x 10 = 120: the total is stored as the result, not the bare score.
        Assert.Equal(120, PlatformMgr.Instance.Service!.LastResult!.Score);
        Assert.False(popup.IsAlive);
    }

    [Theory]
    [InlineData(0, "btn_low")]
    [InlineData(1, "btn_middle")]
    public void The_option_popup_opens_with_the_stored_options_in_its_controls(int quality, string on)
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        Prefs.SetInt(CommonData.QualityKey, quality);
        Prefs.SetFloat(CommonData.BGMKey, -12f);
        Prefs.SetFloat(CommonData.EffectKey, -30f);
        Prefs.SetFloat(CommonData.SensitivityKey, 27f);
        // The intro is already running, so the preferences written above are loaded into
        // CommonData by hand before the popup fills its controls.
        CommonData.Instance.GetOptionAll();
        var popup = Assert.IsType<UIPopupOption>(UIMgr.Instance.AddUIPopup("UIPopupOption"));
        Assert.True(popup.Controls[on].Get<Toggle>()!.IsOn);
        Assert.Equal((-12f, -30f, 27f), (popup.BgmSlider!.Value, popup.EffectSlider!.Value, popup.SensitivitySlider!.Value));
        // Loading the controls wrote the same values back.
        var data = CommonData.Instance;
        Assert.Equal((quality, -12f, -30f, 27f), (data.Quality, data.BGM, data.EffectSound, data.Sensitivity));
    }

    /// <summary>
    /// Each row gives the key, the stored value and the one used. A value past an end of the range
    /// moves to that end, such as 999 to 5 for quality or -500 to -80 for effects; NaN has no
    /// nearest end and becomes the default.
    /// </summary>
    [Theory]
    [InlineData(CommonData.QualityKey, 999f, 5f)]
    [InlineData(CommonData.QualityKey, -4f, 0f)]
    [InlineData(CommonData.BGMKey, 45f, 20f)]
    [InlineData(CommonData.EffectKey, -500f, -80f)]
    [InlineData(CommonData.SensitivityKey, 0f, 1f)]
    [InlineData(CommonData.SensitivityKey, float.NaN, CommonData.DefaultSensitivity)]
    public void A_stored_option_out_of_range_is_clamped_with_a_warning(string key, float stored, float used)
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        if (key == CommonData.QualityKey) Prefs.SetInt(key, (int)stored);
        else Prefs.SetFloat(key, stored);
        // Cleared so that the single warning expected below can come only from the reload.
        game.Log.Clear();
        CommonData.Instance.GetOptionAll();
        var data = CommonData.Instance;
        float value = key switch
        {
            CommonData.QualityKey => data.Quality,
            CommonData.BGMKey => data.BGM,
            CommonData.EffectKey => data.EffectSound,
            _ => data.Sensitivity,
        };
        Assert.Equal(used, value);
        var warning = Assert.Single(game.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning));
        Assert.StartsWith($"CommonData - option \"{key}\" ", warning);
        // The number is expected in invariant culture, so the check also holds on a machine that
        // writes a decimal comma.
        Assert.EndsWith($"; using {used.ToString(System.Globalization.CultureInfo.InvariantCulture)}", warning);
        if (key == CommonData.QualityKey) Assert.Equal((int)used, QualityLevel.Current.Level);
    }

    [Fact]
    public void Over_the_game_the_option_popup_stops_the_clock_and_closing_it_restores_the_time_scale_to_one()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        // Set on Time.Scale itself and not through TimeMgr.TimeScale, whose value is the one a
        // resume goes back to; hence 1 and not 0.5 at the end.
        Time.Scale = 0.5f;
        var hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        hud.Pause();
        var popup = Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup());
        float clock = TimeMgr.Instance.GetTime(eTimetype.gametime);
        int pending = SceneMgr.Instance.PendingEventCount;
        game.RunFor(3f);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(clock, TimeMgr.Instance.GetTime(eTimetype.gametime));
        // Delayed scene events wait as well: as many are pending after three seconds of pause as
        // before.
        Assert.Equal(pending, SceneMgr.Instance.PendingEventCount);
        popup.GetButton("btn_ok")!.Click();
        Assert.Null(UIMgr.Instance.PeekCurrentPopup());
        Assert.Equal(1f, Time.Scale);
        game.RunFor(0.5f);
        // This clock counts down, so after half a second of play it is lower; asking for only 0.4
        // leaves room for the step size.
        Assert.True(TimeMgr.Instance.GetTime(eTimetype.gametime) < clock - 0.4f);
    }

    [Fact]
    public void The_volume_sliders_are_heard_at_once_through_the_mixer_groups_and_ok_saves_the_options_for_the_next_start()
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        var sound = SoundMgr.Instance;
        var mixer = sound.AudioMixer!;
        float musicGain = sound.BGMSource!.OutputGroup!.EffectiveGain;
        var popup = Assert.IsType<UIPopupOption>(UIMgr.Instance.AddUIPopup("UIPopupOption"));
        popup.BgmSlider!.Value = -20f;
        popup.EffectSlider!.Value = -40f;
        popup.SensitivitySlider!.Value = 31f;
        popup.Controls["btn_low"].Get<Toggle>()!.IsOn = true;
        Assert.True(mixer.GetParam(SoundMgr.BGMVolParam, out var bgm) && bgm == -20f);
        Assert.True(mixer.GetParam(SoundMgr.Vol2DParam, out var fx2) && fx2 == -40f);
        Assert.True(mixer.GetParam(SoundMgr.Vol3DParam, out var fx3) && fx3 == -40f);
        // The gain is compared with the one read before the slider moved: from a start at 0 dB,
        // -20 dB is 10^(-20/20) = 0.1 of the amplitude.
        Assert.Equal(0.1f, sound.BGMSource.OutputGroup.EffectiveGain / musicGain, 3);
        Assert.Equal(0, QualityLevel.Current.Level);
        Assert.Equal(31f, CommonData.Instance.Sensitivity);
        popup.Controls["btn_ok"].Get<Button>()!.Click();
        Assert.Null(UIMgr.Instance.PeekCurrentPopup());

        // A restart of the program keeps them.
        game.Restart();
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        var data = CommonData.Instance;
        Assert.Equal((0, -20f, -40f, 31f), (data.Quality, data.BGM, data.EffectSound, data.Sensitivity));
        Assert.True(SoundMgr.Instance.AudioMixer!.GetParam(SoundMgr.BGMVolParam, out bgm) && bgm == -20f);
        Assert.Equal(0, QualityLevel.Current.Level);
    }

    [Fact]
    public void Exit_quits_without_saving_the_change_stays_in_effect_until_the_next_start()
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        var popup = Assert.IsType<UIPopupOption>(UIMgr.Instance.AddUIPopup("UIPopupOption"));
        popup.BgmSlider!.Value = -35f;
        popup.Controls["btn_exit"].Get<Button>()!.Click();
        Assert.Null(UIMgr.Instance.PeekCurrentPopup());
        Assert.True(game.Host.Engine.QuitRequested);
        // Exit leaves -35 in CommonData and in the mixer but does not store it, so the restart
        // below comes back to the default.
        Assert.Equal(-35f, CommonData.Instance.BGM);
        Assert.True(SoundMgr.Instance.AudioMixer!.GetParam(SoundMgr.BGMVolParam, out var bgm) && bgm == -35f);
        game.Restart();
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        Assert.Equal(CommonData.DefaultBGM, CommonData.Instance.BGM);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_quality_level_is_that_of_the_toggle_that_is_on_whatever_order_the_changes_come_in(bool offFirst)
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        var popup = Assert.IsType<UIPopupOption>(UIMgr.Instance.AddUIPopup("UIPopupOption"));
        var low = popup.QualityToggles[0]!;
        var middle = popup.QualityToggles[1]!;
        Assert.True(middle.IsOn);
        // Switching from middle to low raises two changes; their order depends on how the toggles are tied.
        low.SetIsOnWithoutNotify(true);
        middle.SetIsOnWithoutNotify(false);
        if (offFirst) { middle.Changed.Invoke(false); low.Changed.Invoke(true); }
        else { low.Changed.Invoke(true); middle.Changed.Invoke(false); }
        Assert.Equal(0, CommonData.Instance.Quality);
        Assert.Equal(0, QualityLevel.Current.Level);
    }
}
