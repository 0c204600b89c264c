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
    /// <summary>The colour channels the view's draws write.</summary>
    public ColorChannels ColorWrite;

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

    /// <summary>
    /// Adds to <paramref name="areas"/> the parts of the output this view's draws can cover
    /// (normalised, from the bottom left), each mesh's from its bounding sphere and each quad's from
    /// its corners, grown by the margins; draws that touch share one rectangle. A draw reaching
    /// behind the near plane covers the whole output. False when nothing was drawn.
    /// </summary>
    public bool AddDrawnAreas(ScreenAreas areas, float marginX = 0f, float marginY = 0f)
    {
        bool any = false;
        for (int pass = 0; pass < 2; pass++)
        {
            var draws = pass == 0 ? Opaque : Transparent;
            for (int i = 0; i < draws.Count; i++)
            {
                ref var d = ref draws[i];
                var bounds = d.Mesh.Bounds;
                var b = Empty;
                bool whole = AddSphere(Vector3.Transform(bounds.Center, d.World), bounds.WorldRadius(d.World), ref b);
                any |= AddArea(areas, b, whole, marginX, marginY);
            }
        }
        for (int i = 0; i < Quads.Count; i++)
        {
            ref var q = ref Quads[i];
            var b = Empty;
            bool whole = AddSphere(q.P0, 0f, ref b) || AddSphere(q.P1, 0f, ref b) || AddSphere(q.P2, 0f, ref b) || AddSphere(q.P3, 0f, ref b);
            any |= AddArea(areas, b, whole, marginX, marginY);
        }
        return any;
    }

    private static Vector4 Empty => new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    private static bool AddArea(ScreenAreas areas, Vector4 b, bool whole, float mx, float my)
    {
        if (whole) { areas.Add(0f, 0f, 1f, 1f); return true; }
        if (b.X > b.Z) return false;
        areas.Add(b.X * 0.5f + 0.5f - mx, b.Y * 0.5f + 0.5f - my, b.Z * 0.5f + 0.5f + mx, b.W * 0.5f + 0.5f + my);
        return true;
    }

    // Grows b (the normalised device x/y range: min x, min y, max x, max y) by a sphere's image;
    // true when it reaches behind the near plane (it may cover anything).
    private bool AddSphere(Vector3 world, float r, ref Vector4 b)
    {
        var p = Vector3.Transform(world, View);
        float zn = p.Z - r, zf = p.Z + r;
        if (zn <= Near) return true;
        float sx = Projection.M11, sy = Projection.M22;
        // x / z over the sphere lies between these (the nearest and farthest depths bound it).
        b.X = MathF.Min(b.X, sx * MathF.Min((p.X - r) / zn, (p.X - r) / zf));
        b.Z = MathF.Max(b.Z, sx * MathF.Max((p.X + r) / zn, (p.X + r) / zf));
        b.Y = MathF.Min(b.Y, sy * MathF.Min((p.Y - r) / zn, (p.Y - r) / zf));
        b.W = MathF.Max(b.W, sy * MathF.Max((p.Y + r) / zn, (p.Y + r) / zf));
        return false;
    }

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
