namespace Velmor.UI;

/// <summary>Marks the screen classes that may be opened as popups on the UI manager's stack.</summary>
public abstract class UIPopupBase : UIBase
{
}
