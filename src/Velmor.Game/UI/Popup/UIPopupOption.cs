using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.UI;

namespace Velmor.UI;

/// <summary>
/// The settings popup (from the intro, the in-game pause button and the pause menu). While open
/// the game stands still (one holder of the pause count). It shows the four options, applies every
/// change at once, opens the display settings, saves them on "OK" and quits the application on "exit".
/// </summary>
public sealed partial class UIPopupOption : UIPopupBase
{
    private readonly Toggle?[] _quality = new Toggle?[2];
    private Slider? _bgmVol;
    private Slider? _effectVol;
    private Slider? _sensitivity;

    public static string UIID { get; } = typeof(UIPopupOption).FullName!;

    public IReadOnlyList<Toggle?> QualityToggles => _quality;
    public Slider? BgmSlider => _bgmVol;
    public Slider? EffectSlider => _effectVol;
    public Slider? SensitivitySlider => _sensitivity;

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        InitOptions();
        Navigation = new MenuNavigator()
            .Add(FindControl("btn_low"), d => SetQualityToggle(d < 0 ? 0 : 1))
            .Add(FindControl("btn_middle"), d => SetQualityToggle(d < 0 ? 0 : 1))
            .Add(FindControl("BgmSlider")).Add(FindControl("EffectSlider")).Add(FindControl("Slider"))
            .Add(FindControl("btn_display")).Add(FindControl("btn_controls")).Add(FindControl("btn_ok")).Add(FindControl("btn_exit"));
        return true;
    }

    public override void OnLeave() => UnRegisterControls();

    /// <summary>The game stands still while the options are open (over the pause menu too: the pause is counted).</summary>
    public override bool PausesGame => true;

    /// <summary>Esc closes the options as "OK" does.</summary>
    public override void OnBack() => Confirm();

    private void SetQualityToggle(int level)
    {
        if (_quality[level] is { } t) t.IsOn = true;
    }

    public override bool RegisterControls()
    {
        WireLayoutControls();
        _quality[0] = Registered<Toggle>("btn_low");
        _quality[1] = Registered<Toggle>("btn_middle");
        _bgmVol = Registered<Slider>("BgmSlider");
        _effectVol = Registered<Slider>("EffectSlider");
        _sensitivity = Registered<Slider>("Slider");
        return true;
    }

    /// <summary>The control's part; quiet when the control is missing, because the wiring already logged it.</summary>
    private T? Registered<T>(string controlName) where T : Component =>
        Controls.TryGetValue(controlName, out var obj) ? obj.Get<T>() : null;

    /// <summary>Puts the options in effect into the controls (their handlers write the same values back).</summary>
    public void InitOptions()
    {
        var data = CommonData.Instance;
        int quality = data.Quality;
        if ((uint)quality < (uint)_quality.Length && _quality[quality] != null) _quality[quality]!.IsOn = true;
        float bgm = data.BGM, effect = data.EffectSound, sensitivity = data.Sensitivity;
        if (_bgmVol != null) _bgmVol.Value = bgm;
        if (_effectVol != null) _effectVol.Value = effect;
        if (_sensitivity != null) _sensitivity.Value = sensitivity;
    }

    // Each quality toggle reports a change; the level in effect is that of the toggle that is on,
    // whatever order the two changes of a switch arrive in (none on keeps the level).
    private partial void btn_low_onValueChanged(bool value) => QualityFromToggles();
    private partial void btn_middle_onValueChanged(bool value) => QualityFromToggles();

    private void QualityFromToggles()
    {
        for (int i = 0; i < _quality.Length; i++)
        {
            if (_quality[i] != null && _quality[i]!.IsOn)
            {
                CommonData.Instance.SetQuality(i);
                return;
            }
        }
    }

    private partial void BgmSlider_onValueChanged(float value) => CommonData.Instance.SetBGM(value);
    private partial void EffectSlider_onValueChanged(float value) => CommonData.Instance.SetEffect(value);
    private partial void Slider_onValueChanged(float value) => CommonData.Instance.SetSensitivity(value);

    private partial void btn_ok_onClick() => Confirm();
    private partial void btn_exit_onClick() => ExitGame();

    /// <summary>"OK" (also Esc while the popup is open): saves the options and closes the popup.</summary>
    public void Confirm()
    {
        CommonData.Instance.SaveOptionAll();
        UIMgr.Instance.PopUIPopup();
    }

    /// <summary>"Display": the display settings open over the options.</summary>
    private partial void btn_display_onClick() => OpenDisplay();

    /// <summary>"Controls": the bindings open over the options.</summary>
    private partial void btn_controls_onClick() => UIPopupControls.Open();

    /// <summary>Opens the display settings over the options.</summary>
    public static void OpenDisplay() => UIMgr.Instance.AddUIPopup("UIPopupDisplay", false);

    /// <summary>"exit": closes the popups and quits the application; a match in progress is stored as aborted, as the pause menu's quit does.</summary>
    public void ExitGame() => UIPopupPause.QuitGame();
}
