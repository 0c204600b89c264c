/*
 * Draws the icons of the HUD's round buttons and one larger character picture with the shape calls
 * of Raster. All pairs each button's file name and face colour with a drawing method; the
 * generator hands these to SpriteArt, which makes the button. The icon methods measure from the
 * centre in fractions of the size n, with y pointing down, so they scale freely. ResultCharacter
 * stands apart: it makes its own raster and uses fixed pixel positions.
 */
using System.Numerics;

namespace Velmor.ContentTool.Generate.Images;

/// <summary>The HUD's round button faces with their icons, and the result screen's character illustration.</summary>
public static class ButtonIcons
{
    /// <summary>
    /// Shared by all the icons except Item, which uses a fainter grey.
    /// </summary>
    private static readonly Vector4 Ink = Raster.Rgb(245, 245, 240);

    /// <summary>
    /// The names become file names under the HUD's texture folder. Left and right need lambdas
    /// because the callback has no direction parameter.
    /// </summary>
    public static IEnumerable<(string Name, Vector4 Face, Action<Raster, float> Icon)> All()
    {
        yield return ("hud_btn_fire", Raster.Rgb(190, 60, 45, 225), Fire);
        yield return ("hud_btn_reload", Raster.Rgb(50, 60, 70, 215), Reload);
        yield return ("hud_btn_cover", Raster.Rgb(50, 60, 70, 215), Cover);
        yield return ("hud_btn_swap", Raster.Rgb(50, 60, 70, 215), Swap);
        yield return ("hud_btn_left", Raster.Rgb(40, 100, 112, 215), (r, n) => Arrow(r, n, -1));
        yield return ("hud_btn_right", Raster.Rgb(40, 100, 112, 215), (r, n) => Arrow(r, n, 1));
        yield return ("hud_btn_pause", Raster.Rgb(50, 60, 70, 215), Pause);
        yield return ("hud_btn_item", Raster.Rgb(40, 46, 52, 190), Item);
    }

    /// <summary>
    /// The centre of a square of side n: the single value fills both x and y.
    /// </summary>
    private static Vector2 C(float n) => new(n / 2f);

