using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>One ray hit: where, on what, and what the hit object is (layer and tag as they were at the query).</summary>
public struct RayHit
{
    /// <summary>Distance from the ray origin along the normalised direction.</summary>
    public float Distance;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal;
    public Collider? Collider;
    public RigidBody? Body;
    /// <summary>Physics layer of the hit object.</summary>
    public int Layer;
    internal string? _tag;
    /// <summary>Tag of the hit object ("" for an empty hit).</summary>
    public string Tag { readonly get => _tag ?? ""; set => _tag = value; }

    /// <summary>Transform of the hit object (null for an empty hit).</summary>
    public readonly Transform? Transform => Collider?.Transform;
    public readonly SceneObject? Object => Collider?.SceneObject;
    public readonly bool HasHit => Collider != null;

    public override readonly string ToString() =>
        Collider == null ? "(no hit)" : $"{Collider.SceneObject.Name} at {Distance:0.###} ({Point}) normal {Normal}";
}
