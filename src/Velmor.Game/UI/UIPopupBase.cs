namespace Velmor.UI;

/// <summary>
/// Marks the screen classes that may be opened as popups on the UI manager's stack. A popup may
/// stand the game still while it is open (<see cref="PausesGame"/>: one holder of the time
/// manager's pause count, taken and given back by the UI manager), and may offer its controls to
/// the keyboard and pad (<see cref="Navigation"/>, fed by the UI manager while it is on top).
/// </summary>
public abstract class UIPopupBase : UIBase
{
    /// <summary>True when the game stands still while this popup is open.</summary>
    public virtual bool PausesGame => false;

    /// <summary>The popup's controls for the keyboard and pad, or none.</summary>
    public MenuNavigator? Navigation { get; protected set; }

    /// <summary>Esc or the pad's B on the popup on top: what going back means here (nothing by default).</summary>
    public virtual void OnBack() { }
}