    private static void Fire(Raster r, float n)
    {
        var c = C(n);
        r.Ring(c, n * 0.22f, n * 0.05f, Ink);
        // Four ticks at 0, 90, 180 and 270 degrees, each running from 0.14n to 0.33n and so
        // crossing the ring at 0.22n. At n = 128 that is about 18 to 42 pixels, with the ring at
        // 28.
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.Line(c + d * n * 0.14f, c + d * n * 0.33f, n * 0.05f, Ink);
        }
        r.Circle(c, n * 0.04f, Ink);
    }

    private static void Reload(Raster r, float n)
    {
        var c = C(n);
        var pts = new List<Vector2>();
        // 41 points 7.5 degrees apart run from -60 to 240 degrees, clockwise on screen as y points
        // down. The 60 degrees left open are centred on the top.
        for (int i = 0; i <= 40; i++)
        {
            float a = (-60 + i * 7.5f) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * n * 0.22f);
        }
        r.Stroke(pts, n * 0.06f, _ => Ink);
        var end = pts[^1];
        // The arrowhead's corners are fixed offsets from the stroke's last point and don't follow
        // its direction, so a change to the sweep above calls for new offsets.
        r.Polygon(new[] { end + new Vector2(-n * 0.1f, -n * 0.02f), end + new Vector2(n * 0.08f, -n * 0.1f), end + new Vector2(n * 0.06f, n * 0.1f) }, Ink);
    }

    /// <summary>
    /// Two triangles pointing up and down, away from a flat bar; their bases lie 0.1n from the
    /// centre, leaving 0.075n clear on either side of the bar.
    /// </summary>
    private static void Cover(Raster r, float n)
    {
        var c = C(n);
        r.Polygon(new[] { c + new Vector2(0, -n * 0.3f), c + new Vector2(n * 0.16f, -n * 0.1f), c + new Vector2(-n * 0.16f, -n * 0.1f) }, Ink);
        r.Polygon(new[] { c + new Vector2(0, n * 0.3f), c + new Vector2(n * 0.16f, n * 0.1f), c + new Vector2(-n * 0.16f, n * 0.1f) }, Ink);
        r.RoundRect(c.X - n * 0.22f, c.Y - n * 0.025f, c.X + n * 0.22f, c.Y + n * 0.025f, n * 0.02f, Ink);
    }

    private static void Swap(Raster r, float n)
    {
        var c = C(n);
        // Each shaft runs 0.02n into its arrowhead so that no seam shows. The heads overlap
        // slightly in height but sit at opposite ends, so they don't touch.
        r.Line(c + new Vector2(-n * 0.2f, -n * 0.08f), c + new Vector2(n * 0.12f, -n * 0.08f), n * 0.06f, Ink);
        r.Polygon(new[] { c + new Vector2(n * 0.24f, -n * 0.08f), c + new Vector2(n * 0.1f, -n * 0.19f), c + new Vector2(n * 0.1f, n * 0.03f) }, Ink);
        r.Line(c + new Vector2(n * 0.2f, n * 0.1f), c + new Vector2(-n * 0.12f, n * 0.1f), n * 0.06f, Ink);
        r.Polygon(new[] { c + new Vector2(-n * 0.24f, n * 0.1f), c + new Vector2(-n * 0.1f, -n * 0.01f), c + new Vector2(-n * 0.1f, n * 0.21f) }, Ink);
    }

    private static void Arrow(Raster r, float n, int dir)
    {
        var c = C(n);
        float s = dir;
        r.Polygon(new[] { c + new Vector2(s * n * 0.26f, 0), c + new Vector2(-s * n * 0.04f, -n * 0.22f), c + new Vector2(-s * n * 0.04f, n * 0.22f) }, Ink);
        // The two directions are written out because multiplying by the sign would swap the left
        // and right edges. For dir = 1 the shaft spans -0.24n to -0.02n, overlapping the head,
        // whose base is at -0.04n.
        r.RoundRect(c.X + (dir > 0 ? -n * 0.24f : n * 0.02f), c.Y - n * 0.07f, c.X + (dir > 0 ? -n * 0.02f : n * 0.24f), c.Y + n * 0.07f, n * 0.02f, Ink);
    }

    private static void Pause(Raster r, float n)
    {
        var c = C(n);
        r.RoundRect(c.X - n * 0.15f, c.Y - n * 0.2f, c.X - n * 0.04f, c.Y + n * 0.2f, n * 0.02f, Ink);
        r.RoundRect(c.X + n * 0.04f, c.Y - n * 0.2f, c.X + n * 0.15f, c.Y + n * 0.2f, n * 0.02f, Ink);
    }

    private static void Item(Raster r, float n)
    {
        var c = C(n);
        // Taking the absolute distance to the rounded square's edge and subtracting 0.015n turns
        // the filled shape into a frame 0.03n thick, half inside the edge and half outside.
        r.Fill(p => MathF.Abs(Raster.RoundRectDistance(p, c.X - n * 0.2f, c.Y - n * 0.2f, c.X + n * 0.2f, c.Y + n * 0.2f, n * 0.05f)) - n * 0.015f, Raster.Rgb(200, 205, 210, 150));
    }

    /// <summary>The result screen's illustration: the player's bust in the team colours, three-quarter view.</summary>
    public static Raster ResultCharacter()
    {
        const int w = 420, h = 600;
        // Shapes are painted from back to front, each covering what lies below, so the order of
        // the calls matters.
        var r = new Raster(w, h);
        var jacket = Raster.Rgb(47, 110, 122);
        var vest = Raster.Rgb(181, 154, 106);
        var gear = Raster.Rgb(42, 46, 51);
        var skin = Raster.Rgb(224, 173, 136);
        var dark = Raster.Rgb(20, 22, 24);
        // Glow behind.
        r.Fill(p => Vector2.Distance(p, new Vector2(210, 300)) - 200, p => Raster.Rgb(255, 216, 74, (int)(90 * Math.Clamp(1 - Vector2.Distance(p, new Vector2(210, 300)) / 200f, 0f, 1f))), new Vector4(0, 0, w, h));
        // Shoulders and torso.
        r.RoundRect(40, 330, 380, 640, 70, dark);
        // Inset by 8 pixels from the dark shape before it, which remains visible as an outline.
        // The torso shapes run to y 640 on a canvas 600 high, so the bust is cut by the lower
        // edge.
        r.RoundRect(48, 338, 372, 640, 64, jacket);
        r.RoundRect(110, 360, 310, 640, 30, vest);
        r.RoundRect(190, 360, 230, 640, 6, gear);
        r.RoundRect(300, 400, 340, 440, 6, Raster.Rgb(224, 178, 58));
        // Neck and head.
        r.RoundRect(172, 270, 248, 360, 16, skin * new Vector4(0.85f, 0.85f, 0.85f, 1));
        r.Ellipse(new Vector2(210, 215), new Vector2(92, 108), dark);
        r.Ellipse(new Vector2(210, 215), new Vector2(86, 102), skin);
        // Helmet with a brim.
        r.Fill(p => MathF.Max(Raster.EllipseDistance(p - new Vector2(210, 190), new Vector2(100, 92)), p.Y - 200), gear);
        r.RoundRect(100, 190, 320, 212, 8, gear * new Vector4(0.8f, 0.8f, 0.8f, 1));
        // Eyes, brows and mouth.
        r.Ellipse(new Vector2(178, 240), new Vector2(9, 6), dark);
        r.Ellipse(new Vector2(242, 240), new Vector2(9, 6), dark);
        r.Line(new Vector2(160, 224), new Vector2(194, 228), 6, dark);
        r.Line(new Vector2(226, 228), new Vector2(260, 224), 6, dark);
        r.Line(new Vector2(188, 288), new Vector2(232, 288), 5, Raster.Rgb(120, 60, 50));
        return r;
    }
}
