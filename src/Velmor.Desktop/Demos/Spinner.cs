using System.Numerics;
using Velmor.Engine;

namespace Velmor.Desktop.Demos;

/// <summary>Turns its object about a world axis; the demo panel's slider sets the speed.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    /// <summary>Degrees per second at full speed.</summary>
    public float DegreesPerSecond { get; set; } = 90f;
    /// <summary>0..1 multiplier of <see cref="DegreesPerSecond"/>.</summary>
    public float Speed { get; set; } = 0.5f;

    protected override void Update()
    {
        var q = MathX.AngleAxis(DegreesPerSecond * Speed * Time.Delta, Axis);
        Transform.Rotation = q * Transform.Rotation;
    }
}
