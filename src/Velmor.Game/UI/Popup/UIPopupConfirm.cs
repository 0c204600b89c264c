using Velmor.Engine.UI;

namespace Velmor.UI;

/// <summary>
/// A yes/no question over the popup that asked it ("txt_question", "Yes", "No"). "Yes" closes it
/// and does what was asked; "No" or Esc only closes it. The focus starts on "No", so a stray
/// Enter never confirms.
/// </summary>
public sealed partial class UIPopupConfirm : UIPopupBase
{
    public const string ClassName = "UIPopupConfirm";
    private Action? _onYes;

    public static string UIID { get; } = typeof(UIPopupConfirm).FullName!;

    public override bool PausesGame => true;

    /// <summary>The question on screen.</summary>
    public string Question => Controls.TryGetValue("txt_question", out var o) && o.Get<Label>() is { } l ? l.Text : "";

    /// <summary>Opens the question over the current popups; <paramref name="onYes"/> runs after it closes on "Yes".</summary>
    public static UIPopupConfirm? Ask(string question, Action onYes)
    {
        var popup = UIMgr.Instance.AddUIPopup(ClassName, false) as UIPopupConfirm;
        if (popup == null) return null;
        popup._onYes = onYes;
        popup.SetLabelTxt("txt_question", question);
        return popup;
    }

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        Navigation = new MenuNavigator().Add(FindControl("btn_yes")).Add(FindControl("btn_no"));
        Navigation.FocusAt(1);
        return true;
    }

    public override bool RegisterControls()
    {
        WireLayoutControls();
        return true;
    }

    public override void OnBack() => btn_no_onClick();

    private partial void btn_yes_onClick()
    {
        if (!Close()) return;
        var action = _onYes;
        _onYes = null;
        action?.Invoke();
    }

    private partial void btn_no_onClick()
    {
        _onYes = null;
        Close();
    }

    private new bool Close()
    {
        if (!ReferenceEquals(UIMgr.Instance.PeekCurrentPopup(), this)) return false;
        UIMgr.Instance.PopUIPopup();
        return true;
    }
}
