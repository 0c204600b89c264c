using System.Numerics;

namespace Velmor.ContentTool.Generate.Images;

/// <summary>
/// The game's flat sprites, drawn from shapes: score and combo digits, stage digits, enemy
/// portraits, HUD pieces (crosshairs, scope, gauges, panels, skull, weapon and button icons) and the
/// bullet-hole, blast-mark and target-marker decals.
/// </summary>
public static class SpriteArt
{
    private static readonly Vector4 Outline = Raster.Rgb(20, 18, 16);

    /// <summary>A digit: a thick stroke with a vertical gradient, a dark outline and a drop shadow.</summary>
    public static Raster Digit(int digit, int width, int height, Vector4 top, Vector4 bottom, float weight)
    {
        var r = new Raster(width, height);
        float pad = height * 0.14f; // room for the outline and shadow: filtering wraps the edge rows
        var box = new Vector4(pad * 0.6f, pad, width - pad * 0.6f, height - pad);
        float stroke = height * weight;
        var strokes = DigitGlyphs.Of(digit).Select(s => (IReadOnlyList<Vector2>)s.Select(p => new Vector2(box.X + p.X * (box.Z - box.X), box.Y + p.Y * (box.W - box.Y))).ToArray()).ToList();
        var shadow = new Raster(width, height);
        foreach (var s in strokes) shadow.Stroke(s, stroke + height * 0.08f, _ => new Vector4(0, 0, 0, 0.45f));
        r.Draw(shadow, (int)MathF.Max(1, height * 0.03f), (int)MathF.Max(1, height * 0.04f));
        foreach (var s in strokes) r.Stroke(s, stroke + height * 0.07f, _ => Outline);
        foreach (var s in strokes) r.Stroke(s, stroke, p => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - box.Y) / (box.W - box.Y), 0f, 1f)));
        return r;
    }

    /// <summary>Combo and score digits: warm gold.</summary>
    public static Raster ComboDigit(int d) => Digit(d, 48, 64, Raster.Rgb(255, 236, 140), Raster.Rgb(240, 140, 40), 0.13f);

    /// <summary>Stage-number digits of the banner: white to pale steel.</summary>
    public static Raster StageDigit(int d) => Digit(d, 72, 96, Raster.Rgb(255, 255, 255), Raster.Rgb(170, 190, 210), 0.14f);

    /// <summary>An enemy's portrait for its HUD panel: a head in its colours on a dark tile.</summary>
    public static Raster Portrait(Vector4 skin, Vector4 hair, Vector4 eyes, bool helmet, bool zombie)
    {
        const int n = 64;
        var r = new Raster(n, n);
        r.RoundRect(1, 1, n - 1, n - 1, 8, p => Vector4.Lerp(Raster.Rgb(58, 60, 62), Raster.Rgb(28, 29, 31), p.Y / n));
        // Shoulders.
        r.RoundRect(10, 50, 54, 70, 12, Vector4.Lerp(hair, Raster.Rgb(40, 40, 40), 0.4f));
        // Neck and head.
        r.RoundRect(26, 40, 38, 54, 3, skin * new Vector4(0.85f, 0.85f, 0.85f, 1));
        var head = new Vector2(32, zombie ? 30 : 28);
        r.Ellipse(head, new Vector2(15, 17), Outline);
        r.Ellipse(head, new Vector2(13.5f, 15.5f), skin);
        if (helmet)
        {
            r.Fill(p => MathF.Max(Raster.EllipseDistance(p - (head + new Vector2(0, -3)), new Vector2(16.5f, 14)), p.Y - (head.Y - 2)), hair);
            r.RoundRect(14, head.Y - 4, 50, head.Y - 1, 1.5f, hair * new Vector4(0.8f, 0.8f, 0.8f, 1));
        }
        else
        {
            r.Fill(p => MathF.Max(Raster.EllipseDistance(p - (head + new Vector2(0, -5)), new Vector2(14.5f, 11)), p.Y - (head.Y - 6)), hair);
        }
        float ey = head.Y + 2;
        if (zombie)
        {
            r.Circle(new Vector2(26, ey), 3.2f, Raster.Rgb(20, 20, 10));
            r.Circle(new Vector2(38, ey), 3.2f, Raster.Rgb(20, 20, 10));
            r.Circle(new Vector2(26, ey), 2f, eyes);
            r.Circle(new Vector2(38, ey), 2f, eyes);
            r.Line(new Vector2(25, head.Y + 10), new Vector2(39, head.Y + 9), 2.2f, Raster.Rgb(60, 20, 20));
        }
        else
        {
            r.Circle(new Vector2(26, ey), 1.8f, Raster.Rgb(25, 25, 25));
            r.Circle(new Vector2(38, ey), 1.8f, Raster.Rgb(25, 25, 25));
            r.Line(new Vector2(27, head.Y + 9), new Vector2(37, head.Y + 9), 1.6f, Raster.Rgb(90, 50, 40));
        }
        r.Fill(p => MathF.Abs(Raster.RoundRectDistance(p, 1, 1, n - 1, n - 1, 8)) - 1f, Raster.Rgb(200, 200, 200, 160));
        return r;
    }

    /// <summary>A plain rounded panel (HUD backgrounds), light rim at the top.</summary>
    public static Raster Panel(int w, int h, float radius)
    {
        var r = new Raster(w, h);
        r.RoundRect(0.5f, 0.5f, w - 0.5f, h - 0.5f, radius, p => Vector4.Lerp(Raster.Rgb(34, 38, 42, 215), Raster.Rgb(14, 16, 18, 215), p.Y / h));
        r.Fill(p => MathF.Abs(Raster.RoundRectDistance(p, 1.5f, 1.5f, w - 1.5f, h - 1.5f, radius - 1)) - 0.8f, Raster.Rgb(255, 255, 255, 70));
        return r;
    }

    /// <summary>A round button face with a soft rim; the icon is drawn over it by <paramref name="icon"/>.</summary>
    public static Raster RoundButton(int n, Vector4 face, Action<Raster, float>? icon)
    {
        var r = new Raster(n, n);
        var c = new Vector2(n / 2f);
        r.Circle(c, n / 2f - 1, Raster.Rgb(0, 0, 0, 110));
        r.Fill(p => Vector2.Distance(p, c) - (n / 2f - 4), p => Vector4.Lerp(face, face * new Vector4(0.6f, 0.6f, 0.6f, 1), p.Y / n), new Vector4(0, 0, n, n));
        r.Ring(c, n / 2f - 4.5f, 2f, Raster.Rgb(255, 255, 255, 150));
        icon?.Invoke(r, n);
        return r;
    }

    /// <summary>Crosshair centre for the first weapon slot: a small ring with a dot.</summary>
    public static Raster AimIdle()
    {
        var r = new Raster(64, 64);
        var c = new Vector2(32);
        r.Ring(c, 14, 5f, Raster.Rgb(0, 0, 0, 120));
        r.Ring(c, 14, 2.5f, Raster.Rgb(255, 255, 255, 235));
        r.Circle(c, 3f, Raster.Rgb(0, 0, 0, 120));
        r.Circle(c, 2f, Raster.Rgb(255, 255, 255, 255));
        return r;
    }

    /// <summary>Crosshair centre for the second weapon slot: a broken ring with ticks.</summary>
    public static Raster AimAttack()
    {
        var r = new Raster(64, 64);
        var c = new Vector2(32);
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2 + MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.Line(c + d * 12, c + d * 22, 5f, Raster.Rgb(0, 0, 0, 120));
            r.Line(c + d * 12, c + d * 22, 2.5f, Raster.Rgb(255, 225, 120, 240));
        }
        r.Circle(c, 3f, Raster.Rgb(0, 0, 0, 120));
        r.Circle(c, 2f, Raster.Rgb(255, 225, 120, 255));
        return r;
    }

    /// <summary>One arm of the crosshair: a short bar.</summary>
    public static Raster AimArm()
    {
        var r = new Raster(16, 40);
        r.RoundRect(4, 2, 12, 38, 3, Raster.Rgb(0, 0, 0, 120));
        r.RoundRect(6, 4, 10, 36, 2, Raster.Rgb(255, 255, 255, 240));
        return r;
    }

    /// <summary>The scope overlay's square centre: black with a clear circle, soft inner edge.</summary>
    public static Raster ScopeMask()
    {
        const int n = 512;
        var r = new Raster(n, n);
        var c = new Vector2(n / 2f);
        r.Fill(p => -(Vector2.Distance(p, c) - (n / 2f - 2)), Raster.Rgb(0, 0, 0, 255));
        r.Fill(p => MathF.Abs(Vector2.Distance(p, c) - (n / 2f - 14)) - 12, p => Raster.Rgb(0, 0, 0, (int)(180 * Math.Clamp((Vector2.Distance(p, c) - (n / 2f - 26)) / 24f, 0f, 1f))), new Vector4(0, 0, n, n));
        return r;
    }

    /// <summary>The scope's reticle: fine cross with range marks and a thick outer ring.</summary>
    public static Raster ScopeReticle()
    {
        const int w = 527, h = 360;
        var r = new Raster(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        var ink = Raster.Rgb(10, 10, 10, 230);
        r.Line(new Vector2(c.X - 170, c.Y), new Vector2(c.X - 14, c.Y), 1.6f, ink);
        r.Line(new Vector2(c.X + 14, c.Y), new Vector2(c.X + 170, c.Y), 1.6f, ink);
        r.Line(new Vector2(c.X, c.Y - 170), new Vector2(c.X, c.Y - 14), 1.6f, ink);
        r.Line(new Vector2(c.X, c.Y + 14), new Vector2(c.X, c.Y + 170), 1.6f, ink);
        for (int k = 1; k <= 4; k++)
        {
            r.Line(new Vector2(c.X - 6, c.Y + 30 * k), new Vector2(c.X + 6, c.Y + 30 * k), 1.4f, ink);
            r.Line(new Vector2(c.X + 30 * k, c.Y - 5), new Vector2(c.X + 30 * k, c.Y + 5), 1.4f, ink);
            r.Line(new Vector2(c.X - 30 * k, c.Y - 5), new Vector2(c.X - 30 * k, c.Y + 5), 1.4f, ink);
        }
        r.Line(new Vector2(c.X - 172, c.Y), new Vector2(c.X - 110, c.Y), 5f, ink);
        r.Line(new Vector2(c.X + 110, c.Y), new Vector2(c.X + 172, c.Y), 5f, ink);
        r.Line(new Vector2(c.X, c.Y + 110), new Vector2(c.X, c.Y + 172), 5f, ink);
        r.Circle(c, 1.8f, Raster.Rgb(220, 40, 30, 255));
        return r;
    }

    /// <summary>A ring to be filled radially (reload gauge).</summary>
    public static Raster GaugeRing()
    {
        var r = new Raster(96, 96);
        var c = new Vector2(48);
        r.Ring(c, 38, 12f, Raster.Rgb(0, 0, 0, 140));
        r.Ring(c, 38, 8f, Raster.Rgb(120, 220, 255, 235));
        return r;
    }

    /// <summary>A full-screen vignette: clear centre, colour toward the rim (tinted by the image's colour).</summary>
    public static Raster Vignette()
    {
        const int w = 320, h = 180;
        var r = new Raster(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        r.Fill(_ => -1f, Raster.Rgb(255, 255, 255, 255));
        r.MultiplyAlpha(p =>
        {
            var q = (p - c) / c;
            float d = MathF.Sqrt(q.X * q.X * 0.8f + q.Y * q.Y);
            float t = Math.Clamp((d - 0.55f) / 0.6f, 0f, 1f);
            return t * t;
        });
        return r;
    }

    /// <summary>The head-shot skull.</summary>
    public static Raster Skull(int n, Vector4 bone)
    {
        var r = new Raster(n, n);
        float s = n / 64f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        var shade = Raster.Rgb(25, 20, 20);
        r.Ellipse(P(32, 27), P(23, 21), shade);
        r.RoundRect(19 * s, 36 * s, 45 * s, 57 * s, 5 * s, shade);
        r.Ellipse(P(32, 27), P(20.5f, 18.5f), bone);
        r.RoundRect(21.5f * s, 37 * s, 42.5f * s, 54.5f * s, 3.5f * s, bone);
        r.Ellipse(P(24, 30), P(6, 6.5f), shade);
        r.Ellipse(P(40, 30), P(6, 6.5f), shade);
        r.Polygon(new[] { P(32, 36), P(28.5f, 43), P(35.5f, 43) }, shade);
        for (int k = 0; k < 4; k++) r.Line(P(25.5f + k * 4.3f, 47), P(25.5f + k * 4.3f, 54), 1.6f * s, shade);
        return r;
    }

    /// <summary>A small diamond mark (head-shot streak).</summary>
    public static Raster Mark()
    {
        var r = new Raster(24, 24);
        r.Polygon(new[] { new Vector2(12, 1), new Vector2(23, 12), new Vector2(12, 23), new Vector2(1, 12) }, Raster.Rgb(30, 10, 10));
        r.Polygon(new[] { new Vector2(12, 4), new Vector2(20, 12), new Vector2(12, 20), new Vector2(4, 12) }, Raster.Rgb(235, 70, 50));
        return r;
    }

    /// <summary>A weapon silhouette for the HUD's weapon slots (slot 0 an assault rifle, slot 1 a long rifle).</summary>
    public static Raster WeaponIcon(bool longGun)
    {
        const int w = 192, h = 72;
        var r = new Raster(w, h);
        var ink = Raster.Rgb(235, 235, 230);
        var shadow = new Raster(w, h);
        void Shape(Raster t, Vector4 c)
        {
            if (!longGun)
            {
                t.RoundRect(20, 26, 150, 38, 3, c);          // receiver and barrel shroud
                t.RoundRect(150, 29, 182, 34, 1.5f, c);      // barrel
                t.Polygon(new[] { new Vector2(8, 26), new Vector2(30, 28), new Vector2(30, 44), new Vector2(8, 52) }, c); // stock
                t.Polygon(new[] { new Vector2(70, 38), new Vector2(84, 38), new Vector2(90, 62), new Vector2(76, 62) }, c); // magazine
                t.Polygon(new[] { new Vector2(46, 38), new Vector2(56, 38), new Vector2(52, 56), new Vector2(42, 56) }, c); // grip
                t.RoundRect(60, 18, 100, 25, 2, c);          // carry rail
            }
            else
            {
                t.RoundRect(30, 30, 130, 40, 3, c);
                t.RoundRect(130, 32, 186, 36, 1.5f, c);
                t.Polygon(new[] { new Vector2(6, 28), new Vector2(36, 30), new Vector2(36, 44), new Vector2(14, 52), new Vector2(6, 50) }, c);
                t.RoundRect(62, 14, 118, 24, 4, c);          // scope
                t.RoundRect(70, 22, 76, 31, 1, c); t.RoundRect(104, 22, 110, 31, 1, c);
                t.Polygon(new[] { new Vector2(50, 40), new Vector2(60, 40), new Vector2(56, 58), new Vector2(46, 58) }, c);
                t.RoundRect(78, 40, 90, 52, 2, c);
            }
        }
        Shape(shadow, Raster.Rgb(0, 0, 0, 150));
        r.Draw(shadow, 2, 3);
        Shape(r, ink);
        return r;
    }

    /// <summary>A bullet hole: dark core, cracked grey rim. <paramref name="seed"/> varies the cracks.</summary>
    public static Raster BulletMark(int seed)
    {
        const int n = 64;
        var r = new Raster(n, n);
        var c = new Vector2(n / 2f);
        var rng = new Random(seed);
        r.Circle(c, 13, Raster.Rgb(60, 58, 54, 150));
        for (int k = 0; k < 6 + seed % 3; k++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float len = 14 + (float)rng.NextDouble() * 14;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.Line(c + d * 6, c + d * len, 1.6f, Raster.Rgb(35, 33, 30, 200));
        }
        r.Circle(c, 7.5f, Raster.Rgb(25, 22, 20, 240));
        r.Circle(c, 4.5f, Raster.Rgb(5, 5, 5, 255));
        return r;
    }

    /// <summary>A scorch mark: soft black blot with ragged spokes.</summary>
    public static Raster BlastMark(int seed)
    {
        const int n = 128;
        var r = new Raster(n, n);
        var c = new Vector2(n / 2f);
        var rng = new Random(seed);
        var radii = new float[16];
        for (int i = 0; i < radii.Length; i++) radii[i] = 34 + (float)rng.NextDouble() * 24;
        r.Fill(p =>
        {
            var d = p - c;
            float a = (MathF.Atan2(d.Y, d.X) / (MathF.PI * 2) + 1) % 1 * radii.Length;
            int i0 = (int)a % radii.Length, i1 = (i0 + 1) % radii.Length;
            float rr = radii[i0] + (radii[i1] - radii[i0]) * (a - MathF.Floor(a));
            return d.Length() - rr;
        }, p => Raster.Rgb(15, 12, 10, (int)(230 * Math.Clamp(1.15f - Vector2.Distance(p, c) / 58f, 0f, 1f))), new Vector4(0, 0, n, n));
        return r;
    }

    /// <summary>The target marker of an incoming grenade: a red ring with an arrow cross.</summary>
    public static Raster TargetRing()
    {
        const int n = 128;
        var r = new Raster(n, n);
        var c = new Vector2(n / 2f);
        r.Ring(c, 54, 8, Raster.Rgb(230, 40, 30, 220));
        r.Ring(c, 36, 3, Raster.Rgb(255, 90, 60, 200));
        r.Circle(c, 6, Raster.Rgb(255, 80, 50, 230));
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.Line(c + d * 42, c + d * 60, 5, Raster.Rgb(230, 40, 30, 230));
        }
        return r;
    }

    /// <summary>A soft round particle: white, alpha falling to the rim.</summary>
    public static Raster SoftDot()
    {
        const int n = 32;
        var r = new Raster(n, n);
        r.Fill(_ => -1f, Raster.Rgb(255, 255, 255, 255));
        var c = new Vector2(n / 2f);
        r.MultiplyAlpha(p => { float t = Math.Clamp(1 - Vector2.Distance(p, c) / (n / 2f), 0f, 1f); return t * t; });
        return r;
    }
}
