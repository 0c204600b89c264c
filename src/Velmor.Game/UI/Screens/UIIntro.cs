using Velmor.Engine.Tweening;
using Velmor.Engine.UI;
using Velmor.Scene;

namespace Velmor.UI;

/// <summary>
/// The title screen: the enter button opens the tournament service (through the intro scene),
/// the option button opens the settings popup, and the skull image fades in after a pause.
/// </summary>
public sealed partial class UIIntro : UIBase
{
    public const float SkullFadeDelay = 2f;
    public const float SkullFadeDuration = 1f;
    public const float SkullFadeAlpha = 0.75f;

    private Image? _imgSkull;
    private Tween? _skullFade;

    public static string UIID { get; } = typeof(UIIntro).FullName!;

    public Image? Skull => _imgSkull;
    public Tween? SkullFade => _skullFade;

    public override bool RegisterControls()
    {
        WireLayoutControls();
        _imgSkull = GetSpriteImg("img_skull");
        if (_imgSkull != null && _skullFade == null)
        {
            var img = _imgSkull;
            _skullFade = Tween.To(() => img.Alpha, a => img.Alpha = a, SkullFadeAlpha, SkullFadeDuration)
                .SetDelay(SkullFadeDelay).KeepAfterEnd().BindTo(img).Pause();
        }
        return true;
    }

    private MenuNavigator? _navigation;

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        _skullFade?.Restart();
        // Arrows or the pad move between "Enter" and "Option", Enter or A presses.
        _navigation = new MenuNavigator().Add(FindControl("btn_enter")).Add(FindControl("btn_option"));
        UIMgr.Instance.OfferScreenNavigation(_navigation);
        return true;
    }

    public override void OnLeave()
    {
        if (UIMgr.HasInstance) UIMgr.Instance.WithdrawScreenNavigation(_navigation);
        _navigation = null;
        UnRegisterControls();
    }

    private partial void btn_enter_onClick() => SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT, null, null);

    private partial void btn_option_onClick() => UIMgr.Instance.AddUIPopup("UIPopupOption", false);
}
