namespace Velmor.Engine.UI;

/// <summary>
/// Applies to a whole subtree: its alpha multiplies every graphic below, and it can stop the
/// subtree from catching pointers or from being interactable (a fading popup, a disabled panel).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    /// <summary>When false, no graphic below catches pointers.</summary>
    public bool BlocksPointer = true;
    /// <summary>When false, no control below reacts.</summary>
    public bool Interactable = true;
}
