using System.Numerics;

namespace Velmor.Engine;

/// <summary>What a behaviour learns about a physics contact it takes part in.</summary>
public sealed class Contact
{
    /// <summary>The other object's collider component.</summary>
    public Component? OtherCollider { get; set; }
    /// <summary>The rigid body the other collider belongs to, if any.</summary>
    public Component? OtherBody { get; set; }
    /// <summary>The object carrying the other collider.</summary>
    public SceneObject? Other => OtherCollider?.SceneObject;
    /// <summary>This side's collider.</summary>
    public Component? ThisCollider { get; set; }
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public Vector3 RelativeVelocity { get; set; }
}
