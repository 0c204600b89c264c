/*
 * Models a capsule for ray, overlap and contact tests as a world-space segment plus a radius.
 * ComputeWorld turns the local sizes, direction and centre into that cached form and sets the
 * bounds; RayTest, OverlapsSphere and GetConvex only read the cache, so it must run before them
 * after a move or a size change. Validate and Volume work from the configured values instead, and
 * need no such call.
 */
using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: a segment swept by a sphere. <see cref="Height"/> is the full length including both
/// caps; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    /// <summary>
    /// Segment ends, its midpoint and the other world values below are filled in by ComputeWorld;
    /// the ends are the centres of the caps, not the tips.
    /// </summary>
    internal Vector3 WorldA, WorldB, WorldCenter;
    internal float WorldRadius;
    internal float WorldHalfSegment;
    internal Quaternion WorldRotation = Quaternion.Identity;

    internal static Vector3 AxisOf(CapsuleDirection d) => d == CapsuleDirection.X ? Vector3.UnitX : d == CapsuleDirection.Z ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>Rotation taking +Y onto the capsule's local axis.</summary>
    internal static Quaternion AxisRotation(CapsuleDirection d) => d switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override void ComputeWorld(in Matrix4x4 world, Quaternion rotation, Vector3 scale)
    {
        float axisScale, radiusScale;
        switch (_direction)
        {
            // The radius takes the larger of the two cross-axis scales, which keeps the section
            // round: scale (1, 2, 3) along X stretches the length by 1 and the radius by 3.
            case CapsuleDirection.X: axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleDirection.Z: axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y); break;
            default: axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z); break;
        }
        WorldCenter = Vector3.Transform(Center, world);
        WorldRadius = _radius * radiusScale;
        // Half the height less one cap: height 2 and radius 0.5 at unit scale give 0.5. Height 0.8
        // would give -0.1, so the clamp leaves a sphere.
        WorldHalfSegment = MathF.Max(0f, _height * axisScale * 0.5f - WorldRadius);
        var axis = Vector3.Transform(AxisOf(_direction), rotation);
        WorldA = WorldCenter - axis * WorldHalfSegment;
        WorldB = WorldCenter + axis * WorldHalfSegment;
        // The right-hand factor applies first: +Y goes onto the local axis, then the object's
        // rotation carries it into the world.
        WorldRotation = rotation * AxisRotation(_direction);
        var r = new Vector3(WorldRadius);
        _bounds = new Aabb(Vector3.Min(WorldA, WorldB) - r, Vector3.Max(WorldA, WorldB) + r);
    }

    internal override bool RayTest(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayCapsule(origin, dir, maxDistance, WorldA, WorldB, WorldRadius, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        // Squared distances avoid a root, and exact touching counts as overlap.
        float r = radius + WorldRadius;
        return ShapeMath.SegmentPointDistanceSq(WorldA, WorldB, center) <= r * r;
    }

    internal override bool Validate(out string problem)
    {
        // Zero sizes pass; an enum cast from an out-of-range integer does not.
        problem = !Usable(_radius) ? $"radius {_radius} is negative or not a number"
            : !Usable(_height) ? $"height {_height} is negative or not a number"
            : (int)_direction is < 0 or > 2 ? $"direction {(int)_direction} is not X, Y or Z" : "";
        return problem.Length == 0;
    }

    internal override bool GetConvex(out ConvexShape shape, out Vector3 position, out Quaternion rotation)
    {
        // The shape carries no axis, so the direction reaches the caller through WorldRotation.
        shape = ConvexShape.Capsule(WorldRadius, WorldHalfSegment);
        position = WorldCenter;
        rotation = WorldRotation;
        return true;
    }

    internal override float Volume(Vector3 scale)
    {
        float r = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float seg = MathF.Max(0f, _height * scale.Y - 2f * r);
        // The two caps form one full sphere (4.18879 is 4π/3), and the cylinder between them adds
        // the rest.
        return 4.18879f * r * r * r + MathF.PI * r * r * seg;
    }
}
