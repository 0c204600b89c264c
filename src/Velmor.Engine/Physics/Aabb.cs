using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>An axis-aligned box in world space, given by its two corners.</summary>
public struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly bool Contains(in Aabb o) =>
        Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && Max.X >= o.Max.X && Max.Y >= o.Max.Y && Max.Z >= o.Max.Z;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>Sum of the face areas' halves; the cost measure of the tree.</summary>
    public readonly float HalfArea { get { var d = Max - Min; return d.X * d.Y + d.Y * d.Z + d.Z * d.X; } }

    public readonly bool IsFinite =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
        float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);

    /// <summary>
    /// Slab test of a ray (origin, inverse direction) against the box. Returns the entry parameter in
    /// <paramref name="tEnter"/> (may be negative when the origin is inside).
    /// </summary>
    public readonly bool RayTest(Vector3 origin, Vector3 invDir, float maxT, out float tEnter)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN (0 * inf on a slab face) is ignored by MathF.Max/Min ordering below by treating it as open.
        float enter = MaxNum(MaxNum(lo.X, lo.Y), lo.Z);
        float exit = MinNum(MinNum(hi.X, hi.Y), hi.Z);
        tEnter = enter;
        return exit >= MathF.Max(enter, 0f) && enter <= maxT;
    }

    /// <summary>1 / direction with zero components nudged to a tiny value, so slab tests never see 0 * infinity.</summary>
    internal static Vector3 InverseDirection(Vector3 d)
    {
        if (MathF.Abs(d.X) < 1e-20f) d.X = 1e-20f;
        if (MathF.Abs(d.Y) < 1e-20f) d.Y = 1e-20f;
        if (MathF.Abs(d.Z) < 1e-20f) d.Z = 1e-20f;
        return Vector3.One / d;
    }

    /// <summary>Ray/box slab test with precomputed inverse direction and origin * inverse direction.</summary>
    internal static bool Slab(in Aabb b, Vector3 inv, Vector3 oinv, float maxT, out float tEnter)
    {
        var t1 = b.Min * inv - oinv;
        var t2 = b.Max * inv - oinv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = lo.X > lo.Y ? lo.X : lo.Y;
        if (lo.Z > enter) enter = lo.Z;
        float exit = hi.X < hi.Y ? hi.X : hi.Y;
        if (hi.Z < exit) exit = hi.Z;
        tEnter = enter;
        return exit >= enter && exit >= 0f && enter <= maxT;
    }

    private static float MaxNum(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : (a > b ? a : b);
    private static float MinNum(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : (a < b ? a : b);

    /// <summary>Bounds of a box of half extents <paramref name="half"/> placed by <paramref name="rot"/> at <paramref name="center"/>.</summary>
    public static Aabb OfOrientedBox(Vector3 center, Quaternion rot, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Aabb(center - e, center + e);
    }

    /// <summary>Bounds of a local box after an affine (row-vector) transform.</summary>
    public static Aabb Transform(in Aabb local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var h = local.Extents;
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Aabb(c - e, c + e);
    }

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
