namespace Velmor.UI;

/// <summary>A popup class for the popup-stack tests; it records when instances leave.</summary>
public sealed class UITestPopup : UIPopupBase
{
    public static readonly List<UITestPopup> Left = new();

    public override void OnLeave()
    {
        Left.Add(this);
        base.OnLeave();
    }
}
