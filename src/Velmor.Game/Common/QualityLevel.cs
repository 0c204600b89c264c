namespace Velmor.Common;

/// <summary>
/// The graphics quality level in effect, kept as an engine service so that a renderer can read it.
/// The engine layer has no quality setting of its own; this is where the option lands.
/// </summary>
public sealed class QualityLevel
{
    /// <summary>The levels, lowest to highest, as a renderer's quality ladder counts them; the option screen offers the lowest two.</summary>
    public const int Lowest = 0, Highest = 5;

    /// <summary>Share of the window's resolution the 3D view is drawn at on the low level.</summary>
    public const float LowRenderScale = 0.67f;

    private int _level = 1;

    /// <summary>
    /// The level in effect. Level 0 (low) draws the 3D view at <see cref="LowRenderScale"/> of the
    /// window's resolution, scaled up under a sharp HUD, emits half the particles and skips the
    /// silhouette, outline and sky passes; level 1 and up is the full picture. A change applies at once.
    /// </summary>
    public int Level
    {
        get => _level;
        set
        {
            _level = value;
            Apply();
        }
    }

    /// <summary>Writes the level's render scale and particle share into the render settings of the current engine.</summary>
    public void Apply()
    {
        var settings = Engine.Engine.Current?.GetSystem<Velmor.Engine.Rendering.RenderSystem>().Settings;
        if (settings == null) return;
        bool low = _level <= 0;
        settings.RenderScale = low ? LowRenderScale : 1f;
        settings.ParticleShare = low ? 0.5f : 1f;
    }

    /// <summary>The quality level of the engine of the calling thread (made on first use).</summary>
    public static QualityLevel Current
    {
        get
        {
            var engine = Engine.Engine.Require;
            var q = engine.GetService<QualityLevel>();
            if (q == null)
            {
                q = new QualityLevel();
                engine.SetService(q);
            }
            return q;
        }
    }
}
