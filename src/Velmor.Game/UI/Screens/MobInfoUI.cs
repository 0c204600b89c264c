using Velmor.Engine.UI;

namespace Velmor.UI;

/// <summary>One enemy hit-point panel of the HUD: backdrop, portrait, bar and number ("img_mob{n}" and its parts).</summary>
public sealed class MobInfoUI
{
    public bool bUse;
    /// <summary>Not used.</summary>
    public float time;
    public Image? bg;
    public Image? portrait;
    public Image? hp;
    public Label? hptext;
    /// <summary>The hit points the text shows (so it is rewritten only when they change).</summary>
    internal int shownHP = int.MinValue;
}
