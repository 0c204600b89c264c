/*
 * Turns a list of points into one camera-facing quad per pair of neighbours, added to the view's
 * quad list. The bounding sphere and the quads both read points through Point, so they agree on
 * the space used. Nothing is cached, so changed points, widths or colours show at the next
 * Collect.
 */
using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// A strip of camera-facing segments through <see cref="Positions"/> (tracer lines). Points are in
/// world space, or in the object's space when <see cref="UseWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] Positions { get; set; } = { Vector3.Zero, Vector3.UnitZ };
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public BlendMode Blend { get; set; } = BlendMode.Additive;

    public void SetLine(Vector3 start, Vector3 end)
    {
        if (Positions.Length != 2) Positions = new Vector3[2];
        // An array of two points is overwritten in place, including one a caller assigned.
        Positions[0] = start; Positions[1] = end;
    }

    private Vector3 Point(int i) => UseWorldSpace ? Positions[i] : Transform.ToWorld(Positions[i]);

    public override bool GetWorldSphere(out Vector3 center, out float radius)
    {
        center = default; radius = 0;
        if (Positions.Length < 2) return false;
        var min = Point(0); var max = min;
        for (int i = 1; i < Positions.Length; i++) { var p = Point(i); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        center = (min + max) * 0.5f;
        // Half the box diagonal reaches every point; the larger width keeps the quads' edges
        // inside too.
        radius = (max - min).Length() * 0.5f + MathF.Max(StartWidth, EndWidth);
        return true;
    }

    public override void Collect(CameraView view)
    {
        int n = Positions.Length;
        if (n < 2) return;
        var tint = Material?.Color ?? Color.White;
        var tex = Material?.Texture;
        for (int i = 0; i < n - 1; i++)
        {
            var a = Point(i); var b = Point(i + 1);
            // Fractions go by index, not length: three points give 0 to 0.5, then 0.5 to 1.
            float ta = (float)i / (n - 1), tb = (float)(i + 1) / (n - 1);
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            var side = Vector3.Cross(dir, view.Position - (a + b) * 0.5f);
            // A segment aimed at the camera has a near-zero cross product, which cannot be
            // normalised reliably.
            if (side.LengthSquared() < 1e-12f) side = view.Right;
            side = Vector3.Normalize(side);
            var wa = side * (MathX.LerpUnclamped(StartWidth, EndWidth, ta) * 0.5f);
            var wb = side * (MathX.LerpUnclamped(StartWidth, EndWidth, tb) * 0.5f);
            // Each quad has one colour, taken at its middle, so a two-point line shows only the
            // halfway blend.
            var color = Color.Lerp(StartColor, EndColor, (ta + tb) * 0.5f) * tint;
            view.AddQuad(new QuadDraw { P0 = a - wa, P1 = a + wa, P2 = b + wb, P3 = b - wb, Uv = new Vector4(0, 0, 1, 1), Color = color, Texture = tex, Blend = Blend });
        }
    }
}
