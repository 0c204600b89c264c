using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Rendering;
using GNode = SharpGLTF.Schema2.Node;
using GMaterial = SharpGLTF.Schema2.Material;
using Material = Velmor.Engine.Rendering.Material;
using Mesh = Velmor.Engine.Rendering.Mesh;
using Texture = Velmor.Engine.Rendering.Texture;

namespace Velmor.ContentTool.Gltf;

/// <summary>
/// Writes one of our templates as a glTF 2.0 model: its object tree as nodes (the template's own
/// object is the scene), each skinned renderer as one skinned mesh whose parts are bound wholly to
/// their bones, each mesh renderer as a mesh on its node, materials with their colour and texture,
/// and every clip of its animator's controller as an animation (loop flag and events kept in the
/// animation's extras, so importing the file back gives the same clips).
/// </summary>
public sealed class GltfExporter
{
    /// <summary>Samples per second for rotation curves keyed in Euler angles (their in-between differs from a slerp).</summary>
    public const float EulerSampleRate = 30f;

    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Dictionary<Transform, GNode> _nodes = new();
    private readonly Dictionary<Material, GMaterial> _materials = new();
    private readonly Dictionary<string, Image> _images = new();

    public ModelRoot Model => _model;

    /// <summary>Exports <paramref name="template"/> with the clips <paramref name="clips"/> (already loaded, by name).</summary>
    public static ModelRoot Export(SceneObject template, IReadOnlyList<AnimClip> clips)
    {
        var e = new GltfExporter();
        var scene = e._model.UseScene(template.Name);
        var root = template.Transform;
        for (int i = 0; i < root.ChildCount; i++) e.AddNode(root.Child(i), scene.CreateNode(root.Child(i).Name));
        // What the template's own object draws has no node of its own (that object is the scene): it gets one at the origin.
        foreach (var c in template.Components)
            if (c is MeshRenderer or SkinnedMeshRenderer) { e._nodes[root] = scene.CreateNode(template.Name); break; }
        foreach (var (t, node) in e._nodes.ToArray()) e.AddRenderers(t, node, root);
        foreach (var clip in clips) e.AddClip(clip, root);
        return e._model;
    }

    private void AddNode(Transform t, GNode node)
    {
        _nodes[t] = node;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(t.LocalScale, GltfSpace.Rotation(t.LocalRotation), GltfSpace.Point(t.LocalPosition));
        for (int i = 0; i < t.ChildCount; i++) AddNode(t.Child(i), node.CreateNode(t.Child(i).Name));
    }

