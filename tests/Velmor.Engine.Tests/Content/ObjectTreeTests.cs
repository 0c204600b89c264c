/*
 * Tests how JSON object trees become templates and live objects, how they are written back, and
 * how faults are reported. Many tests write files below resources/ in a temporary folder and load
 * them through Resources; others pass JSON straight to ObjectTree with a made-up file name, which
 * then opens the error messages. Success shows in the built objects and a quiet log, failure in a
 * null result and the logged text. The host and its log are new for each test, while the static
 * Gadget.Created counter has to be reset by hand.
 */
using System.Numerics;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Content;

public class ObjectTreeTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();

    public ObjectTreeTests()
    {
        _host.ContentRoot = _dir.Path;
        // JSON may name only registered component types, so without these two lines the sample
        // trees would fail to build.
        _host.Engine.Content.Components.Register<Gadget>();
        _host.Engine.Content.Components.Register<Holder>();
        // xUnit makes a new instance of this class for each test, but a static count from an
        // earlier test on the same thread would survive.
        Gadget.Created = 0;
    }

    public void Dispose() { _host.Dispose(); _dir.Dispose(); }

    /// <summary>
    /// Paths in "ref" start at the root of the tree, not at the object holding them: on Bip, "."
    /// means Soldier. A "component" key is needed where the field is declared only as Component, as
    /// Anything is.
    /// </summary>
    private const string Soldier = """
    {
      "name": "Soldier", "tag": "Player", "layer": "Mob",
      "transform": { "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "Gadget", "Speed": 2.5, "Count": -3, "Big": 9000000000, "Label": "hi", "Flag": true,
          "Mode": "Fly", "Parts": "Head, Body", "Size": [4, 5], "Axis": [0, 1, 0], "Turn": [0, 180, 0],
          "Tint": "#FF000080", "Numbers": [1, 2, 3], "Names": ["a", "b"],
          "Target": { "ref": "Bip/Hand" }, "Peer": { "ref": "Bip" }, "Links": [{ "ref": "." }, { "ref": "Bip/Hand" }],
          "Prefab": { "asset": "Prefabs/Bullet" }, "Notes": { "asset": "Data/Notes" },
          "Config": { "Level": 7, "Key": "k" }, "Missions": { "1": 10, "2": 20 }, "Weight": 0.5, "Optional": 4 }
      ],
      "children": [
        { "name": "Bip", "active": false,
          "components": [ { "type": "Holder", "Anything": { "ref": "..", "component": "Gadget" }, "Gadget": { "ref": "." } } ],
          "children": [ { "name": "Hand", "transform": { "position": [0, 1, 0] } } ] }
      ]
    }
    """;

    private void WriteSoldierContent()
    {
        // The constant gives Anything the path ".."; the file gets "." instead, which is the root,
        // where the Gadget sits.
        _dir.Write("resources/Prefabs/Soldier.json", Soldier.Replace("\"ref\": \"..\"", "\"ref\": \".\""));
        // Soldier names this template and the notes by path without extension. Both must exist,
        // because an asset that cannot be found makes the whole tree fail.
        _dir.Write("resources/Prefabs/Bullet.json", """{ "name": "Bullet", "components": [ { "type": "Gadget", "Label": "bullet" } ] }""");
        _dir.Write("resources/Data/Notes.txt", "some notes");
    }

    [Fact]
    public void Template_from_resources_fills_every_kind_of_field_and_clones_active_at_the_origin()
    {
        WriteSoldierContent();
        var tpl = Resources.Load<SceneObject>("Prefabs/Soldier");
        Assert.NotNull(tpl);
        // An unknown key or a value of the wrong kind would be logged, so an empty log means the
        // whole file was accepted.
        Assert.Empty(_host.Log.Texts(LogLevel.Error));
        Assert.True(tpl!.IsTemplate);
        // The JSON sets no "active" on the root; a template is inactive all the same.
        Assert.False(tpl.ActiveSelf);
        Assert.Equal(0, Gadget.Created); // templates never wake up
        Assert.Null(SceneObject.FindByName("Soldier")); // and are in no scene
        Assert.Same(tpl, Resources.Load<SceneObject>("Prefabs/Soldier")); // cached

        var g = tpl.Get<Gadget>()!;
        Assert.Equal(2.5f, g.Speed);
        Assert.Equal(-3, g.Count);
        // Nine billion is above the int limit of 2,147,483,647, so this fails if the number passes
        // through an int.
        Assert.Equal(9000000000L, g.Big);
        Assert.Equal("hi", g.Label);
        Assert.True(g.Flag);
        Assert.Equal(Mode.Fly, g.Mode);
        // The string "Head, Body" is split at the comma and combined as flags: 1 | 2 = 3.
        Assert.Equal(Parts.Head | Parts.Body, g.Parts);
        Assert.Equal(new Vector2(4, 5), g.Size);
        Assert.Equal(Vector3.UnitY, g.Axis);
        // The angle has been through a quaternion, so it is compared to three decimals rather than
        // exactly.
        Assert.Equal(180f, MathX.ToEuler(g.Turn).Y, 3);
        // In "#FF000080" the last pair is alpha: hexadecimal 80 is 128, giving 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, g.Numbers);
        Assert.Equal(new[] { "a", "b" }, g.Names);
        // The declared field type decides what a reference yields: a Transform here, a component
        // for Peer, and whole objects for Links.
        Assert.Same(tpl.Transform.Find("Bip/Hand"), g.Target);
        Assert.Same(tpl.Transform.Find("Bip")!.SceneObject.Get<Holder>(), g.Peer);
        Assert.Equal(new[] { tpl, tpl.Transform.Find("Bip/Hand")!.SceneObject }, g.Links);
        Assert.Equal("Bullet", g.Prefab!.Name);
        Assert.True(g.Prefab.IsTemplate);
        Assert.Equal("some notes", g.Notes!.Text);
        Assert.Equal(7, g.Config.Level);
        // JSON keys are strings, so "2" has to be converted to the int key 2.
        Assert.Equal(20, g.Missions[2]);
        Assert.Equal(0.5f, g.Weight);
        Assert.Equal(4, g.Optional);
        Assert.Equal("Player", tpl.Tag);
        Assert.Equal(Layers.IndexOf("Mob"), tpl.Layer);
        Assert.Equal(90f, tpl.Transform.LocalEuler.Y, 3);
        // Anything sits on Bip but holds the root's Gadget, which confirms that "." is taken from
        // the root of the tree.
        Assert.Same(g, tpl.Transform.Find("Bip")!.SceneObject.Get<Holder>()!.Anything);

        var copy = Resources.Instantiate(tpl)!;
        Assert.Equal("Soldier", copy.Name);
        Assert.True(copy.ActiveSelf);
        Assert.False(copy.IsTemplate);
        // The template's own position (1, 2, 3) and turn of 90 degrees are dropped for the clone,
        // while its scale of 2 is kept.
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.False(copy.Transform.Find("Bip")!.SceneObject.ActiveSelf); // inner flags kept
        var cg = copy.Get<Gadget>()!;
        // References inside the tree are redirected to the clone's own objects; left alone, they
        // would still point into the template.
        Assert.Same(copy.Transform.Find("Bip/Hand"), cg.Target);
        Assert.Same(g.Prefab, cg.Prefab); // assets are shared
        // Plain data objects are copied, so changing the clone's Config cannot reach the template
        // or other clones.
        Assert.NotSame(g.Config, cg.Config);
        // Three Gadgets exist by now, on Soldier, Bullet and the clone, but only the clone has
        // woken.
        Assert.Equal(1, Gadget.Created);
        Assert.Same(copy, SceneObject.FindByName("Soldier"));
    }

    /// <summary>
    /// Each row pairs a broken tree with its exact message: file name, JSON path from the root "$",
    /// then the reason. List positions count from zero, so Numbers[1] is the second number. The
    /// column of malformed JSON counts from one: the stray ']' has 37 characters before it on its
    /// line and is reported at column 38.
    /// </summary>
    public static TheoryData<string, string> BrokenTrees => new()
    {
        { """{ "name": "a", "components": [ { "type": "Rocket" } ] }""", "bad.json: $.components[0].type: unknown component type 'Rocket' (not registered)" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Sped": 1 } ] }""", "bad.json: $.components[0].Sped: 'Gadget' has no field or property 'Sped'" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Speed": "fast" } ] }""", "bad.json: $.components[0].Speed: expected a number, found the string \"fast\"" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Count": 1.5 } ] }""", "bad.json: $.components[0].Count: expected a whole number, found 1.5" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Mode": "Swim" } ] }""", "bad.json: $.components[0].Mode: 'Swim' is not a Mode (one of Idle, Run, Fly)" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Mode": 7 } ] }""", "bad.json: $.components[0].Mode: 7 is not a value of Mode" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Tint": "#GG0000" } ] }""", "bad.json: $.components[0].Tint: '#GG0000' is not a colour (#RRGGBB or #RRGGBBAA)" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Axis": [1, 2] } ] }""", "bad.json: $.components[0].Axis: expected an array of 3 numbers, found an array of 2" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Target": { "ref": "Nope" } } ] }""", "bad.json: $.components[0].Target: no object at 'Nope' in this tree" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Peer": { "ref": "." } } ] }""", "bad.json: $.components[0].Peer: object '.' has no Holder" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Prefab": { "asset": "Missing/Thing" } } ] }""", "bad.json: $.components[0].Prefab: no SceneObject named 'Missing/Thing' in the resource folders or the loaded bundles" },
        { """{ "name": "a", "components": [ { "type": "Gadget", "Numbers": [1, "x"] } ] }""", "bad.json: $.components[0].Numbers[1]: expected a number, found the string \"x\"" },
        { """{ "name": "a", "tag": "Boss" }""", "bad.json: $.tag: unknown tag 'Boss'" },
        { """{ "name": "a", "layer": "Lava" }""", "bad.json: $.layer: unknown layer 'Lava'" },
        { """{ "name": "a", "colour": 1 }""", "bad.json: $.colour: unknown key (a node has name, tag, layer, active, transform, components, children)" },
        { """{ "name": "a", "children": [ { "components": [] } ] }""", "bad.json: $.children[0]: missing \"name\"" },
        { """{ "name": "a", "transform": { "euler": [0, 0, 0], "rotation": [0, 0, 0, 1] } }""", "bad.json: $.transform: give either \"euler\" or \"rotation\", not both" },
        { "{ \"name\": \"a\",\n  \"components\": [ { \"type\": \"Gadget\" ] }", "bad.json: malformed JSON (line 2, column 38): ']' is invalid without a matching open." },
        { "", "bad.json: the file is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenTrees))]
    public void Broken_trees_give_one_error_naming_file_and_field_and_leave_nothing_behind(string json, string expected)
    {
        _dir.Write("resources/Prefabs/Bullet.json", """{ "name": "Bullet" }""");
        // Build makes live objects, so a half-built tree would show up as an extra root in the
        // active scene.
        var before = _host.Engine.Scenes.Active.Roots.Count;
        var built = ObjectTree.Build(json, "bad.json");
        Assert.Null(built);
        var errors = _host.Log.Texts(LogLevel.Error).ToList();
        // Compares the whole list, so a second error caused by the first would fail the test too.
        Assert.Equal(new[] { expected }, errors);
        Assert.Equal(before, _host.Engine.Scenes.Active.Roots.Count);
        Assert.Equal(0, Gadget.Created);
    }

    [Fact]
    public void Several_problems_in_one_file_are_all_reported()
    {
        // Holds three faults: the unknown type Rocket, a boolean for Speed and a string for Count.
        // Reading must go on after each one to find the next.
        var json = """{ "name": "a", "components": [ { "type": "Rocket" }, { "type": "Gadget", "Speed": true, "Count": "x" } ] }""";
        Assert.Null(ObjectTree.ReadTemplate(json, "multi.json"));
        Assert.Equal(3, _host.Log.Texts(LogLevel.Error).Count());
    }

    [Fact]
    public void Unknown_component_type_from_a_resource_file_names_the_type_and_the_file()
    {
        _dir.Write("resources/UI/Broken.json", """{ "name": "Broken", "components": [ { "type": "Velmor.Secret.Backdoor" } ] }""");
        Assert.Null(Resources.Load<SceneObject>("UI/Broken"));
        // Filters by the type name, so other lines about the failed load are allowed, but the
        // cause may be logged only once.
        var line = Assert.Single(_host.Log.Texts(LogLevel.Error), l => l.Contains("Backdoor"));
        Assert.Equal("resources/UI/Broken.json: $.components[0].type: unknown component type 'Velmor.Secret.Backdoor' (not registered)", line);
    }

    /// <summary>
    /// Covers climbing out directly and through a subfolder, rooted paths, a drive letter with and
    /// without a slash, and the empty path.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Prefabs/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("C:secret")]
    [InlineData("")]
    public void Resource_paths_that_leave_the_content_root_are_refused(string path)
    {
        // A real file just outside the resource folder: it must never be read.
        _dir.Write("secret.txt", "do not read");
        // Makes the Prefabs folder exist, so "Prefabs/../../secret" would really lead to
        // secret.txt if the path were followed. A refusal then cannot be put down to a missing
        // folder.
        _dir.Write("resources/Prefabs/ok.txt", "fine");
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.False(Resources.TryLoad<TextAsset>(path, out _));
        Assert.All(_host.Log.Texts(LogLevel.Error), l => Assert.StartsWith("Resources: ", l));
        // Assert.All also passes on an empty list, so this makes sure that something was logged.
        Assert.NotEmpty(_host.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Missing_resources_log_once_and_try_load_stays_silent()
    {
        // TryLoad comes first, while the log is still empty, to show that it reports a missing
        // file only through its result.
        Assert.False(Resources.TryLoad<SceneObject>("Camera/BaseCamera", out _));
        Assert.Empty(_host.Log.Entries);
        Assert.Null(Resources.Load<SceneObject>("Camera/BaseCamera"));
        // The file extension follows from the requested type: a SceneObject is looked for as
        // .json.
        Assert.Equal("Resources: no SceneObject at 'Camera/BaseCamera' (looked for Camera/BaseCamera.json in the resource folders)",
            Assert.Single(_host.Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Text_and_texture_files_load_by_path()
    {
        _dir.Write("resources/Data/SoundInfo.json", """{ "a": 1 }""");
        var png = _dir.Combine("resources/Texture/dot.png");
        // The PNG is written as raw bytes through File, which does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        // Signature, IHDR length and type, width 3, height 2 (the rest of the file is not needed for the size).
        File.WriteAllBytes(png, new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0 });
        _dir.Write("resources/Texture/fake.png", "not an image at all");
        Assert.Equal("""{ "a": 1 }""", Resources.Load<TextAsset>("Data/SoundInfo")!.Text);
        // One file can be read as different types: a TextAsset wraps the text, while string gives
        // it directly.
        Assert.Equal("""{ "a": 1 }""", Resources.Load<string>("Data/SoundInfo"));
        // The size is read from the PNG header, where bytes 16 to 19 hold the width and 20 to 23
        // the height, high byte first.
        var tex = Resources.Load<TextureFile>("Texture/dot")!;
        Assert.Equal((3, 2, "dot"), (tex.Width, tex.Height, tex.Name));
        Assert.Null(Resources.Load<TextureFile>("Texture/fake"));
        // A single error for the whole test also shows that the earlier loads logged none.
        Assert.Equal("resources/Texture/fake.png: not a PNG image (bad header)", Assert.Single(_host.Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Templates_that_refer_to_themselves_fail_instead_of_looping()
    {
        // Loading A needs B, and B needs A again while A is still unfinished. The loader has to
        // notice this, or the two would call each other without end.
        _dir.Write("resources/A.json", """{ "name": "A", "components": [ { "type": "Gadget", "Prefab": { "asset": "B" } } ] }""");
        _dir.Write("resources/B.json", """{ "name": "B", "components": [ { "type": "Gadget", "Prefab": { "asset": "A" } } ] }""");
        Assert.Null(Resources.Load<SceneObject>("A"));
        // Looks for this line among the others, since B's failure may be logged as well.
        Assert.Contains(_host.Log.Texts(LogLevel.Error), l => l == "resources/A.json: refers back to itself through its asset references");
    }

    [Fact]
    public void A_live_tree_written_as_a_template_reads_back_the_same()
    {
        WriteSoldierContent();
        // Both assets are loaded first, so that the writer can express references to them as asset
        // names.
        var bullet = Resources.Load<SceneObject>("Prefabs/Bullet")!;
        var notes = Resources.Load<TextAsset>("Data/Notes")!;

        var root = new SceneObject("Live") { Tag = "Player", Layer = Layers.IndexOf("Head") };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEuler = new Vector3(10, 20, 30);
        var arm = new SceneObject("Arm", root.Transform);
        var hand = new SceneObject("Hand", arm.Transform);
        // An inactive child and, further down, a disabled component make sure that both flags
        // survive the round trip.
        hand.SetActive(false);
        var g = root.Add<Gadget>();
        g.Speed = 0.1f; g.Mode = Mode.Run; g.Parts = Parts.Body; g.Tint = new Color(0.3f, 0.2f, 0.1f, 1f);
        g.Numbers = new[] { 5, 6 }; g.Names.Add("x"); g.Target = hand.Transform; g.Links.Add(arm);
        g.Prefab = bullet; g.Notes = notes; g.Config = new Settings { Level = 3, Key = "q" }; g.Missions[4] = 8; g.Weight = 2;
        g.Turn = MathX.Euler(0, 45, 0);
        var h = arm.Add<Holder>();
        h.Anything = g; h.Gadget = g;
        h.Enabled = false;

        // The tree is written, read and written again. Equal text covers all written fields at
        // once, but a field left out both times would go unnoticed, so the checks below look at
        // chosen values directly.
        var json = ObjectTree.Write(root);
        Assert.NotNull(json);
        Assert.Empty(_host.Log.Entries);
        var back = ObjectTree.ReadTemplate(json!, "roundtrip.json");
        Assert.NotNull(back);
        Assert.Equal(json, ObjectTree.Write(back!));

        var bg = back!.Get<Gadget>()!;
        Assert.Equal(Mode.Run, bg.Mode);
        Assert.Equal(g.Tint, bg.Tint);
        // Assets come back as the very instances loaded above, while references inside the tree
        // must point into the new tree.
        Assert.Same(bullet, bg.Prefab);
        Assert.Same(notes, bg.Notes);
        Assert.Same(back.Transform.Find("Arm/Hand"), bg.Target);
        Assert.Same(bg, back.Transform.Find("Arm")!.SceneObject.Get<Holder>()!.Anything);
        Assert.False(back.Transform.Find("Arm")!.SceneObject.Get<Holder>()!.Enabled);
        Assert.False(back.Transform.Find("Arm/Hand")!.SceneObject.ActiveSelf);
        // Euler angles pass through a quaternion and come back slightly off, hence the tolerance
        // of 0.001.
        Assert.Equal(new Vector3(10, 20, 30), back.Transform.LocalEuler, new Vec3Comparer(1e-3f));
        Assert.Equal(3, bg.Config.Level);
    }

    [Fact]
    public void Writing_fails_cleanly_for_unregistered_types_and_references_out_of_the_tree()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        // Outside is a live object, neither below Root nor a loaded asset, so no path or asset
        // name can describe it.
        root.Add<Gadget>().Links.Add(outside);
        Assert.Null(ObjectTree.Write(root));
        // There is no file name when writing, so the message opens with the name of the root
        // object.
        Assert.Equal("Root: $.components[0].Links[0]: refers to 'Outside', which is outside this tree and not a known asset",
            Assert.Single(_host.Log.Texts(LogLevel.Error)));

        // Needed because Assert.Single below would otherwise count the first failure too.
        _host.Log.Clear();
        var other = new SceneObject("Other");
        other.Add<Unregistered>();
        Assert.Null(ObjectTree.Write(other));
        Assert.Contains("is not registered", Assert.Single(_host.Log.Texts(LogLevel.Error)));
    }

    /// <summary>
    /// The constructor registers only Gadget and Holder, so the writer has no name to give this
    /// type.
    /// </summary>
    private sealed class Unregistered : Behaviour { }

    [Fact]
    public void Run_time_adding_by_registered_name_only()
    {
        var obj = new SceneObject("o");
        Assert.IsType<Gadget>(_host.Engine.Content.Components.AddTo(obj, "Gadget"));
        // A registered type answers to its full name as well as its short one.
        Assert.IsType<Holder>(_host.Engine.Content.Components.AddTo(obj, typeof(Holder).FullName!));
        // This type exists in .NET, so a null result shows that names are looked up among the
        // registered types only.
        Assert.Null(_host.Engine.Content.Components.AddTo(obj, "System.IO.FileInfo"));
        Assert.Equal("Cannot add 'System.IO.FileInfo' to 'o': unknown component type 'System.IO.FileInfo' (not registered)",
            Assert.Single(_host.Log.Texts(LogLevel.Error)));
        // Components added to a live object wake at once; of those added here, only the Gadget is
        // counted.
        Assert.Equal(1, Gadget.Created);
    }
}

/// <summary>
/// Treats vectors as equal when they lie within eps of each other, for values that carry rounding
/// errors.
/// </summary>
internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash. With a tolerance, a hash made from the
    /// coordinates could differ for two such vectors, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
