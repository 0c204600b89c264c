namespace Velmor.Common;

/// <summary>
/// The graphics quality level in effect, kept as an engine service so that a renderer can read it.
/// The engine layer has no quality setting of its own; this is where the option lands.
/// </summary>
public sealed class QualityLevel
{
    /// <summary>The levels, lowest to highest, as a renderer's quality ladder counts them; the option screen offers the lowest two.</summary>
    public const int Lowest = 0, Highest = 5;

    public int Level { get; set; } = 1;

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
