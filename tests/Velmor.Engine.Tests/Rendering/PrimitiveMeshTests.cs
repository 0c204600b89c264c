/*
 * Checks the geometry of the built-in shapes and the refusal of bad mesh data. Make turns a shape
 * name into a mesh, so theories can run the same checks over many shapes. Triangles wind clockwise
 * seen from the front, which is why cross products here point against the vertex normals and the
 * signed volume comes out negative.
 */
using System.Numerics;
using Velmor.Engine.Rendering;
using Xunit;

namespace Velmor.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// The round shapes use radius 0.5 except for the sphere. The capsule's height of 2 includes
    /// its caps, leaving a cylinder of height 1 plus one whole sphere, with 0.125 as the radius
    /// cubed.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        // name, expected volume
        { "box", 2f * 3f * 4f },
        { "sphere", 4f / 3f * MathF.PI },
        { "cylinder", MathF.PI * 0.25f * 2f },
        { "capsule", MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f },
    };

    /// <summary>
    /// The segment counts matter to the volume test: coarser shapes would lose more volume than its
    /// lower limit allows.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(2, 3, 4)),
        "sphere" => Primitives.Sphere(1f, 48, 32),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 48),
        "capsule" => Primitives.Capsule(0.5f, 2f, 48, 16),
        "plane" => Primitives.Plane(4, 4, 3),
        "quad" => Primitives.Quad(2, 1),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("box")] [InlineData("sphere")] [InlineData("cylinder")] [InlineData("capsule")] [InlineData("plane")] [InlineData("quad")]
    public void Normals_are_unit_and_every_triangle_faces_its_normals(string name)
    {
        var m = Make(name);
        Assert.True(m.TriangleCount > 0);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // Checked before the winding, because a triangle without area gives a dot product of 0
            // and would be reported as wound the wrong way.
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t / 3} is degenerate");
            // Clockwise seen from the front: the geometric normal points away from the vertex normals.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) < 0, $"{name}: triangle {t / 3} winds the wrong way");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_have_outward_normals_and_enclose_their_volume(string name, float volume)
    {
        var m = Make(name);
        // The centre lies inside these convex shapes, so an outward normal always has a positive
        // part along the line from it to the vertex.
        var centre = m.Bounds.Center;
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i] - centre) > 0, $"{name}: normal {i} points inward");
        // Signed volume by the divergence theorem; clockwise front faces make it negative.
        double v = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
            v += Vector3.Dot(m.Vertices[m.Indices[t]], Vector3.Cross(m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]])) / 6.0;
        // Flat facets cut inside the curved surface: 48 sides already cost a cylinder about 0.3
        // percent. Hence room below, and above only for rounding.
        Assert.InRange(-v, volume * 0.97, volume * 1.001);
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_minus_z()
    {
        Assert.All(Primitives.Plane(2, 2).Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(Primitives.Quad(1, 1).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // Extents are half the size: 2, 3, 4 gives 1, 1.5, 2.
        Assert.Equal(new Vector3(1, 1.5f, 2), Primitives.Box(new Vector3(2, 3, 4)).Bounds.Extents);
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_the_mesh_name()
    {
        // With a single vertex only index 0 is valid, so the 3 is out of range and the message has
        // to name it.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("broken", new[] { Vector3.Zero }, new[] { Vector3.UnitY }, new[] { Vector2.Zero }, new[] { 0, 0, 3 }));
        Assert.Contains("broken", e.Message);
        Assert.Contains("index 3", e.Message);
    }
}
