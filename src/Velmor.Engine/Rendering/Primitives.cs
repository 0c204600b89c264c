/*
 * Builds box, sphere, capsule, cylinder, plane and quad meshes in code. Each builder method fills
 * a private Builder with vertices and triangles, directly or through Grid for surfaces laid out in
 * rows, and Build turns the result into a Mesh. Triangle order inside the builders is free,
 * because Build ends with FixWinding, which orients each triangle by its vertex normals; the
 * normals passed to Add must therefore be right. The Unit properties return shared instances, so
 * editing one changes it for every user.
 */
using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Builders for the primitive meshes, centred on the origin. Shared unit-sized instances
/// (<see cref="UnitBox"/>...) let many renderers use one mesh so backends can draw them instanced.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Lazy builds the mesh on first access and hands out that same instance afterwards, even when
    /// several threads ask at once.
    /// </summary>
    private static readonly Lazy<Mesh> _unitBox = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> _unitSphere = new(() => Sphere(0.5f));
    private static readonly Lazy<Mesh> _unitCapsule = new(() => Capsule(0.5f, 2f));
    private static readonly Lazy<Mesh> _unitCylinder = new(() => Cylinder(0.5f, 2f));
    private static readonly Lazy<Mesh> _unitPlane = new(() => Plane(10f, 10f));
    private static readonly Lazy<Mesh> _unitQuad = new(() => Quad(1f, 1f));

    /// <summary>1×1×1 box.</summary>
    public static Mesh UnitBox => _unitBox.Value;
    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh UnitSphere => _unitSphere.Value;
    /// <summary>Capsule of diameter 1 and height 2 along Y.</summary>
    public static Mesh UnitCapsule => _unitCapsule.Value;
    /// <summary>Cylinder of diameter 1 and height 2 along Y.</summary>
    public static Mesh UnitCylinder => _unitCylinder.Value;
    /// <summary>10×10 plane in XZ facing +Y.</summary>
    public static Mesh UnitPlane => _unitPlane.Value;
    /// <summary>1×1 quad in XY facing −Z.</summary>
    public static Mesh UnitQuad => _unitQuad.Value;

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Box");
        var h = size * 0.5f;
        // One face per axis direction: normal, and two in-face axes.
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build();

        // Multiplying an axis by h keeps only that component, so size (2, 4, 6) gives the +X face
        // centre (1, 0, 0) with half-edges (0, 0, 3) and (0, 2, 0). Faces share no vertices, 24 in
        // total, since each corner needs a different normal per face.
        static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            var c = n * h; var du = u * h; var dv = v * h;
            int i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
            int i1 = b.Add(c + du - dv, n, new Vector2(1, 0));
            int i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
            int i3 = b.Add(c - du + dv, n, new Vector2(0, 1));
            b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
        }
    }

    public static Mesh Sphere(float radius, int slices = 24, int stacks = 16)
    {
        if (slices < 3 || stacks < 2) throw new ArgumentOutOfRangeException(nameof(slices), "A sphere needs at least 3 slices and 2 stacks");
        var b = new Builder("Sphere");
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks; // 0 at the top
            // Runs to slices inclusive: the last column repeats the first position but carries u =
            // 1, so the texture does not run backwards across the seam.
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2((float)j / slices, 1f - (float)i / stacks));
            }
        }
        // Rows at the poles hold coincident points, so one triangle of each cell there collapses
        // and Tri drops it. The unit sphere keeps 720 of 24 × 16 × 2 = 768.
        Grid(b, 0, stacks, slices);
        return b.Build();
    }

    /// <summary>Capsule standing on Y; <paramref name="height"/> is the full height including the caps.</summary>
    public static Mesh Capsule(float radius, float height, int slices = 20, int capStacks = 8)
    {
        // A height below the diameter is raised to it, which leaves half at 0 and the shape a
        // sphere. Radius 0.5 and height 2 give half = 0.5, the distance from the origin to each
        // cap's centre.
        if (height < 2 * radius) height = 2 * radius;
        float half = height * 0.5f - radius;
        var b = new Builder("Capsule");
        int rows = 0;
        // Top cap, then bottom cap; the band between them closes the body.
        for (int i = 0; i <= capStacks; i++) { Ring(b, MathF.PI * 0.5f * i / capStacks, half, radius, slices); rows++; }
        // Starts at the equator again, this time shifted down, so the two equal rings form the
        // straight body. When half is 0 they coincide and Tri drops the band between them.
        for (int i = 0; i <= capStacks; i++) { Ring(b, MathF.PI * 0.5f + MathF.PI * 0.5f * i / capStacks, -half, radius, slices); rows++; }
        Grid(b, 0, rows - 1, slices);
        return b.Build();

        static void Ring(Builder b, float phi, float yOffset, float r, int slices)
        {
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * r + new Vector3(0, yOffset, 0);
                // Maps p.Y from the bottom to the top of the capsule onto 0..1. With an offset and
                // radius of 0.5, the top at y = 1 gets 1 and the upper equator at y = 0.5 gets
                // 0.75.
                b.Add(p, n, new Vector2((float)j / slices, 0.5f + p.Y / (2f * (MathF.Abs(yOffset) + r))));
            }
        }
    }

    public static Mesh Cylinder(float radius, float height, int slices = 24)
    {
        var b = new Builder("Cylinder");
        float h = height * 0.5f;
        for (int row = 0; row < 2; row++)
        {
            float y = row == 0 ? h : -h;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.Add(n * radius + new Vector3(0, y, 0), n, new Vector2((float)j / slices, row == 0 ? 1 : 0));
            }
        }
        Grid(b, 0, 1, slices);
        // The caps add their own rim vertices because the side's rims carry horizontal normals,
        // and sharing them would shade the edge as rounded.
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? h : -h;
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            // Taken after the centre is added, so it is the index of the first rim vertex; the fan
            // below counts from it.
            int first = b.Count;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                b.Add(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            }
            for (int j = 0; j < slices; j++) b.Tri(center, first + j, first + j + 1);
        }
        return b.Build();
    }

    /// <summary>Plane in XZ facing +Y, split into <paramref name="divisions"/>² cells.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1)
    {
        // Also keeps the divisions for u and v below from dividing by zero.
        if (divisions < 1) divisions = 1;
        var b = new Builder("Plane");
        for (int i = 0; i <= divisions; i++)
            for (int j = 0; j <= divisions; j++)
            {
                float u = (float)j / divisions, v = (float)i / divisions;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        Grid(b, 0, divisions, divisions);
        return b.Build();
    }

    /// <summary>Quad in XY facing −Z (toward a viewer in front of an object that looks along +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder("Quad");
        float w = width * 0.5f, h = height * 0.5f;
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(w, h, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
        return b.Build();
    }

    /// <summary>Triangulates rows firstRow..lastRow of (columns + 1) vertices each.</summary>
    private static void Grid(Builder b, int firstRow, int lastRow, int columns)
    {
        // Row i is taken to start at vertex i * stride, so the rows must be the first vertices
        // added; Cylinder adds its caps only afterwards. With 24 columns, cell i = 1, j = 2 has a
        // = 27 and c = 52, giving triangles (27, 28, 53) and (27, 53, 52).
        int stride = columns + 1;
        for (int i = firstRow; i < lastRow; i++)
            for (int j = 0; j < columns; j++)
            {
                int a = i * stride + j, c = a + stride;
                b.Tri(a, a + 1, c + 1);
                b.Tri(a, c + 1, c);
            }
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();
        public int Count => _v.Count;

        /// <summary>
        /// Appends to all three lists together, which keeps them the equal lengths that Mesh.Set
        /// demands, and returns the new vertex's index for use in Tri.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); return _v.Count - 1; }

        /// <summary>
        /// The vertices must already be added, since their positions are read here. The cross
        /// product's length is twice the area, so triangles under about 5e-8 square units are
        /// skipped whatever the mesh's size; their vertices stay.
        /// </summary>
        public void Tri(int a, int b, int c)
        {
            // Skip triangles that collapsed to a point at the poles.
            if (Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]).LengthSquared() < 1e-14f) return;
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        public Mesh Build()
        {
            var m = new Mesh(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
            m.FixWinding();
            return m;
        }
    }
}