    private void AddRenderers(Transform t, GNode node, Transform root)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is MeshRenderer { Mesh: { } mesh } mr)
            {
                var gm = _model.CreateMesh(mesh.Name);
                AddPrimitive(gm, mesh, null, UseMaterial(mr.Material));
                node.Mesh = gm;
            }
            else if (c is SkinnedMeshRenderer smr && smr.Parts.Count > 0)
            {
                AddSkinned(t, smr, root);
            }
        }
    }

    /// <summary>
    /// One mesh for the whole body: each part's vertices in model space at the bind pose, bound with
    /// weight 1 to its bone. The mesh sits on its own node at the scene root, as glTF wants for skins.
    /// </summary>
    private void AddSkinned(Transform t, SkinnedMeshRenderer smr, Transform root)
    {
        Matrix4x4.Invert(root.WorldMatrix, out var toModel);
        // Every node of the model is a joint, so the skin carries the whole skeleton, not just the bones with parts.
        var joints = new List<GNode>();
        var jointIndex = new Dictionary<Transform, int>();
        foreach (var (bone, gn) in _nodes)
            if (bone != t) { jointIndex[bone] = joints.Count; joints.Add(gn); }
        var gm = _model.CreateMesh(t.Name);
        var mat = UseMaterial(smr.Material);
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>();
        var idx = new List<int>(); var jnt = new List<int>();
        foreach (var part in smr.Parts)
        {
            if (part.Mesh is not { } mesh) continue;
            var bone = part.Bone ?? t;
            if (!jointIndex.TryGetValue(bone, out int j)) { j = joints.Count; jointIndex[bone] = j; joints.Add(_nodes[bone]); }
            var m = part.Offset * bone.WorldMatrix * toModel;
            int first = pos.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                pos.Add(Vector3.Transform(mesh.Vertices[i], m));
                nrm.Add(SafeNormal(Vector3.TransformNormal(mesh.Normals[i], m)));
                uv.Add(mesh.Uvs[i]);
                jnt.Add(j);
            }
            foreach (var k in mesh.Indices) idx.Add(first + k);
        }
        var all = new Mesh(t.Name, pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
        AddPrimitive(gm, all, jnt.ToArray(), mat);
        // glTF ignores the transform of a skinned mesh's node, so the renderer's own node carries it.
        var holder = _nodes[t];
        holder.Mesh = gm;
        var skin = _model.CreateSkin(t.Name);
        // Bind matrices from the joints' rest transforms: the pose the vertices were placed in.
        skin.BindJoints(joints.ToArray());
        holder.Skin = skin;
    }

    private static Vector3 SafeNormal(Vector3 n) { float l = n.Length(); return l > 1e-12f ? n / l : Vector3.UnitY; }

    private void AddPrimitive(SharpGLTF.Schema2.Mesh gm, Mesh mesh, int[]? joints, GMaterial material)
    {
        int n = mesh.VertexCount;
        var p = new Vector3[n]; var nm = new Vector3[n]; var t = new Vector2[n];
        for (int i = 0; i < n; i++) { p[i] = GltfSpace.Point(mesh.Vertices[i]); nm[i] = GltfSpace.Point(mesh.Normals[i]); t[i] = GltfSpace.Uv(mesh.Uvs[i]); }
        var prim = gm.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vectors(p, DimensionType.VEC3, true));
        prim.SetVertexAccessor("NORMAL", Vectors(nm, DimensionType.VEC3, false));
        prim.SetVertexAccessor("TEXCOORD_0", Vectors(t, DimensionType.VEC2, false));
        if (joints != null)
        {
            var j = new ushort[n * 4];
            var w = new Vector4[n];
            for (int i = 0; i < n; i++) { j[i * 4] = (ushort)joints[i]; w[i] = new Vector4(1, 0, 0, 0); }
            var view = _model.UseBufferView(MemoryMarshal.AsBytes(j.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            var acc = _model.CreateAccessor();
            acc.SetVertexData(view, 0, n, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            prim.SetVertexAccessor("JOINTS_0", acc);
            prim.SetVertexAccessor("WEIGHTS_0", Vectors(w, DimensionType.VEC4, false));
        }
        var ind = new uint[mesh.Indices.Length];
        for (int i = 0; i < ind.Length; i++) ind[i] = (uint)mesh.Indices[i];
        var iv = _model.UseBufferView(MemoryMarshal.AsBytes(ind.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = _model.CreateAccessor();
        ia.SetIndexData(iv, 0, ind.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        prim.Material = material;
    }

    private Accessor Vectors<T>(T[] data, DimensionType dims, bool bounds) where T : unmanaged
    {
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = _model.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dims, EncodingType.FLOAT, false));
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    private GMaterial UseMaterial(Material? material)
    {
        material ??= Material.MissingMaterial;
        if (_materials.TryGetValue(material, out var gm)) return gm;
        gm = _model.CreateMaterial(material.Name);
        bool unlit = material.ShaderName == Shaders.UnlitName;
        if (unlit) gm.InitializeUnlit(); else gm.InitializePBRMetallicRoughness();
        var c = material.Color;
        var baseColor = gm.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(c.R, c.G, c.B, c.A);
        if (material.Texture is { } tex && ImageOf(tex) is { } image)
        {
            // Palette textures are read cell by cell: sharp sampling, as the game draws them.
            var texture = _model.UseTexture(image, _model.UseTextureSampler(TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
                tex.Smooth ? TextureMipMapFilter.LINEAR : TextureMipMapFilter.NEAREST, tex.Smooth ? TextureInterpolationFilter.LINEAR : TextureInterpolationFilter.NEAREST));
            baseColor.SetTexture(0, texture);
        }
        if (!unlit && gm.FindChannel("MetallicRoughness") is { } mr)
        {
            mr.SetFactor("MetallicFactor", 0f);
            mr.SetFactor("RoughnessFactor", 1f);
        }
        _materials[material] = gm;
        return gm;
    }

    private Image? ImageOf(Texture tex)
    {
        string key = tex.Path ?? "#" + tex.Id;
        if (_images.TryGetValue(key, out var image)) return image;
        byte[]? png = null;
        if (tex.Path != null && File.Exists(tex.Path) && tex.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) png = File.ReadAllBytes(tex.Path);
        else if (tex.Pixels != null) png = Generate.Images.PngWriter.Encode(tex.Width, tex.Height, tex.Pixels);
        if (png == null) return null;
        image = _model.UseImage(new SharpGLTF.Memory.MemoryImage(png));
        image.Name = tex.Name;
        _images[key] = image;
        return image;
    }

    private void AddClip(AnimClip clip, Transform root)
    {
        var anim = _model.CreateAnimation(clip.Name);
        foreach (var curve in clip.Curves)
        {
            var bone = curve.BonePath.Length == 0 ? null : root.Find(curve.BonePath);
            // A curve on a bone the model lacks (or on the model object itself, which is the scene) has no node to move.
            if (bone == null || !_nodes.TryGetValue(bone, out var node)) continue;
            bool linear = curve.Interpolation != AnimInterpolation.Step;
            var times = CurveTimes(curve);
            switch (curve.Channel)
            {
                case AnimChannel.Rotation:
                    var r = new Dictionary<float, Quaternion>();
                    foreach (var time in times) r[time] = GltfSpace.Rotation(curve.SampleRotation(time));
                    anim.CreateRotationChannel(node, r, linear);
                    break;
                case AnimChannel.Position:
                    var p = new Dictionary<float, Vector3>();
                    foreach (var time in times) p[time] = GltfSpace.Point(curve.SampleVector(time));
                    anim.CreateTranslationChannel(node, p, linear);
                    break;
                default:
                    var s = new Dictionary<float, Vector3>();
                    foreach (var time in times) s[time] = curve.SampleVector(time);
                    anim.CreateScaleChannel(node, s, linear);
                    break;
            }
        }
        var extras = new JsonObject { ["loop"] = clip.Loop, ["length"] = clip.Length };
        if (clip.Events.Count > 0)
        {
            var events = new JsonArray();
            foreach (var ev in clip.Events) events.Add(new JsonObject { ["time"] = ev.Time, ["function"] = ev.Function, ["parameter"] = ev.Parameter });
            extras["events"] = events;
        }
        anim.Extras = extras;
    }

    /// <summary>The key times, plus in-between samples for Euler-keyed rotations interpolated linearly.</summary>
    private static List<float> CurveTimes(AnimCurve curve)
    {
        var times = new SortedSet<float>(curve.Times);
        if (curve.Channel == AnimChannel.Rotation && curve.EulerKeys != null && curve.Interpolation != AnimInterpolation.Step)
            for (int i = 0; i + 1 < curve.Times.Length; i++)
                for (float t = curve.Times[i] + 1f / EulerSampleRate; t < curve.Times[i + 1] - 1e-4f; t += 1f / EulerSampleRate) times.Add(t);
        return times.ToList();
    }
}
