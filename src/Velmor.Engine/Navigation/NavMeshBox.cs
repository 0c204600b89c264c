using System.Numerics;

namespace Velmor.Engine.Navigation;

/// <summary>What a <see cref="NavMeshBox"/> contributes to the walkable area.</summary>
public enum NavMeshBoxKind
{
    /// <summary>Its top face is walkable ground.</summary>
    Floor,
    /// <summary>It blocks the ground under and around it (by the agent radius).</summary>
    Obstacle,
}

/// <summary>
/// Marks a box of the level for the navigation mesh of the <see cref="NavMeshSurface"/> above it.
/// The box is given in the object's local space (centre and size, like a box collider); rotated
/// boxes count by the ground-plane bounds of their corners.
/// </summary>
public sealed class NavMeshBox : Component
{
    public NavMeshBoxKind Kind = NavMeshBoxKind.Obstacle;
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>World-space axis-aligned bounds of the box.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var m = Transform.WorldMatrix;
        var half = Size * 0.5f;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}
