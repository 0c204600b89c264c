/*
 * Reads a glTF file through SharpGLTF and builds, in memory, the files that make up one asset,
 * together with errors and warnings. Import drives the run: it loads the model, lets Check gather
 * faults over the whole scene, and goes on only if there are none. Convert then builds the object
 * tree and fills _nodes, which the mesh and clip steps use to find bones and their paths, so it
 * has to run before them. Those steps add files and attach components to the tree, and the
 * template text is made last so that it includes them. Conversion can add errors too, and a result
 * with errors may still hold files, so look at Errors before using Files.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SharpGLTF.Schema2;
using Velmor.ContentTool.Generate.Json;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using GNode = SharpGLTF.Schema2.Node;
using TNode = Velmor.ContentTool.Generate.Json.Node;

namespace Velmor.ContentTool.Gltf;

/// <summary>
/// Turns a glTF 2.0 model into our content for one bundle: a template "ASSET.json" (the file's
/// nodes as the object tree), and beside it a folder "ASSET/" with data meshes, materials, images,
/// clips and a controller. Our bodies are rigid parts that follow their bones, so a skinned mesh
/// becomes one part per bone: each triangle goes to the bone that carries most of its weight,
/// placed in that bone's bind space. Animations become clips (loop flag and events from the
/// animation's extras when the file has them, else looping without events) and a controller with
/// one state per clip, the first the default. Everything is checked before anything is written: a
/// non-triangle primitive, a vertex with more than four bone weights, or a skin without every bone
/// of our humanoid rig refuses the file with the node at fault named.
/// </summary>
public sealed partial class GltfImporter
{
    /// <summary>One file to write, relative to the bundle folder.</summary>
    public sealed record OutputFile(string RelativePath, byte[] Bytes);

    /// <summary>
    /// Parts counts the bone parts made from skinned meshes, not plain mesh renderers, and Clips
    /// counts the clips that got a state in the controller. When the import runs to its end, the
    /// template is the first entry of Files.
    /// </summary>
    public sealed record Result(List<OutputFile> Files, List<string> Errors, List<string> Warnings, int Parts, int Clips);

    /// <summary>
    /// Accepts one or more characters from the same set that Unique keeps in labels; an empty
    /// string does not match.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    public static partial Regex AssetNamePattern();

    /// <summary>The bone names a skin must hold: every bone of our humanoid rig below its container "Root".</summary>
    public static IReadOnlyList<string> RigBones { get; } =
        HumanoidSkeleton.Bones.Where(b => b.Path != HumanoidSkeleton.Root).Select(b => b.Path[(b.Path.LastIndexOf('/') + 1)..]).ToArray();

    /// <summary>
    /// Names the template and its folder, and prefixes the generated file names.
    /// </summary>
    private readonly string _asset;
    /// <summary>
    /// The file name without its folder, put at the front of messages.
    /// </summary>
    private readonly string _display;
    /// <summary>
    /// Filled in the order the steps run, except for the template, which is inserted at the front
    /// at the end.
    /// </summary>
    private readonly List<OutputFile> _files = new();
    private readonly List<string> _errors = new();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Holds only nodes reached from the imported scene. Meshes, joints and animation channels are
    /// matched to our nodes through it.
    /// </summary>
    private readonly Dictionary<GNode, TNode> _nodes = new();
    /// <summary>
    /// Maps a material to its reference, so primitives that share a material share one file.
    /// </summary>
    private readonly Dictionary<Material, string> _materials = new();
    private readonly Dictionary<Image, string> _images = new();
    /// <summary>
    /// Ignores case because the names become file names: "Body" and "body" would be one file on a
    /// file system that ignores case.
    /// </summary>
    private readonly HashSet<string> _usedNames = new(StringComparer.OrdinalIgnoreCase);
    private int _parts;
    /// <summary>
    /// The reference made for primitives without a material, kept apart because null cannot be a
    /// dictionary key.
    /// </summary>
    private string? _defaultMaterial;

    private GltfImporter(string asset, string display) { _asset = asset; _display = display; }

    /// <summary>Reads <paramref name="file"/> and builds the content of <paramref name="asset"/>; nothing is written here.</summary>
    public static Result Import(string file, string asset)
    {
        var imp = new GltfImporter(asset, Path.GetFileName(file));
        ModelRoot model;
        // Files from common tools are often slightly off the schema; what can be mended on reading is, the rest we check ourselves.
        try { model = ModelRoot.Load(file, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix }); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A file that does not load gives a result with this one error and no files.
            imp._errors.Add($"{imp._display}: not a readable glTF 2.0 file: {e.Message}");
            return imp.Finish(0);
        }
        // Only one scene is imported: the default one, or the first when the file names no
        // default.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene == null) { imp._errors.Add($"{imp._display}: the file has no scene"); return imp.Finish(0); }
        // Flatten yields a node and its descendants, so the checks and the mesh step see nodes at
        // every depth.
        var all = scene.VisualChildren.SelectMany(GNode.Flatten).ToList();
        imp.Check(all);
        // The steps below lean on these checks; Read, for instance, takes POSITION without a null
        // test.
        if (imp._errors.Count > 0) return imp.Finish(0);

        try
        {
            var root = new TNode(asset);
            // The whole tree is built before any mesh is read, because a skin may name a joint
            // anywhere in the scene and the path of a bone is only complete once it hangs under
            // root.
            foreach (var n in scene.VisualChildren) root.Add(imp.Convert(n));
            foreach (var n in all) if (n.Mesh != null) imp.AddMesh(n);
            int clips = imp.AddClips(model, root);
            // Serialised after meshes and clips, since those steps add renderers, child nodes and
            // the Animator to the tree.
            imp._files.Insert(0, new OutputFile(asset + ".json", Encoding.UTF8.GetBytes(root.ToTemplateText())));
            return imp.Finish(clips);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException or FormatException or NotSupportedException)
        {
            // Data the checks above did not foresee (an accessor of an odd type, a bad index): refused, not a crash.
            imp._errors.Add($"{imp._display}: cannot be read: {e.Message}");
            // Files gathered before the exception stay in the result; the error entry is what
            // marks it as refused.
            return imp.Finish(0);
        }
    }

    /// <summary>
    /// Hands over the lists themselves, not copies.
    /// </summary>
    private Result Finish(int clips) => new(_files, _errors, _warnings, _parts, clips);

    /// <summary>
    /// A nameless node is shown by its index, for example "orc.glb: node '#4'".
    /// </summary>
    private string Where(GNode n) => $"{_display}: node '{n.Name ?? "#" + n.LogicalIndex}'";

    /// <summary>
    /// Goes on after a fault, so one run reports the faults of all nodes together.
    /// </summary>
    private void Check(List<GNode> nodes)
    {
        foreach (var n in nodes)
        {
            if (n.Mesh is { } mesh)
            {
                for (int p = 0; p < mesh.Primitives.Count; p++)
                {
                    var prim = mesh.Primitives[p];
                    if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                        _errors.Add($"{Where(n)}: mesh '{mesh.Name}' primitive {p} draws {prim.DrawPrimitiveType}; only triangles are supported");
                    if (prim.GetVertexAccessor("POSITION") == null)
                        _errors.Add($"{Where(n)}: mesh '{mesh.Name}' primitive {p} has no POSITION");
                    // A second weight set is refused only when some vertex uses it; a set filled
                    // with zeros passes.
                    if (prim.GetVertexAccessor("WEIGHTS_1") is { } extra && FirstWeighted(extra) is int v)
                        _errors.Add($"{Where(n)}: mesh '{mesh.Name}' primitive {p} vertex {v} has more than four bone weights; at most four are supported");
                    if (prim.GetVertexAccessor("JOINTS_0") != null && n.Skin == null)
                        _errors.Add($"{Where(n)}: mesh '{mesh.Name}' has bone weights but the node has no skin");
                }
            }
            if (n.Skin is { } skin)
            {
                // AddSkinned looks joints up in _nodes, which holds scene nodes only, so a joint
                // outside the scene could not become a bone reference.
                foreach (var j in skin.Joints)
                    if (!nodes.Contains(j)) _errors.Add($"{Where(n)}: skin '{skin.Name}' joint '{j.Name}' is not in the scene");
                var names = new HashSet<string>(skin.Joints.Select(j => j.Name ?? ""), StringComparer.Ordinal);
                // Names are compared exactly, including case. Joints beyond those of the rig are
                // allowed.
                var missing = RigBones.Where(b => !names.Contains(b)).ToList();
                if (missing.Count > 0)
                    _errors.Add($"{Where(n)}: skin '{skin.Name}' lacks bones of the humanoid rig: {string.Join(", ", missing)}");
            }
        }
    }

    /// <summary>
    /// Returns the index of the first vertex whose four weights sum to more than a tiny tolerance,
    /// or null when there is none.
    /// </summary>
    private static int? FirstWeighted(Accessor weights)
    {
        var w = weights.AsVector4Array();
        for (int i = 0; i < w.Count; i++) if (w[i].X + w[i].Y + w[i].Z + w[i].W > 1e-6f) return i;
        return null;
    }

    /// <summary>
    /// Works depth first: a node is registered in _nodes, then its children are converted and
    /// attached.
    /// </summary>
    private TNode Convert(GNode g)
    {
        var t = g.LocalTransform;
        Vector3 s = Vector3.One, p = Vector3.Zero; Quaternion r = Quaternion.Identity;
        // A node may store a plain matrix instead of scale, rotation and translation. A sheared
        // matrix cannot be split into these three, which gives a warning and does not refuse the
        // file.
        if (t.IsSRT) { s = t.Scale; r = t.Rotation; p = t.Translation; }
        else if (!Matrix4x4.Decompose(t.Matrix, out s, out r, out p)) _warnings.Add($"{Where(g)}: its matrix does not decompose; the node is placed at rest");
        // Scale is passed on as it is, unlike position and rotation: changing handedness leaves
        // the factors along the axes the same.
        var node = new TNode(NodeName(g)).At(GltfSpace.Point(p)).Sized(s);
        var q = GltfSpace.Rotation(r);
        if (!q.IsIdentity) node.Rotated(q);
        _nodes[g] = node;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in g.VisualChildren)
        {
            // The set of seen names belongs to one parent, so equal names under different parents
            // are accepted.
            var child = Convert(c);
            // Paths name children, so two siblings of one name would be one bone to our clips.
            if (!seen.Add(child.Name)) _errors.Add($"{Where(c)}: two children of '{node.Name}' share the name '{child.Name}'");
            node.Add(child);
        }
        return node;
    }

    private static string NodeName(GNode g)
    {
        // A slash separates the steps of a path, so it may not stay in a name: "arm/left" becomes
        // "arm_left". A blank name becomes "node" plus the index, such as "node7".
        var name = (g.Name ?? "").Replace('/', '_').Trim();
        return name.Length > 0 ? name : "node" + g.LogicalIndex.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A file name inside ASSET/ that no other output uses: "ASSET/ASSET_label".</summary>
    private string Unique(string label)
    {
        // With asset "orc", the label "Left Arm" gives "orc_Left_Arm", and a second use gives
        // "orc_Left_Arm_2". The extension plays no part, so a mesh and a material both labelled
        // "body" become "orc_body" and "orc_body_2".
        var clean = Regex.Replace(label, "[^A-Za-z0-9_-]", "_");
        if (clean.Length == 0) clean = "x";
        var name = $"{_asset}_{clean}";
        // Adding to the set is also the test, so a returned name is already reserved.
        for (int i = 2; !_usedNames.Add(name); i++) name = $"{_asset}_{clean}_{i}";
        return name;
    }

    /// <summary>
    /// Returns the reference other content uses, which has no extension: the file
    /// "orc/orc_body.mesh.json" is referred to as "orc/orc_body".
    /// </summary>
    private string Add(string name, string extension, byte[] bytes)
    {
        _files.Add(new OutputFile($"{_asset}/{name}{extension}", bytes));
        return $"{_asset}/{name}";
    }

    private string AddJson(string name, string extension, JsonNode json) => Add(name, extension, Encoding.UTF8.GetBytes(JsonText.Write(json)));

    /// <summary>
    /// Writes mesh files for each node that has a mesh, so two nodes sharing one glTF mesh get
    /// their own copies.
    /// </summary>
    private void AddMesh(GNode g)
    {
        var node = _nodes[g];
        var mesh = g.Mesh!;
        if (g.Skin is { } skin) { AddSkinned(g, node, mesh, skin); return; }
        for (int p = 0; p < mesh.Primitives.Count; p++)
        {
            var prim = mesh.Primitives[p];
            var v = Read(prim);
            var meshRef = AddJson(Unique(mesh.Name ?? node.Name), ".mesh.json", MeshJson(v.Positions, v.Normals, v.Uvs, v.Indices));
            // The first primitive is drawn by the node itself, the second by a child such as
            // "body_1".
            var target = node;
            // One renderer draws one mesh with one material: further primitives go on children of their own.
            if (p > 0) node.Add(target = new TNode($"{node.Name}_{p}"));
            target.With("MeshRenderer", ("Mesh", J.Asset(meshRef)), ("Material", J.Asset(UseMaterial(prim.Material))));
        }
    }

    /// <summary>
    /// The transform of the mesh's own node is left out on purpose: glTF ignores it for skinned
    /// meshes, and the inverse bind matrices take the vertices straight into the space of their
    /// bones.
    /// </summary>
    private void AddSkinned(GNode g, TNode node, Mesh mesh, Skin skin)
    {
        var parts = new JsonArray();
        string? material = null;
        foreach (var prim in mesh.Primitives)
        {
            // The first primitive decides the material of the whole body, because all parts share
            // one renderer.
            material ??= UseMaterial(prim.Material);
            if (prim.Material != null && UseMaterial(prim.Material) != material)
                _warnings.Add($"{Where(g)}: mesh '{mesh.Name}' has several materials; its body is drawn with the first");
            var v = Read(prim);
            // Triangles are grouped within a primitive, so a bone that has triangles in two
            // primitives gets two parts.
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weights = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // Each triangle goes to the joint with the largest summed weight over its corners.
            var byJoint = new SortedDictionary<int, List<int>>();
            for (int t = 0; t < v.Indices.Length; t += 3)
            {
                // Suppose the corners weigh joints 2 and 3 with 0.6/0.4, 0.3/0.7 and 0.4/0.6. The
                // sums are 1.3 and 1.7, so the triangle goes to joint 3, although one corner leans
                // to joint 2.
                var sum = new Dictionary<int, float>();
                for (int k = 0; k < 3; k++)
                {
                    int vi = v.Indices[t + k];
                    // Without joints or weights the whole primitive follows the first joint of the
                    // skin.
                    if (joints == null || weights == null) { sum[0] = 1; continue; }
                    var jv = joints[vi]; var wv = weights[vi];
                    Accumulate(sum, (int)jv.X, wv.X); Accumulate(sum, (int)jv.Y, wv.Y); Accumulate(sum, (int)jv.Z, wv.Z); Accumulate(sum, (int)jv.W, wv.W);
                }
                // Equal sums go to the lower joint index, which keeps the output the same from run
                // to run. If no corner has a positive weight, sum is empty and First throws, which
                // Import turns into a refusal.
                int best = sum.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).First().Key;
                if (!byJoint.TryGetValue(best, out var list)) byJoint[best] = list = new List<int>();
                list.Add(t);
            }
            foreach (var (joint, tris) in byJoint)
            {
                // Joint numbers come from vertex data and are first compared with the skin here; a
                // number out of range is an error and its triangles are skipped.
                if (joint >= skin.JointsCount) { _errors.Add($"{Where(g)}: mesh '{mesh.Name}' names joint {joint}; the skin has {skin.JointsCount}"); continue; }
                var (jointNode, inverseBind) = skin.GetJoint(joint);
                // The joint's bind space, in our handedness: where the part sits on its bone.
                var toBone = GltfSpace.Matrix(inverseBind);
                // Maps a vertex index of the primitive to its index in this part, so a part holds
                // only the vertices it uses. A vertex shared by triangles on different bones is
                // copied into each of their parts.
                var map = new Dictionary<int, int>();
                var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
                foreach (int t in tris)
                    for (int k = 0; k < 3; k++)
                    {
                        int vi = v.Indices[t + k];
                        if (!map.TryGetValue(vi, out int ni))
                        {
                            ni = pos.Count; map[vi] = ni;
                            pos.Add(Vector3.Transform(v.Positions[vi], toBone));
                            // Normalised again because the bind matrix may contain scale.
                            if (v.Normals != null) nrm.Add(Vector3.Normalize(Vector3.TransformNormal(v.Normals[vi], toBone)));
                            uv.Add(v.Uvs[vi]);
                        }
                        idx.Add(ni);
                    }
                var meshRef = AddJson(Unique($"{jointNode.Name}"), ".mesh.json", MeshJson(pos.ToArray(), v.Normals != null ? nrm.ToArray() : null, uv.ToArray(), idx.ToArray()));
                // The vertices are already in the bone's space, so the part sits on the bone
                // without an offset.
                parts.Add(new JsonObject { ["Bone"] = J.Ref(_nodes[jointNode].PathFromRoot()), ["Mesh"] = J.Asset(meshRef), ["LocalPosition"] = J.V3(0, 0, 0) });
                _parts++;
            }
        }
        // The material is still null only when the mesh has no primitives; the default one then
        // stands in.
        node.With("SkinnedMeshRenderer", ("Material", J.Asset(material ?? UseMaterial(null))), ("Parts", parts));
    }

    private static void Accumulate(Dictionary<int, float> sum, int joint, float weight)
    {
        // Unused influence slots are commonly filled with joint 0 at weight 0. Skipping them keeps
        // joint 0 from entering the sums without a real weight.
        if (weight <= 0) return;
        sum[joint] = sum.GetValueOrDefault(joint) + weight;
    }

    /// <summary>
    /// Normals, when present, and Uvs have one entry for each position. Indices holds three entries
    /// for each triangle.
    /// </summary>
    private readonly record struct Vertices(Vector3[] Positions, Vector3[]? Normals, Vector2[] Uvs, int[] Indices);

    /// <summary>A primitive's vertices in our handedness (normals only when the file has them).</summary>
    private static Vertices Read(MeshPrimitive prim)
    {
        var p = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var n = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
        var t = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
        var pos = new Vector3[p.Count];
        var nrm = n != null ? new Vector3[p.Count] : null;
        var uv = new Vector2[p.Count];
        for (int i = 0; i < p.Count; i++)
        {
            pos[i] = GltfSpace.Point(p[i]);
            if (nrm != null) nrm[i] = GltfSpace.Point(n![i]);
            // Uvs are written even if the file has none; each vertex then gets zero.
            uv[i] = t != null ? GltfSpace.Uv(t[i]) : Vector2.Zero;
        }
        var idx = new List<int>();
        // GetTriangleIndices also yields triangles for a primitive without an index buffer, so
        // both kinds end up as a plain index list.
        foreach (var (a, b, c) in prim.GetTriangleIndices()) { idx.Add(a); idx.Add(b); idx.Add(c); }
        return new Vertices(pos, nrm, uv, idx.ToArray());
    }

    private static JsonObject MeshJson(Vector3[] v, Vector3[]? n, Vector2[] uv, int[] idx)
    {
        var o = new JsonObject { ["vertices"] = J.V3s(v), ["indices"] = J.Ints(idx) };
        if (n != null) o["normals"] = J.V3s(n);
        o["uvs"] = J.Arr(uv.Select(u => (JsonNode?)J.V2(u.X, u.Y)));
        return o;
    }

    /// <summary>The material file for a glTF material (white, lit, with the hit-flash float when the file has none).</summary>
    private string UseMaterial(Material? m)
    {
        // Each material is written once, at its first use; later calls return the stored
        // reference.
        if (m == null && _defaultMaterial != null) return _defaultMaterial;
        if (m != null && _materials.TryGetValue(m, out var known)) return known;
        // Anything not marked unlit, including a missing material, gets the lit shader.
        var json = new JsonObject { ["shader"] = m?.Unlit == true ? "Velmor/Unlit" : "Velmor/Lit" };
        var color = Vector4.One;
        if (m?.FindChannel("BaseColor") is { } channel)
        {
            color = channel.Color;
            // The texture entry is left out when there is no image or ImageRef refuses it, so the
            // colour alone remains.
            if (channel.Texture?.PrimaryImage is { } image && ImageRef(image) is { } tex) json["texture"] = tex;
        }
        json["color"] = J.Hex(new Velmor.Engine.Color(color.X, color.Y, color.Z, color.W));
        // Characters flash when hit through this float; every body material carries it.
        json["floats"] = new JsonObject { ["_SHLightingScale"] = 1 };
        var name = AddJson(Unique(m?.Name ?? "material"), ".material.json", json);
        if (m != null) _materials[m] = name; else _defaultMaterial = name;
        return name;
    }

    private string? ImageRef(Image image)
    {
        if (_images.TryGetValue(image, out var known)) return known;
        var content = image.Content;
        // Refused images are not remembered, so each material that uses one adds its own warning.
        if (!content.IsPng)
        {
            _warnings.Add($"{_display}: image '{image.Name}' is not a PNG; its material keeps only its colour");
            return null;
        }
        // The PNG bytes are stored as they are, without decoding.
        var name = Add(Unique(image.Name ?? "texture"), ".png", content.Content.ToArray());
        _images[image] = name;
        return name;
    }

    private int AddClips(ModelRoot model, TNode root)
    {
        // A model without animations gets neither a controller nor an Animator.
        if (model.LogicalAnimations.Count == 0) return 0;
        var states = new JsonArray();
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        string? first = null;
        foreach (var anim in model.LogicalAnimations)
        {
            var label = string.IsNullOrWhiteSpace(anim.Name) ? "clip" + anim.LogicalIndex : anim.Name;
            // The clip gets a cleaned file name while its state keeps the label: "Run Fast"
            // becomes clip "orc_Run_Fast" and state "Run Fast".
            var clip = ReadClip(anim, Unique(label));
            if (clip == null) continue;
            // Parsed again so that the clip is written by the same JSON writer as the other files.
            AddJson(clip.Name, ".clip.json", JsonNode.Parse(clip.ToJson())!);
            var state = label;
            for (int i = 2; !stateNames.Add(state); i++) state = $"{label}_{i}";
            // The default is the first clip that was kept, which need not be the first animation
            // in the file.
            first ??= state;
            states.Add(new JsonObject { ["name"] = state, ["clip"] = clip.Name });
        }
        // Animations were present but all were left out, and a controller without states would
        // have no default.
        if (first == null) return 0;
        var controller = new JsonObject
        {
            ["parameters"] = new JsonArray(),
            ["layers"] = new JsonArray(new JsonObject { ["name"] = "Base Layer", ["defaultState"] = first, ["states"] = states }),
        };
        // The bare asset name needs no call to Unique: names made there begin with the asset name
        // and an underscore, so none can equal it.
        var controllerRef = AddJson(_asset, ".controller.json", controller);
        root.With("Animator", ("Controller", J.Asset(controllerRef)));
        return states.Count;
    }

    private AnimClip? ReadClip(Animation anim, string name)
    {
        var extras = anim.Extras as JsonObject;
        // A clip may last longer than its last key. With keys up to 1.5 and a stored length of 2,
        // the clip keeps 2; a stored length shorter than the keys is overruled by them.
        float length = Math.Max(anim.Duration, extras?["length"]?.GetValue<float>() ?? 0f);
        if (length <= 0)
        {
            _warnings.Add($"{_display}: animation '{anim.Name}' has no length; left out");
            return null;
        }
        var clip = new AnimClip(name, length, extras?["loop"]?.GetValue<bool>() ?? true);
        foreach (var ch in anim.Channels)
        {
            // Channels aimed at nothing, or at a node outside the imported scene, are passed over
            // without a warning.
            if (ch.TargetNode == null || !_nodes.TryGetValue(ch.TargetNode, out var node)) continue;
            string path = node.PathFromRoot();
            switch (ch.TargetNodePath)
            {
                case PropertyPath.rotation:
                    var (rt, rv, ri) = Keys(ch.GetRotationSampler(), anim, ch);
                    // The key values need the same change of handedness as the rest pose in
                    // Convert, or the bones would jump when the clip starts.
                    if (rt.Length > 0) clip.Add(AnimCurve.Rotation(path, rt, rv.Select(GltfSpace.Rotation).ToArray(), ri));
                    break;
                case PropertyPath.translation:
                    var (tt, tv, ti) = Keys(ch.GetTranslationSampler(), anim, ch);
                    if (tt.Length > 0) clip.Add(AnimCurve.Position(path, tt, tv.Select(GltfSpace.Point).ToArray(), ti));
                    break;
                case PropertyPath.scale:
                    var (st, sv, si) = Keys(ch.GetScaleSampler(), anim, ch);
                    // Scale keys are taken unchanged, as the node's own scale is.
                    if (st.Length > 0) clip.Add(AnimCurve.Scale(path, st, sv, si));
                    break;
                default:
                    _warnings.Add($"{_display}: animation '{anim.Name}' animates {ch.TargetNodePath} of '{node.Name}'; only position, rotation and scale are read");
                    break;
            }
        }
        if (extras?["events"] is JsonArray events)
            foreach (var e in events.OfType<JsonObject>())
            {
                float time = e["time"]?.GetValue<float>() ?? 0f;
                string function = e["function"]?.GetValue<string>() ?? "";
                // An event exactly at the start or the end of the clip is kept.
                if (function.Length == 0 || time < 0 || time > length) { _warnings.Add($"{_display}: animation '{anim.Name}': an event without a function or outside the clip is left out"); continue; }
                clip.AddEvent(time, function, e["parameter"]?.GetValue<string>() ?? "");
            }
        return clip;
    }

    /// <summary>A sampler's keys with strictly increasing times; cubic keys keep their values (tangents dropped).</summary>
    private (float[] Times, T[] Values, AnimInterpolation Mode) Keys<T>(IAnimationSampler<T> sampler, Animation anim, AnimationChannel ch)
    {
        var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? AnimInterpolation.Step : AnimInterpolation.Linear;
        IEnumerable<(float, T)> keys;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            _warnings.Add($"{_display}: animation '{anim.Name}' on '{ch.TargetNode?.Name}' is cubic; its keys are read as linear");
            // A cubic key holds its time and then three values: incoming tangent, value and
            // outgoing tangent. The middle one is taken.
            keys = sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2));
        }
        else keys = sampler.GetLinearKeys();
        var times = new List<float>(); var values = new List<T>();
        foreach (var (time, value) in keys)
        {
            // Of keys with the same time the first wins: 0, 0.5, 0.5, 1 becomes 0, 0.5, 1. A key
            // that goes back in time is dropped as well.
            if (times.Count > 0 && time <= times[^1]) continue;
            // A negative time is moved to 0. The test above then compares with that 0, so a
            // following key at or before 0 is dropped and the times stay strictly increasing.
            times.Add(Math.Max(0f, time)); values.Add(value);
        }
        return (times.ToArray(), values.ToArray(), mode);
    }
}
