/*
 * Rasterises shapes into an array of float RGBA pixels and exports the result as bytes or a PNG.
 * The shape methods each build a signed-distance function, most with a bounding box, and pass them
 * to Fill, which turns distance into coverage and hands every touched pixel to Blend. Draw also
 * ends in Blend, while MultiplyAlpha changes stored alpha directly. Blend reads what is already in
 * the pixel, so call order is layer order. Rounding to 8 bits happens only in ToRgba8, so stacked
 * layers do not accumulate rounding steps.
 */
using System.Numerics;

namespace Velmor.ContentTool.Generate.Images;

/// <summary>
/// An RGBA image drawn with anti-aliased shapes (coverage from signed distances, one pixel of
/// soft edge), composited "over" in straight alpha. Pixel coordinates: x right, y down, pixel
/// centres at +0.5. Everything is plain arithmetic, so the same calls give the same pixels.
/// </summary>
public sealed class Raster
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Row-major, indexed y * Width + x, with colour not multiplied by alpha. A new array is all
    /// zero, so a raster starts fully transparent.
    /// </summary>
    private readonly Vector4[] _px;

    public Raster(int width, int height)
    {
        Width = width; Height = height;
        _px = new Vector4[width * height];
    }

    /// <summary>A colour from 0..255 channels.</summary>
    public static Vector4 Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Composites <paramref name="c"/> with extra coverage <paramref name="cover"/> over pixel (x, y).</summary>
    public void Blend(int x, int y, Vector4 c, float cover)
    {
        // The cast turns a negative coordinate into a huge unsigned one, so one comparison per
        // axis rejects both sides. Draw relies on this to clip offset images.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.W * cover, 0f, 1f);
        if (a <= 0) return;
        ref var d = ref _px[y * Width + x];
        // Half-covered white over opaque black: a = 0.5, outA = 0.5 + 1 * 0.5 = 1, rgb = 0.5. Over
        // an empty pixel outA equals a and the division returns the source colour unchanged, so
        // soft edges get no dark fringe.
        float outA = a + d.W * (1 - a);
        if (outA <= 0) { d = Vector4.Zero; return; }
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills a shape given by its signed distance (negative inside), colour chosen per pixel.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> color, Vector4 bounds)
    {
        // bounds holds the minimum corner in X, Y and the maximum corner in Z, W. One pixel is
        // added for the soft edge, then the box is clipped to the raster; a box wholly outside
        // leaves the loops empty. Parts of the shape beyond the bounds are cut off.
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X - 1)), y0 = Math.Max(0, (int)MathF.Floor(bounds.Y - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bounds.Z + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bounds.W + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                // Distance -0.5 or less gives full coverage, 0 gives half, and 0.5 or more gives
                // none.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover > 0) Blend(x, y, color(p), cover);
            }
    }

    /// <summary>
    /// Visits the whole raster, which suits inverted shapes or ones without a handy box.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Vector4 color) => Fill(sdf, _ => color, new Vector4(0, 0, Width, Height));

    public void Circle(Vector2 c, float r, Vector4 color) =>
        Fill(p => Vector2.Distance(p, c) - r, _ => color, new Vector4(c.X - r, c.Y - r, c.X + r, c.Y + r));

    /// <summary>
    /// The absolute value folds the disc into a band centred on r: radius 38 with width 12 covers
    /// 32 to 44.
    /// </summary>
    public void Ring(Vector2 c, float r, float width, Vector4 color) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f, _ => color, new Vector4(c.X - r - width, c.Y - r - width, c.X + r + width, c.Y + r + width));

    public void Ellipse(Vector2 c, Vector2 r, Vector4 color) =>
        Fill(p => EllipseDistance(p - c, r), _ => color, new Vector4(c.X - r.X, c.Y - r.Y, c.X + r.X, c.Y + r.Y));

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Vector4 color) =>
        RoundRect(x0, y0, x1, y1, radius, _ => color);

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Func<Vector2, Vector4> color) =>
        Fill(p => RoundRectDistance(p, x0, y0, x1, y1, radius), color, new Vector4(x0, y0, x1, y1));

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Vector4 color) =>
        Fill(p => SegmentDistance(p, a, b) - width * 0.5f, _ => color,
            new Vector4(MathF.Min(a.X, b.X) - width, MathF.Min(a.Y, b.Y) - width, MathF.Max(a.X, b.X) + width, MathF.Max(a.Y, b.Y) + width));

    /// <summary>A thick polyline drawn as one shape (no darker joints where segments overlap).</summary>
    public void Stroke(IReadOnlyList<Vector2> points, float width, Func<Vector2, Vector4> color)
    {
        if (points.Count == 0) return;
        var min = points[0]; var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // Taking the minimum over all segments first means each pixel is blended once, which
        // matters for translucent colours. A single point draws a round dot.
        Fill(p => PolylineDistance(p, points) - width * 0.5f, color, new Vector4(min.X - width, min.Y - width, max.X + width, max.Y + width));
    }

    /// <summary>A filled polygon (any simple polygon, even-odd rule).</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Vector4 color)
    {
        // Needs at least one point, as the first seeds the bounds. The closing edge from last to
        // first is implied, so the first point need not be repeated.
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Fill(p => PolygonDistance(p, pts), _ => color, new Vector4(min.X, min.Y, max.X, max.Y));
    }

    /// <summary>Replaces alpha by alpha × f(p): vignettes and soft masks.</summary>
    public void MultiplyAlpha(Func<Vector2, float> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                ref var d = ref _px[y * Width + x];
                // The clamp means f can only lower alpha or keep it. Colour stays as it is because
                // alpha is straight.
                d.W *= Math.Clamp(f(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
            }
    }

    /// <summary>Draws another raster over this one at an offset, shifted and tinted (drop shadows).</summary>
    public void Draw(Raster src, int dx, int dy, Vector4? tint = null)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                var c = src._px[y * src.Width + x];
                if (c.W <= 0) continue;
                // A tint replaces the source colour entirely and keeps only its shape: source
                // alpha 0.5 with tint alpha 0.4 blends at 0.2.
                if (tint is { } t) c = new Vector4(t.X, t.Y, t.Z, c.W * t.W);
                Blend(x + dx, y + dy, c, 1f);
            }
    }

    public byte[] ToRgba8()
    {
        var b = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var c = _px[i];
            b[i * 4] = To8(c.X); b[i * 4 + 1] = To8(c.Y); b[i * 4 + 2] = To8(c.Z); b[i * 4 + 3] = To8(c.W);
            // Pixels whose alpha rounds to 0 may still carry colour, for instance after
            // MultiplyAlpha; clearing it makes all fully transparent pixels identical.
            if (b[i * 4 + 3] == 0) { b[i * 4] = b[i * 4 + 1] = b[i * 4 + 2] = 0; }
        }
        return b;
    }

    public byte[] ToPng() => PngWriter.Encode(Width, Height, ToRgba8());

    private static byte To8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // ----- distances -----

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // t is the projection of p onto the line, held to the segment, which gives the round ends.
        // For a = (0,0), b = (10,0), p = (13,4), t goes from 1.3 to 1 and the distance is 5. A
        // near-zero length counts as the point a, avoiding a division by zero.
        float t = len2 <= 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolylineDistance(Vector2 p, IReadOnlyList<Vector2> pts)
    {
        float d = float.MaxValue;
        if (pts.Count == 1) return Vector2.Distance(p, pts[0]);
        for (int i = 0; i + 1 < pts.Count; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[i + 1]));
        return d;
    }

    public static float RoundRectDistance(Vector2 p, float x0, float y0, float x1, float y1, float r)
    {
        var c = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        // h is the half-size of the box left after shrinking by r; the final subtraction of r
        // grows it back with round corners. For a 10 by 10 box at the origin with r = 2, h is
        // (3,3): the centre gives -3 - 2 = -5, and the corner (10,10) gives 2.83 - 2 = 0.83,
        // outside.
        var h = new Vector2((x1 - x0) * 0.5f - r, (y1 - y0) * 0.5f - r);
        var q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>An approximate distance to an ellipse (exact on circles, good enough for one-pixel edges).</summary>
    public static float EllipseDistance(Vector2 p, Vector2 r)
    {
        float k = (p / r).Length();
        // At the centre the gradient below is zero too, so the quotient would be 0/0.
        if (k < 1e-6f) return -MathF.Min(r.X, r.Y);
        var grad = (p / (r * r)).Length();
        // k is 1 on the outline, and dividing by the gradient converts its excess to pixels. For r
        // = (10,5), p = (12,0): k = 1.2, grad = 0.12, result 2.
        return (k - 1f) * k / grad;
    }

    public static float PolygonDistance(Vector2 p, IReadOnlyList<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last vertex, so the closing edge is included.
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
            // Each edge crossed to the right of p flips inside. The strict comparison on both ends
            // counts a shared vertex once and skips horizontal edges, so the division never sees a
            // zero height.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
