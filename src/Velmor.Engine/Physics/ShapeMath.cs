/*
 * Answers ray hits and closest-point queries for spheres, oriented boxes, capsules, segments and
 * triangles, holding no state. The ray tests return false on a miss, and their out values mean
 * something only when the result is true. RayCapsule builds on the others here: ClosestOnSegment
 * gives its inside test and its normal, RaySphere its round ends. The box methods take their
 * orientation as a Matrix3 and walk its axes by index, so those axes must be unit length and
 * perpendicular.
 */
using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>
/// Exact ray and distance tests of the primitive shapes in world space. Rays take a unit direction
/// and report the distance along it. A ray that starts inside a solid shape does not hit that shape
/// (so a camera standing inside a trigger volume still sees past it).
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Solves the quadratic for points at distance r from c; since d is unit length its leading
    /// coefficient is 1 and drops out. From (0,0,-5) along +Z at a unit sphere on the origin, b =
    /// -5, cc = 24 and disc = 1, so t = 4 and the normal is (0,0,-1).
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, float maxT, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false; // pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // With cc > 0 and b <= 0 the nearer root cannot be negative except through rounding.
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        normal = SafeNormalize(o + d * t - c, -d);
        return true;
    }

    /// <summary>Ray against an oriented box: axes are unit world directions, half the half extents.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, float maxT, Vector3 c, in Matrix3 axes, Vector3 half, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var rel = o - c;
        // The ray is inside the box where its intervals between the three pairs of faces overlap:
        // from the latest entry to the earliest exit.
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1; float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            var axis = axes[i];
            float e = Vector3.Dot(axis, rel);
            float f = Vector3.Dot(axis, d);
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // Parallel to this pair of faces: dividing by f would blow up, and the ray misses
            // unless its origin already lies between them.
            if (MathF.Abs(f) < 1e-12f)
            {
                if (e < -h || e > h) return false;
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            float sign = -1f;
            // t1 belongs to the -h face, whose outward normal is minus the axis; a swap means
            // entry through the +h face. With e = 5, f = -1, h = 1 the values 6 and 4 swap, giving
            // entry at 4 with sign +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > enter) { enter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (enterAxis < 0 || enter < 0f) return false; // inside (or degenerate)
        if (enter > maxT) return false;
        t = enter;
        normal = axes[enterAxis] * enterSign;
        return true;
    }

    /// <summary>Ray against a capsule given by its segment end points and radius.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, float maxT, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (SegmentPointDistanceSq(a, b, o) <= r * r) return false; // starts inside
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        float best = float.PositiveInfinity;
        if (baba > 1e-12f)
        {
            // The side is solved as an infinite cylinder, scaled by baba so the axis needs no
            // normalising. qa shrinks to zero as the ray becomes parallel to the axis, which
            // leaves only the ends to hit.
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f && qa > 1e-12f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tc * bard;
                // y is the hit's position along the axis times the axis length, so 0 to baba means
                // between the end points.
                if (tc >= 0f && y > 0f && y < baba) best = tc;
            }
        }
        // The capsule lies within the infinite cylinder, so a side entry between the ends comes
        // first and the end spheres need testing only without one. A zero-length capsule also
        // lands here, as a sphere.
        if (float.IsPositiveInfinity(best))
        {
            if (RaySphere(o, d, float.PositiveInfinity, a, r, out float ta, out _)) best = ta;
            if (RaySphere(o, d, float.PositiveInfinity, b, r, out float tb, out _) && tb < best) best = tb;
        }
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        var p = o + d * t;
        normal = SafeNormalize(p - ClosestOnSegment(a, b, p), -d);
        return true;
    }

    /// <summary>Two-sided ray/triangle test (Möller–Trumbore) with the parameter along an unnormalised direction.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, float maxT, Vector3 v0, Vector3 v1, Vector3 v2, out float t)
    {
        t = 0;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The determinant nears zero when the ray is parallel to the triangle or the triangle has
        // no area. Its sign tells the side, and Abs accepts both.
        if (MathF.Abs(det) < 1e-14f) return false;
        float inv = 1f / det;
        var s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        // t counts multiples of d, and maxT must too: with d of length 2, a hit 6 units away gives
        // t = 3.
        return t >= 0f && t <= maxT;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        // Too short to divide by its squared length, so the segment counts as the point a.
        if (len < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * s;
    }

    public static float SegmentPointDistanceSq(Vector3 a, Vector3 b, Vector3 p) => Vector3.DistanceSquared(ClosestOnSegment(a, b, p), p);

    /// <summary>Squared distance between the segments p1-q1 and p2-q2 (either may be a point).</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) return Vector3.Dot(r, r);
        if (a < 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and t follows
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the segment it is pinned to that end and s is solved again for
                // that end point, as the earlier s was paired with the unclamped t.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Closest point of an oriented box to a point.</summary>
    public static Vector3 ClosestOnBox(Vector3 c, in Matrix3 axes, Vector3 half, Vector3 p)
    {
        var rel = p - c;
        var q = c;
        for (int i = 0; i < 3; i++)
        {
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // Clamping each axis separately is enough because the axes are perpendicular; a point
            // inside the box comes back unchanged apart from rounding.
            float dist = Math.Clamp(Vector3.Dot(rel, axes[i]), -h, h);
            q += axes[i] * dist;
        }
        return q;
    }

    /// <summary>Closest point of a triangle to a point (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of c, b and a. One that is not positive puts the
        // point's projection on or beyond the opposite edge, and the sign checks beside it confirm
        // the nearest point lies between that edge's ends.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face region is left; dividing by the sum makes the weights add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Returns the fallback for lengths up to 1e-9, and for a NaN length too, since that comparison
    /// is false.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : fallback;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Three unit axes of an oriented shape, in world space.</summary>
internal struct Matrix3
{
    public Vector3 X, Y, Z;
    public Matrix3(Vector3 x, Vector3 y, Vector3 z) { X = x; Y = y; Z = z; }
    /// <summary>
    /// Rotates the world axes, so q must be a unit quaternion for the results to be unit length.
    /// </summary>
    public static Matrix3 FromRotation(Quaternion q) =>
        new(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));
    public readonly Vector3 this[int i] => i == 0 ? X : i == 1 ? Y : Z;
}
