using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>An oriented box: <see cref="Size"/> is the full edge lengths in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal Vector3 WorldCenter;
    internal Matrix3 WorldAxes;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Vector3 WorldHalf;

    /// <summary>
    /// World-space bounds of this box at its transform now, as <see cref="Collider.Bounds"/> gives
    /// them, worked out for this box alone: the physics world is not brought up to date for every
    /// other collider that moved (a question about one resting region costs one box).
    /// </summary>
    public Aabb OwnBounds()
    {
        var m = Transform.WorldMatrix;
        return Aabb.OfOrientedBox(Vector3.Transform(Center, m), Transform.Rotation, Vector3.Abs(_size * ScaleOf(m)) * 0.5f);
    }

    internal override void ComputeWorld(in Matrix4x4 world, Quaternion rotation, Vector3 scale)
    {
        WorldCenter = Vector3.Transform(Center, world);
        WorldRotation = rotation;
        WorldAxes = Matrix3.FromRotation(rotation);
        WorldHalf = Vector3.Abs(_size * scale) * 0.5f;
        _bounds = Aabb.OfOrientedBox(WorldCenter, rotation, WorldHalf);
    }

    internal override bool RayTest(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayBox(origin, dir, maxDistance, WorldCenter, WorldAxes, WorldHalf, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.DistanceSquared(ShapeMath.ClosestOnBox(WorldCenter, WorldAxes, WorldHalf, center), center) <= radius * radius;

    internal override bool Validate(out string problem)
    {
        problem = Usable(_size) ? "" : $"size {_size} is negative or not a number";
        return problem.Length == 0;
    }

    internal override bool GetConvex(out ConvexShape shape, out Vector3 position, out Quaternion rotation)
    {
        shape = ConvexShape.Box(WorldHalf);
        position = WorldCenter;
        rotation = WorldRotation;
        return true;
    }

    internal override float Volume(Vector3 scale) { var s = Vector3.Abs(_size * scale); return s.X * s.Y * s.Z; }
}
