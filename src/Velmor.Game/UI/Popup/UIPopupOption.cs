using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.UI;

namespace Velmor.UI;

/// <summary>
/// The settings popup (from the intro, the in-game pause button and the pause menu). While open
/// the game stands still (one holder of the pause count). It shows the four options, applies every
/// change at once, opens the display settings, saves them on "OK" and quits the application on "exit".
/// </summary>
public sealed class UIPopupOption : UIPopupBase
{
    private readonly Toggle?[] _quality = new Toggle?[2];
    private Slider? _bgmVol;
    private Slider? _effectVol;
    private Slider? _sensitivity;

    public static string UIID => typeof(UIPopupOption).FullName!;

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
            .Add(FindControl("btn_display")).Add(FindControl("btn_ok")).Add(FindControl("btn_exit"));
        return true;
    }

    public override void OnLeave() => UnRegisterControls();

    /// <summary>The game stands still while the options are open (over the pause menu too: the pause is counted).</summary>
    public override bool PausesGame => true;

    /// <summary>Esc closes the options as "OK" does.</summary>
    public override void OnBack() => btn_ok_onClick();

    private void SetQualityToggle(int level)
    {
        if (_quality[level] is { } t) t.IsOn = true;
    }

    public override bool RegisterControls()
    {
        _quality[0] = Wire<Toggle>("btn_low", c => RegisterControlEventCallback(c, btn_low_onValueChanged));
        _quality[1] = Wire<Toggle>("btn_middle", c => RegisterControlEventCallback(c, btn_middle_onValueChanged));
        _bgmVol = Wire<Slider>("BgmSlider", c => RegisterControlSliderEventCallback(c, BgmSlider_onValueChanged));
        _effectVol = Wire<Slider>("EffectSlider", c => RegisterControlSliderEventCallback(c, EffectSlider_onValueChanged));
        _sensitivity = Wire<Slider>("Slider", c => RegisterControlSliderEventCallback(c, Slider_onValueChanged));
        WireClick("btn_ok", btn_ok_onClick);
        WireClick("btn_exit", btn_exit_onClick);
        WireClick("btn_display", btn_display_onClick);
        return true;
    }

    private T? Wire<T>(string controlName, Action<Component?> register) where T : Component
    {
        var obj = FindControl(controlName);
        if (obj == null) return null;
        register(GetUIComponent(obj));
        return obj.Get<T>();
    }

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
    public void btn_low_onValueChanged(bool isOn) => QualityFromToggles();
    public void btn_middle_onValueChanged(bool isOn) => QualityFromToggles();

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

    public void BgmSlider_onValueChanged(float value) => CommonData.Instance.SetBGM(value);
    public void EffectSlider_onValueChanged(float value) => CommonData.Instance.SetEffect(value);
    public void Slider_onValueChanged(float value) => CommonData.Instance.SetSensitivity(value);

    public void btn_ok_onClick()
    {
        CommonData.Instance.SaveOptionAll();
        UIMgr.Instance.PopUIPopup();
    }

    /// <summary>"Display": the display settings open over the options.</summary>
    public void btn_display_onClick() => UIMgr.Instance.AddUIPopup("UIPopupDisplay", false);

    public void btn_exit_onClick()
    {
        UIMgr.Instance.PopUIPopup();
        TheApp.QuitApp();
    }
}
