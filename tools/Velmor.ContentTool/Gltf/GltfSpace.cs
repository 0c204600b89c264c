using System.Numerics;

namespace Velmor.ContentTool.Gltf;

/// <summary>
/// Our world is left-handed (+X right, +Y up, +Z forward, triangles clockwise from the front);
/// glTF is right-handed with counter-clockwise front faces. Mirroring X converts both ways and
/// turns clockwise into counter-clockwise, so triangle order is kept as it is. Texture rows:
/// our v grows upward from the image's bottom row, glTF's downward from the top.
/// </summary>
internal static class GltfSpace
{
    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    public static Matrix4x4 Matrix(Matrix4x4 m) => Mirror * m * Mirror;
}
