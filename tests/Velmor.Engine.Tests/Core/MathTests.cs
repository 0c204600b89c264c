/*
 * Pins down the conventions of the engine's rotations and transforms: which way positive angles
 * turn, the order in which Euler angles apply, and how a child's placement follows from its
 * parent's. Expected values are either worked out by hand or built step by step from
 * System.Numerics, then compared within a tolerance because the results carry rounding error.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // positive yaw turns forward toward +X
    [InlineData(0, 270, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_follows_the_axis_conventions(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 0, 300)]
    public void Euler_round_trips_in_0_to_360(float x, float y, float z)
    {
        // Angles must come back in the 0 to 360 range, so 350 may not return as -10. The tolerance
        // is in degrees here and looser than the default.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        var q = MathX.Euler(30, 60, 45);
        // The innermost transform applies first: roll about Z, then pitch about X, then yaw about
        // Y.
        var manual = Vector3.Transform(Vector3.Transform(Vector3.Transform(Vector3.UnitX,
            MathX.AngleAxis(45, Vector3.UnitZ)), MathX.AngleAxis(30, Vector3.UnitX)), MathX.AngleAxis(60, Vector3.UnitY));
        Near(manual, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = MathX.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        // With no roll, the right axis stays level, so its Y part is zero.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) < 1e-4f); // no roll
    }

    [Fact]
    public void Hierarchy_composes_and_set_parent_keeps_world_placement()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by the parent's 10 to x = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        var other = new SceneObject("o");
        other.Transform.Position = new Vector3(0, 5, 0);
        var before = child.Transform.Position;
        child.Transform.SetParent(other.Transform, keepWorld: true);
        Near(before, child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // The expected position is built from the local position the child has after the move:
        // doubled by the parent's scale, turned by its rotation, then offset by its position. The
        // middle term is zero.
        Near(new Vector3(10, 0, 0) + 2 * new Vector3(-1 * 0, 0, 0) + Vector3.Transform(child.Transform.LocalPosition * 2, parent.Transform.Rotation), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
        Assert.Equal("p/c", child.Transform.Path);
    }

    [Theory]
    [InlineData(1, 2, 3, 10, 20, 30, 1, 1, 1)]
    [InlineData(-4, 0.5, 7, 350, 270, 5, 2, 0.5, 3)]
    [InlineData(0, 0, 0, 0, 0, 300, -1, 1, 1)]
    public void A_local_matrix_is_scale_then_rotation_then_translation(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.SetLocal(new Vector3(px, py, pz), MathX.Euler(ex, ey, ez), new Vector3(sx, sy, sz));
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix, the scale,
        // applies first.
        var expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var m = t.LocalMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - m[r, c]) < 1e-5f, $"[{r},{c}] expected {expected[r, c]}, got {m[r, c]}");
    }
}
