using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.VCamera;

/// <summary>
/// A flat panel over the whole view of the camera it hangs under, just inside the near plane: in
/// front of the world and behind the screens, unfogged and drawn without the depth test. The result
/// popup shows it (the main camera's "bgflag") to dim the stage behind the scores.
/// </summary>
public sealed class CameraBackdrop : Renderer
{
    /// <summary>The panel's colour; its alpha is how much of the world still shows through.</summary>
    public Color Color = new(0f, 0f, 0f, 0.7f);
    /// <summary>How far past the near plane the panel sits, as a share of the near distance.</summary>
    public float NearOffset = 0.05f;

    // The panel is drawn a little larger than the view so that no edge shows.
    private const float Margin = 1.02f;

    public CameraBackdrop() => CastShadows = false;

    public override bool GetWorldSphere(out Vector3 center, out float radius)
    {
        // Around the camera: inside every view it belongs to, whatever its settings.
        center = Transform.Position;
        radius = 1f;
        return true;
    }

    public override void Collect(CameraView view)
    {
        // Only in front of the camera it belongs to (not the masks or other cameras that see its layer).
        if (!Transform.IsChildOf(view.Camera.Transform)) return;
        float d = view.Near * (1f + NearOffset);
        // The projection's scales give the half size of the view at a distance (x = d / xs, y = d / ys).
        float halfW = d / view.Projection.M11 * Margin, halfH = d / view.Projection.M22 * Margin;
        var c = view.Position + view.Forward * d;
        var r = view.Right * halfW;
        var u = view.Up * halfH;
        view.AddQuad(new QuadDraw
        {
            P0 = c - r - u, P1 = c + r - u, P2 = c + r + u, P3 = c - r + u,
            Uv = new Vector4(0, 0, 1, 1), Color = Color, Blend = BlendMode.Alpha, NoDepthTest = true,
        });
    }
}
