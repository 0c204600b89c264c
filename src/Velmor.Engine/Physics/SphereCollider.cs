/*
 * Caches a sphere's world centre and radius, which ComputeWorld refills from the object's
 * transform. Ray, overlap and convex queries read only that cache, so they answer for the
 * placement last passed to ComputeWorld. Validate and Volume work from the local radius instead
 * and need no earlier call.
 */
using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>A sphere; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal Vector3 WorldCenter;
    internal float WorldRadius;

    internal override void ComputeWorld(in Matrix4x4 world, Quaternion rotation, Vector3 scale)
    {
        WorldCenter = Vector3.Transform(Center, world);
        // A sphere cannot stretch per axis, so the largest scale wins: radius 0.5 at scale (1, 3,
        // 2) gives 1.5.
        WorldRadius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        _bounds = Aabb.FromCenter(WorldCenter, new Vector3(WorldRadius));
    }

    internal override bool RayTest(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RaySphere(origin, dir, maxDistance, WorldCenter, WorldRadius, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        float r = radius + WorldRadius;
        // Comparing squares avoids a square root; spheres that just touch count as overlapping.
        return Vector3.DistanceSquared(center, WorldCenter) <= r * r;
    }

    internal override bool Validate(out string problem)
    {
        problem = Usable(_radius) ? "" : $"radius {_radius} is negative or not a number";
        return problem.Length == 0;
    }

    internal override bool GetConvex(out ConvexShape shape, out Vector3 position, out Quaternion rotation)
    {
        shape = ConvexShape.Sphere(WorldRadius);
        position = WorldCenter;
        rotation = Quaternion.Identity;
        return true;
    }

    internal override float Volume(Vector3 scale)
    {
        float r = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        // 4.18879 is 4π/3, so a radius of 0.5 at unit scale gives about 0.524.
        return 4.18879f * r * r * r;
    }
}
