using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Velmor.Engine.Physics;

/// <summary>
/// A convex shape described by its support function, in its own frame: the form the contact
/// tests (minkowski-portal and expanding-polytope searches of the simulation library) work on.
/// </summary>
internal struct ConvexShape : ISupportMappable
{
    public enum ShapeKind : byte { Sphere, Box, Capsule, Triangle }

    public ShapeKind Kind;
    /// <summary>Box half extents; sphere radius in X; capsule radius in X and half segment in Y.</summary>
    public Vector3 Size;
    public Vector3 A, B, C;

    public static ConvexShape Sphere(float r) => new() { Kind = ShapeKind.Sphere, Size = new Vector3(MathF.Max(r, 1e-4f), 0, 0) };
    public static ConvexShape Box(Vector3 half) => new() { Kind = ShapeKind.Box, Size = Vector3.Max(half, new Vector3(1e-4f)) };
    public static ConvexShape Capsule(float r, float halfSegment) => new() { Kind = ShapeKind.Capsule, Size = new Vector3(MathF.Max(r, 1e-4f), halfSegment, 0) };
    public static ConvexShape Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = ShapeKind.Triangle, A = a, B = b, C = c };

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = new Vector3(direction.X, direction.Y, direction.Z);
        Vector3 p;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                p = ShapeMath.SafeNormalize(d, Vector3.UnitY) * Size.X;
                break;
            case ShapeKind.Box:
                p = new Vector3(d.X >= 0 ? Size.X : -Size.X, d.Y >= 0 ? Size.Y : -Size.Y, d.Z >= 0 ? Size.Z : -Size.Z);
                break;
            case ShapeKind.Capsule:
                p = ShapeMath.SafeNormalize(d, Vector3.UnitY) * Size.X + new Vector3(0, d.Y >= 0 ? Size.Y : -Size.Y, 0);
                break;
            default:
                float da = Vector3.Dot(A, d), db = Vector3.Dot(B, d), dc = Vector3.Dot(C, d);
                p = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
                break;
        }
        result = new JVector(p.X, p.Y, p.Z);
    }

    public readonly void GetCenter(out JVector point)
    {
        var c = Kind == ShapeKind.Triangle ? (A + B + C) / 3f : Vector3.Zero;
        point = new JVector(c.X, c.Y, c.Z);
    }
}
