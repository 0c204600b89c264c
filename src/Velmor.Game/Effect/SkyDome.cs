using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.Effect;

/// <summary>
/// The sky of a world: a large inside-out sphere with a generated cloud texture, unlit and without
/// fog, kept centred on the main camera just inside its far plane so it stays behind everything,
/// and turned by <see cref="SkyboxRotCam"/>. At the low quality level it is hidden and the camera's
/// flat sky colour shows instead (the change applies at once).
/// </summary>
public sealed class SkyDome : Behaviour
{
    public const string ObjectName = "SkyDome";
    /// <summary>Share of the main camera's far distance the dome sits at.</summary>
    public const float FarShare = 0.9f;

    private static readonly Lazy<Mesh> DomeMesh = new(BuildMesh);
    private static readonly Lazy<Texture> Clouds = new(() => Texture.FromPixels("sky_clouds", CloudWidth, CloudHeight, CloudPixels()));
    private const int CloudWidth = 256, CloudHeight = 128;

    private MeshRenderer? _renderer;
    private SceneObject? _spin;

    public MeshRenderer? Renderer => _renderer;

    /// <summary>Adds the sky under a world's root.</summary>
    public static SkyDome Create(Transform worldRoot)
    {
        var o = new SceneObject(ObjectName, worldRoot);
        return o.Add<SkyDome>();
    }

    protected override void OnCreate()
    {
        // The dome follows the camera; the child under it turns.
        _spin = new SceneObject("SkyDome_Sphere", Transform);
        _spin.Add<SkyboxRotCam>();
        _renderer = _spin.Add<MeshRenderer>();
        _renderer.Mesh = DomeMesh.Value;
        _renderer.CastShadows = false;
        _renderer.Material = new Material("SkyDome", Shaders.UnlitName) { Texture = Clouds.Value };
    }

    protected override void PostUpdate()
    {
        if (_renderer == null) return;
        _renderer.Enabled = ScreenEffectFault.QualityAllows;
        var cam = Camera.Main;
        if (cam == null) return;
        Transform.Position = cam.Transform.Position;
        float r = cam.Far * FarShare;
        _spin!.Transform.LocalScale = new Vector3(r, r, r);
    }

    /// <summary>A unit sphere seen from inside: the triangles of a sphere in the other winding.</summary>
    private static Mesh BuildMesh()
    {
        var s = Primitives.Sphere(1f, 32, 16);
        var idx = (int[])s.Indices.Clone();
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        var normals = new Vector3[s.Normals.Length];
        for (int i = 0; i < normals.Length; i++) normals[i] = -s.Normals[i];
        return new Mesh("SkyDome", s.Vertices, normals, s.Uvs, idx);
    }

    /// <summary>Blue from the zenith to a pale horizon, with soft clouds that wrap around.</summary>
    private static byte[] CloudPixels()
    {
        var px = new byte[CloudWidth * CloudHeight * 4];
        for (int y = 0; y < CloudHeight; y++)
        {
            float v = (float)y / (CloudHeight - 1); // 0 at the top row of the texture
            var zenith = new Vector3(0.28f, 0.45f, 0.75f);
            var horizon = new Vector3(0.72f, 0.80f, 0.88f);
            // Height above the horizon, 0 at the horizon row to 1 at the zenith (the lower half stays pale).
            float up = Math.Clamp((0.5f - v) * 2f, 0f, 1f);
            var sky = Vector3.Lerp(horizon, zenith, MathF.Sqrt(up));
            for (int x = 0; x < CloudWidth; x++)
            {
                float u = (float)x / CloudWidth;
                float n = 0f, amp = 0.5f, freq = 4f;
                for (int o = 0; o < 4; o++, amp *= 0.5f, freq *= 2f) n += amp * Noise(u * freq, v * freq * 0.5f, (int)freq);
                // Clouds thin out toward the zenith and below the horizon.
                float cloud = Math.Clamp((n - 0.42f) * 2.5f, 0f, 1f) * (v < 0.5f ? 1f - 0.6f * up : 0.3f);
                var c = Vector3.Lerp(sky, Vector3.One, cloud);
                int i = (y * CloudWidth + x) * 4;
                px[i] = (byte)(c.X * 255f); px[i + 1] = (byte)(c.Y * 255f); px[i + 2] = (byte)(c.Z * 255f); px[i + 3] = 255;
            }
        }
        return px;
    }

    // Value noise that repeats every `period` cells across, so the texture wraps without a seam.
    private static float Noise(float x, float y, int period)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi % period, yi), b = Hash((xi + 1) % period, yi), c = Hash(xi % period, yi + 1), d = Hash((xi + 1) % period, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
