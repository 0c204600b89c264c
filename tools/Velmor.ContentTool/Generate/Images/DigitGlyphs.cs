using System.Numerics;

namespace Velmor.ContentTool.Generate.Images;

/// <summary>
/// The strokes of the digits 0-9 in a unit box (x right, y down), as polylines; arcs are sampled
/// finely enough to look round at the sizes the HUD uses.
/// </summary>
public static class DigitGlyphs
{
    public static IReadOnlyList<Vector2[]> Of(int digit) => digit switch
    {
        0 => new[] { Arc(0.5f, 0.5f, 0.33f, 0.44f, 0, 360) },
        1 => new[] { P(0.3f, 0.22f, 0.54f, 0.05f, 0.54f, 0.95f), P(0.3f, 0.95f, 0.78f, 0.95f) },
        2 => new[] { Join(Arc(0.5f, 0.3f, 0.3f, 0.25f, 195, 380), P(0.2f, 0.95f, 0.82f, 0.95f)) },
        3 => new[] { Join(Arc(0.48f, 0.28f, 0.28f, 0.23f, 200, 450), Arc(0.48f, 0.72f, 0.32f, 0.23f, 270, 520)) },
        4 => new[] { P(0.66f, 0.95f, 0.66f, 0.05f, 0.14f, 0.68f, 0.88f, 0.68f) },
        5 => new[] { Join(P(0.78f, 0.05f, 0.3f, 0.05f, 0.25f, 0.44f), Arc(0.5f, 0.66f, 0.32f, 0.29f, 230, 505)) },
        6 => new[] { Join(Arc(0.8f, 0.62f, 0.6f, 0.57f, 255, 180), Arc(0.5f, 0.68f, 0.3f, 0.27f, 180, 540)) },
        7 => new[] { P(0.16f, 0.05f, 0.84f, 0.05f, 0.4f, 0.95f) },
        8 => new[] { Arc(0.5f, 0.27f, 0.25f, 0.22f, 0, 360), Arc(0.5f, 0.72f, 0.31f, 0.23f, 0, 360) },
        9 => new[] { Join(Arc(0.2f, 0.38f, 0.6f, 0.57f, 75, 0), Arc(0.5f, 0.32f, 0.3f, 0.27f, 0, 360)) },
        _ => throw new ArgumentOutOfRangeException(nameof(digit)),
    };

    private static Vector2[] P(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return v;
    }

    /// <summary>Points of an elliptic arc from angle a0 to a1 in degrees (0 = right, 90 = down, as the screen turns).</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        int n = Math.Max(8, (int)(MathF.Abs(a1 - a0) / 6f));
        var v = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            v[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return v;
    }

    private static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();
}
