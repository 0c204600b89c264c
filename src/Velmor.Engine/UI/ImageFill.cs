using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>Geometry of filled images, shared by the layout (tests) and the renderer.</summary>
public static class ImageFill
{
    /// <summary>Most vertices <see cref="Radial"/> writes: centre, start, four corners, end.</summary>
    public const int MaxRadialVertices = 7;

    /// <summary>
    /// The visible part of a horizontally or vertically filled image and the matching part of the
    /// sprite, as normalized coordinates (0..1) within the sprite's rectangle.
    /// </summary>
    public static void Linear(FillMethod method, int origin, float amount, Rect rect, out Rect visible, out Rect uv)
    {
        amount = MathX.Clamp01(amount);
        visible = rect;
        uv = new Rect(0, 0, 1, 1);
        if (method == FillMethod.Horizontal)
        {
            visible.Width = rect.Width * amount;
            uv.Width = amount;
            if (origin == 1) { visible.X = rect.XMax - visible.Width; uv.X = 1 - amount; }
        }
        else if (method == FillMethod.Vertical)
        {
            visible.Height = rect.Height * amount;
            uv.Height = amount;
            if (origin == 1) { visible.Y = rect.YMax - visible.Height; uv.Y = 1 - amount; }
        }
    }

    /// <summary>
    /// The visible part of a radially filled image as a triangle fan (first vertex the centre), in
    /// normalized coordinates of the rectangle (0,0 bottom-left, 1,1 top-right); map them through
    /// the rectangle for positions and through the sprite's rectangle for texture coordinates.
    /// Returns the number of vertices written (0 when nothing is visible).
    /// </summary>
    public static int Radial(int origin, float amount, bool clockwise, Span<Vector2> vertices)
    {
        amount = MathX.Clamp01(amount);
        if (amount <= 0 || vertices.Length < MaxRadialVertices) return 0;
        // Start angle (degrees, counter-clockwise from +x) for bottom, right, top, left.
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;
        int n = 0;
        vertices[n++] = new Vector2(0.5f, 0.5f);
        vertices[n++] = OnSquare(start);
        // Corners sit at 45 + 90k degrees; add those strictly inside the sweep, in sweep order.
        for (int k = 0; k < 8 && n < MaxRadialVertices - 1; k++)
        {
            float offset = CornerOffset(start, dir, k);
            if (offset <= 0) continue;
            if (offset >= sweep) break;
            vertices[n++] = OnSquare(start + dir * offset);
        }
        vertices[n++] = OnSquare(start + dir * sweep);
        return n;
    }

    // Distance along the sweep from the start to the k-th corner ahead of it.
    private static float CornerOffset(float start, float dir, int k)
    {
        // Angle of the first corner ahead of the start in the sweep direction.
        float rel = dir > 0 ? Mod(45f - start, 90f) : Mod(start - 45f, 90f);
        if (rel == 0) rel = 90f;
        return rel + 90f * k;
    }

    private static float Mod(float a, float m) { float r = a % m; return r < 0 ? r + m : r; }

    // Point where a ray from the centre at this angle meets the unit square's edge.
    private static Vector2 OnSquare(float degrees)
    {
        float rad = degrees * MathX.Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
    }
}
