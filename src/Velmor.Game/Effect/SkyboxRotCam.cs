using System.Numerics;
using Velmor.Engine;

namespace Velmor.Effect;

/// <summary>Turns the sky slowly about its own up axis: 0.6° per second of real time, whatever the frame rate or the game's time scale.</summary>
public sealed class SkyboxRotCam : Behaviour
{
    public const float DegreesPerSecond = -0.6f;

    protected override void Update()
    {
        var t = Transform;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * MathX.AngleAxis(DegreesPerSecond * Time.RealDelta, Vector3.UnitY));
    }
}
