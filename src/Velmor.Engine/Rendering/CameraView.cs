using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Everything one camera draws this frame: its matrices and output, the light and fog it sees,
/// and the draw lists gathered from the visible renderers. Renderers add to it while the render
/// system gathers; the backend only reads it.
/// </summary>
public sealed class CameraView
{
    public Camera Camera { get; internal set; } = null!;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Frustum Frustum;
    public Vector3 Position, Forward, Right, Up;
    /// <summary>Pixel rectangle in the output, bottom-left origin.</summary>
    public Rect PixelRect;
    public float Near, Far;
    public CameraClear Clear;
    public Color Background;
    public bool Fog;
    public Color FogColor;
    public float FogStart, FogEnd;
    public Color Ambient;
    /// <summary>Direction the light travels (unit length).</summary>
    public Vector3 LightDirection;
    /// <summary>Light colour times intensity; black without a light.</summary>
    public Color LightColor;
    /// <summary>The camera's final output (null: the window).</summary>
    public RenderTexture? Output;
    /// <summary>Where the scene itself is drawn: a temporary target when image passes follow, else <see cref="Output"/>.</summary>
    public RenderTexture? SceneTarget;
    public Shader? OverrideShader;
    public bool WantsDepth;

    public DrawBuffer<MeshDraw> Opaque { get; } = new(256);
    public DrawBuffer<MeshDraw> Transparent { get; } = new(32);
    public DrawBuffer<QuadDraw> Quads { get; } = new(256);
    public ImagePassList Passes { get; } = new();
    /// <summary>Renderers that passed the layer and frustum tests this frame.</summary>
    public int VisibleRenderers { get; internal set; }
    public int CulledRenderers { get; internal set; }

    internal void Reset()
    {
        Opaque.Clear(); Transparent.Clear(); Quads.Clear(); Passes.Clear();
        VisibleRenderers = 0; CulledRenderers = 0;
        SceneTarget = null;
    }

    public bool IsVisible(Vector3 center, float radius) => Frustum.Intersects(center, radius);

    /// <summary>Distance of a point along the camera's forward axis.</summary>
    public float DepthOf(Vector3 p) => Vector3.Dot(p - Position, Forward);

    public void AddMesh(Mesh mesh, Material material, in Matrix4x4 world, int layer)
    {
        var draw = new MeshDraw { Mesh = mesh, Material = material, World = world, Layer = layer, Depth = DepthOf(world.Translation) };
        if (material.Shader.Blend == BlendMode.Opaque) Opaque.Add(draw, ((long)material.Id << 32) | (uint)mesh.Id);
        else Transparent.Add(draw, -(long)(draw.Depth * 1024f));
    }

    public void AddQuad(in QuadDraw quad)
    {
        var q = quad;
        q.Depth = DepthOf((q.P0 + q.P2) * 0.5f);
        Quads.Add(q, -(long)(q.Depth * 1024f));
    }

    /// <summary>A camera-facing quad of the given world size, turned by <paramref name="rollDegrees"/> in the view plane.</summary>
    public void AddBillboard(Vector3 center, Vector2 size, float rollDegrees, Vector4 uv, Color color, Texture? texture, BlendMode blend)
    {
        var r = Right; var u = Up;
        if (rollDegrees != 0f)
        {
            float a = rollDegrees * MathX.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
            var r2 = r * c + u * s; u = u * c - r * s; r = r2;
        }
        r *= size.X * 0.5f; u *= size.Y * 0.5f;
        AddQuad(new QuadDraw { P0 = center - r - u, P1 = center + r - u, P2 = center + r + u, P3 = center - r + u, Uv = uv, Color = color, Texture = texture, Blend = blend });
    }

    /// <summary>
    /// A quad from <paramref name="tail"/> to <paramref name="head"/>, <paramref name="width"/> wide,
    /// turned about its length to face the camera (a fast particle drawn as the streak it leaves).
    /// </summary>
    public void AddStreak(Vector3 head, Vector3 tail, float width, Vector4 uv, Color color, Texture? texture, BlendMode blend)
    {
        var along = head - tail;
        var side = Vector3.Cross(along, Position - (head + tail) * 0.5f);
        float len = side.Length();
        side = len > 1e-9f ? side * (width * 0.5f / len) : Right * (width * 0.5f);
        AddQuad(new QuadDraw { P0 = tail - side, P1 = head - side, P2 = head + side, P3 = tail + side, Uv = uv, Color = color, Texture = texture, Blend = blend });
    }

    /// <summary>Sorts opaque draws by material and mesh (so runs can be drawn instanced) and the rest back to front.</summary>
    internal void SortDraws()
    {
        Opaque.Sort(); Transparent.Sort(); Quads.Sort();
    }
}
