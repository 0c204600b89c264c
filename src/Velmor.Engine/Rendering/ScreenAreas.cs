using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// A few rectangles of an image, normalised (from the bottom left), that together hold what was
/// added: overlapping ones are joined as they come, and past <see cref="Capacity"/> a new one joins
/// the rectangle it grows least. A pass drawn over the image only where the characters are then
/// touches the ground between two of them not at all.
/// </summary>
public sealed class ScreenAreas
{
    public const int Capacity = 8;
    // Corners: min x, min y, max x, max y.
    private readonly Vector4[] _rects = new Vector4[Capacity];

    public int Count { get; private set; }

    /// <summary>Rectangle <paramref name="index"/> as x, y, width, height.</summary>
    public Vector4 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            var r = _rects[index];
            return new Vector4(r.X, r.Y, r.Z - r.X, r.W - r.Y);
        }
    }

    public void Clear() => Count = 0;

    /// <summary>Adds the rectangle from (x0, y0) to (x1, y1), cut to the image; an empty one adds nothing.</summary>
    public void Add(float x0, float y0, float x1, float y1)
    {
        var r = new Vector4(Math.Clamp(x0, 0f, 1f), Math.Clamp(y0, 0f, 1f), Math.Clamp(x1, 0f, 1f), Math.Clamp(y1, 0f, 1f));
        if (r.Z <= r.X || r.W <= r.Y) return;
        // A joined rectangle may now reach others: look again until it overlaps none.
        for (int i = 0; i < Count;)
        {
            if (Overlap(_rects[i], r)) { r = Union(_rects[i], r); RemoveAt(i); i = 0; }
            else i++;
        }
        while (Count == Capacity)
        {
            int best = 0;
            float growth = float.MaxValue;
            for (int i = 0; i < Count; i++)
            {
                float g = Area(Union(_rects[i], r)) - Area(_rects[i]);
                if (g < growth) { growth = g; best = i; }
            }
            r = Union(_rects[best], r);
            RemoveAt(best);
            for (int i = 0; i < Count;)
            {
                if (Overlap(_rects[i], r)) { r = Union(_rects[i], r); RemoveAt(i); i = 0; }
                else i++;
            }
        }
        _rects[Count++] = r;
    }

    /// <summary>Adds every rectangle of <paramref name="other"/>, each grown by the margins.</summary>
    public void AddAll(ScreenAreas other, float marginX, float marginY)
    {
        for (int i = 0; i < other.Count; i++)
        {
            var r = other._rects[i];
            Add(r.X - marginX, r.Y - marginY, r.Z + marginX, r.W + marginY);
        }
    }

    private void RemoveAt(int i) => _rects[i] = _rects[--Count];

    private static bool Overlap(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;
    private static Vector4 Union(Vector4 a, Vector4 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));
    private static float Area(Vector4 a) => (a.Z - a.X) * (a.W - a.Y);
}
