/*
 * Drives the content tool's export-gltf, import-gltf and validate commands in-process through
 * their shared command line, and judges them by exit code, printed text and the files left behind.
 * A class fixture exports one shipped character into a temporary folder; tests load that .glb,
 * import it, or save altered models beside it under other names. Imports write into a
 * ContentFolder copy, which keeps the shipped content out of reach. The round-trip test then loads
 * the original and the import from that copy and compares body points, clips, events and
 * rotations.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Velmor.ContentTool.Commands;
using Velmor.ContentTool.Gltf;
using Velmor.ContentTool.Validation;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Rendering;
using Velmor.Game.Testing;
using Xunit;

namespace Velmor.Game.Tests.Content;

/// <summary>A shipped character out to glTF and back in under another name, and the files the import refuses.</summary>
public class GltfTests : IClassFixture<GltfTests.Exported>
{
    public const string Character = "player/m_player001_meca";

    /// <summary>The shipped character exported once for the whole class.</summary>
    public sealed class Exported : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("velmor-gltf-").FullName;
        public string File => Path.Combine(Folder, "m_player001_meca.glb");
        public (int Exit, string Output, string Error) Result { get; }

        /// <summary>
        /// Folder's initializer has run before this body, so File already points into the new
        /// directory. A failed export is kept in Result instead of thrown, and the test class's
        /// constructor turns it into a message.
        /// </summary>
        public Exported() => Result = Run($"export-gltf {Character} --out {File} --content {ShippedContent.Root}");

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    private readonly Exported _exported;

    public GltfTests(Exported exported)
    {
        // xUnit builds a new instance for each test, so a failed export stops them all with the
        // tool's own error text instead of a later missing-file exception.
        _exported = exported;
        Assert.True(exported.Result.Exit == 0, exported.Result.Error);
    }

    private static (int Exit, string Output, string Error) Run(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The line is cut at each space, so a path placed in it must contain none.
        int exit = ContentToolCommandLine.Invoke(args.Split(' '), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_export_is_a_skinned_model_with_the_whole_rig_and_the_clips()
    {
        var model = ModelRoot.Load(_exported.File);
        var skin = Assert.Single(model.LogicalSkins);
        // Joints beyond the importer's own bone list are allowed; a missing one would make the
        // exported file unfit for re-import.
        foreach (var bone in GltfImporter.RigBones) Assert.Contains(skin.Joints, j => j.Name == bone);
        Assert.Contains(model.LogicalAnimations, a => a.Name == "run");
        // The two nested Single calls demand one mesh with one primitive, so the parts of the body
        // must have been merged into a single draw.
        var prim = Assert.Single(Assert.Single(model.LogicalMeshes).Primitives);
        Assert.Equal(PrimitiveType.TRIANGLES, prim.DrawPrimitiveType);
        Assert.NotNull(prim.Material.FindChannel("BaseColor")?.Texture);
    }

    [Fact]
    public void What_the_template_object_itself_draws_is_exported_on_a_node_of_its_own()
    {
        using var content = new ContentFolder();
        content.Write("resources/Prop/plain_box.json",
            """{ "name": "plain_box", "components": [ { "type": "MeshRenderer", "Mesh": { "asset": "Mesh/box" }, "Material": { "asset": "Material/drum_red" } } ] }""");
        var file = Path.Combine(_exported.Folder, "plain_box.glb");
        var r = Run($"export-gltf Prop/plain_box --out {file} --content {content.Root}");
        Assert.True(r.Exit == 0, r.Error);
        var node = Assert.Single(ModelRoot.Load(file).LogicalNodes);
        Assert.Equal("plain_box", node.Name);
        // A box has 6 faces of 4 corners, which gives 24 vertices when faces share none; merged
        // corners would give 8.
        Assert.Equal(24, node.Mesh.Primitives[0].GetVertexAccessor("POSITION").Count);
    }

    [Fact]
    public void A_character_exported_and_imported_under_another_name_validates_and_matches_the_original()
    {
        using var content = new ContentFolder();
        var import = Run($"import-gltf {_exported.File} --as player/m_player009 --content {content.Root}");
        Assert.True(import.Exit == 0, import.Error);
        var validate = Run($"validate --content {content.Root}");
        Assert.True(validate.Exit == 0, validate.Error + validate.Output);

        using var host = new ContentHost(content.Root);
        var errors = new List<string>();
        var original = ModelSource.Load(host, Character, errors);
        var copy = ModelSource.Load(host, "player/m_player009", errors);
        Assert.Empty(errors);

        // The body stands where it stood: the same points in model space, bone by bone.
        var before = BodyPoints(original!.Template);
        var after = BodyPoints(copy!.Template);
        // Dictionary order carries no meaning, so the bone names are sorted before the two
        // sequences are compared.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (bone, points) in before)
        {
            // Vertices may come back in another order. Equal counts, plus a counterpart within
            // 0.001 for each original point, stand in for an index-by-index comparison.
            Assert.Equal(points.Count, after[bone].Count);
            foreach (var p in points) Assert.True(after[bone].Any(q => Vector3.Distance(p, q) < 1e-3f), $"{bone}: no point near {p}");
        }

        Assert.Equal(original.Clips.Count, copy.Clips.Count);
        var shot = original.Clips.Single(c => c.Name == "shoot_stand_right");
        // Imported clips carry the new asset's name as a prefix: shoot_stand_right becomes
        // m_player009_shoot_stand_right.
        var shot2 = copy.Clips.Single(c => c.Name == "m_player009_shoot_stand_right");
        // Without this, the comparison of events below would also pass for two empty lists.
        Assert.NotEmpty(shot.Events);
        Assert.Equal((shot.Length, shot.Loop), (shot2.Length, shot2.Loop));
        Assert.Equal(shot.Events, shot2.Events);
        foreach (var curve in shot.Curves.Where(c => c.Channel == AnimChannel.Rotation))
        {
            var other = shot2.FindCurve(curve.BonePath, AnimChannel.Rotation);
            Assert.NotNull(other);
            // Samples at 0, 1/7, 2/7 and so on of the clip, which needs a length above zero for
            // the step to advance. A quaternion and its negative are the same rotation, hence the
            // absolute dot product; 0.9995 allows about 3.6 degrees between the two.
            for (float t = 0; t <= shot.Length; t += shot.Length / 7)
                Assert.True(MathF.Abs(Quaternion.Dot(curve.SampleRotation(t), other!.SampleRotation(t))) > 0.9995f, $"{curve.BonePath} at {t}");
        }
    }

    /// <summary>Every part's vertices in model space, by bone.</summary>
    private static Dictionary<string, List<Vector3>> BodyPoints(SceneObject template)
    {
        var byBone = new Dictionary<string, List<Vector3>>();
        // The inverse takes out where the template itself stands, so two templates placed
        // differently still give comparable points.
        Matrix4x4.Invert(template.Transform.WorldMatrix, out var toModel);
        foreach (var r in template.FindAllInChildren<SkinnedMeshRenderer>(true))
            foreach (var part in r.Parts)
            {
                var bone = part.Bone!;
                // System.Numerics multiplies row vectors from the left, so this reads in order:
                // mesh to bone, bone to world, world to model.
                var m = part.Offset * bone.WorldMatrix * toModel;
                // The chained assignment stores the new list and keeps it in the local as well, so
                // several parts on one bone add to the same list.
                if (!byBone.TryGetValue(bone.Name, out var list)) byBone[bone.Name] = list = new();
                foreach (var v in part.Mesh!.Vertices) list.Add(Vector3.Transform(v, m));
            }
        return byBone;
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "lines", "node 'mesh_body': mesh 'mesh_body' primitive 0 draws LINES; only triangles" },
        { "weights", "node 'mesh_body': mesh 'mesh_body' primitive 0 vertex 0 has more than four bone weights" },
        { "bones", "node 'mesh_body': skin 'mesh_body' lacks bones of the humanoid rig: Bip001 L Hand" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_our_bodies_cannot_carry_is_refused_naming_the_node_and_nothing_is_written(string fault, string message)
    {
        // Loaded afresh for each case, so the change stays in memory and the shared export on disk
        // is untouched.
        var model = ModelRoot.Load(_exported.File);
        var prim = model.LogicalMeshes[0].Primitives[0];
        switch (fault)
        {
            case "lines": prim.DrawPrimitiveType = PrimitiveType.LINES; break;
            case "weights":
                // The first set of joints and weights is attached again as a second one, which
                // gives a vertex up to eight influences where the import takes four.
                prim.SetVertexAccessor("JOINTS_1", prim.GetVertexAccessor("JOINTS_0"));
                prim.SetVertexAccessor("WEIGHTS_1", prim.GetVertexAccessor("WEIGHTS_0"));
                break;
            default: model.LogicalNodes.Single(n => n.Name == "Bip001 L Hand").Name = "LeftHand"; break;
        }
        var file = Path.Combine(_exported.Folder, fault + ".glb");
        // Validation is skipped on saving so that the broken model reaches the disk and the
        // refusal has to come from the import.
        model.SaveGLB(file, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });

        using var content = new ContentFolder("streaming");
        // Read before the import, to prove at the end that a refused import left the manifest's
        // text unchanged.
        var manifest = File.ReadAllText(Path.Combine(content.Platform, ContentFolder.PlatformName, "AssetBundleManifest.json"));
        var (exit, _, error) = Run($"import-gltf {file} --as player/m_player009 --content {content.Root}");
        Assert.Equal(1, exit);
        Assert.Contains(message, error);
        Assert.Contains("refused; nothing written", error);
        Assert.False(File.Exists(Path.Combine(content.BundleFolder("player"), "m_player009.json")));
        Assert.False(Directory.Exists(Path.Combine(content.BundleFolder("player"), "m_player009")));
        Assert.Equal(manifest, File.ReadAllText(Path.Combine(content.Platform, ContentFolder.PlatformName, "AssetBundleManifest.json")));
    }

    /// <summary>
    /// Exit code 2 answers a malformed name, unknown bundle or wrong extension, which the arguments
    /// alone or the bundle list can show; 1 answers a well-formed request that fails on a missing
    /// file, an existing target or an asset that does not load.
    /// </summary>
    [Theory]
    [InlineData("import-gltf x.glb --as ../boot/x", "must be BUNDLE/ASSET", 2)]
    [InlineData("import-gltf x.glb --as nosuchbundle/x", "there is no bundle 'nosuchbundle'", 2)]
    [InlineData("import-gltf missing.glb --as player/x", "'missing.glb' does not exist", 1)]
    [InlineData("import-gltf {glb} --as player/m_player001_meca", "already exists", 1)]
    [InlineData("export-gltf player/nosuch --out {dir}/a.glb", "'player/nosuch' could not be loaded", 1)]
    [InlineData("export-gltf player/m_player001_meca --out {dir}/a.obj", "must end in .glb or .gltf", 2)]
    public void Bad_names_and_files_are_refused(string args, string message, int code)
    {
        using var content = new ContentFolder("streaming");
        // Exports can read the shipped content directly, while import cases are pointed at the
        // copy because a successful import writes there.
        var (exit, output, error) = Run(args.Replace("{glb}", _exported.File).Replace("{dir}", _exported.Folder) + $" --content {(args.StartsWith("export") ? ShippedContent.Root : content.Root)}");
        Assert.Equal(code, exit);
        Assert.Contains(message, error);
        Assert.DoesNotContain("->", output);
    }
}
