/*
 * Runs the content check over the shipped content and over temporary copies or small fixtures with
 * a fault put in, and looks for a report entry with the right place and words. ContentLint.Run
 * takes a content root and returns a report of errors and warnings; an error's Where says where it
 * lies and its Message what is wrong. The broken cases ask whether the expected entry is present,
 * so further errors caused by the same fault do not fail them. The last test goes through
 * ValidateCommand to cover the printed text and exit codes.
 */
using Velmor.ContentTool.Commands;
using Velmor.ContentTool.Validation;
using Xunit;

namespace Velmor.Game.Tests.Content;

/// <summary>The content tool's check: the shipped content passes; each kind of broken content is caught and named.</summary>
public class ValidateTests
{
    [Fact]
    public void ShippedContentHasNoError()
    {
        // Reads the shipped content in place. On failure the message lists the errors, so the test
        // output alone shows what to repair.
        var report = ContentLint.Run(ShippedContent.Root);
        Assert.True(report.Ok, string.Join("\n", report.Errors));
    }

    private const string Tree = """{ "name": "thing", "components": [ { "type": "MeshRenderer" } ] }""";

    /// <summary>Each case writes a fixture and names the file and the words its error must hold.</summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "malformed JSON", "resources/Props/thing.json", "{ \"name\": \"thing\", \"components\": [ ", "line" },
        { "unknown component type", "resources/Props/thing.json", """{ "name": "thing", "components": [ { "type": "Rocket" } ] }""", "unknown component type 'Rocket'" },
        { "unknown field", "resources/Props/thing.json", """{ "name": "thing", "components": [ { "type": "MeshRenderer", "Mesch": 1 } ] }""", "no field or property 'Mesch'" },
        { "path leaving the content root", "resources/Props/thing.json", """{ "name": "thing", "components": [ { "type": "MeshRenderer", "Mesh": { "asset": "../../../etc/passwd" } } ] }""", "leaves the content root" },
        { "missing asset", "resources/Props/thing.json", """{ "name": "thing", "components": [ { "type": "MeshRenderer", "Mesh": { "asset": "Mesh/nothing" } } ] }""", "no Mesh named 'Mesh/nothing'" },
        { "unknown tag", "resources/Props/thing.json", """{ "name": "thing", "tag": "Lava" }""", "Lava" },
        { "bad mesh field", "resources/Mesh/odd.mesh.json", """{ "primitive": "box", "size": [1, -2, 1] }""", "$.size[1]" },
        { "unregistered screen", "resources/UI/UIPopupControls.json", """{ "name": "UIPopupControls", "components": [ { "type": "Canvas" } ] }""", "screen layout \"UIPopupControls\" has no registered class Velmor.UI.UIPopupControls: add Register<UIPopupControls>(); to src/Velmor.Game/UI/UIClassRegistry.cs" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenTreesAndAssetsAreNamed(string kind, string file, string text, string expected)
    {
        // The fixture holds this one file, so the check may also complain about things an almost
        // empty root lacks; the filter below therefore looks at errors on this file.
        using var f = ContentFolder.Empty();
        f.Write(file, text);
        var report = ContentLint.Run(f.Root);
        // The expected words are sought in the whole printed error, so they may lie in the
        // location as well as in the message, as a JSON path such as $.size[1] might.
        var hits = report.Errors.Where(e => e.Where.Contains(file, StringComparison.Ordinal) && e.ToString().Contains(expected, StringComparison.Ordinal)).ToList();
        // The kind column takes no part in the test; it labels the failure text.
        Assert.True(hits.Count > 0, $"{kind}: expected an error on {file} containing \"{expected}\"; got:\n{string.Join("\n", report.Errors)}");
    }

    [Fact]
    public void AnAssetFromAnUndeclaredBundleIsAMissingDependency()
    {
        using var f = ContentFolder.Empty();
        f.Write("streaming/Desktop/weapon/gunmesh.mesh.json", """{ "primitive": "box" }""");
        // The reference gives the bare asset name, and the bundle mob has no bundle.json yet that
        // declares weapon as a dependency.
        f.Write("streaming/Desktop/mob/zombie.json", """{ "name": "zombie", "components": [ { "type": "MeshRenderer", "Mesh": { "asset": "gunmesh" } } ] }""");
        // Built after both files are written, so the manifest matches the folders and cannot add
        // errors of its own about mob.
        f.BuildManifest();
        var report = ContentLint.Run(f.Root);
        Assert.Contains(report.Errors, e => e.Where == "bundle 'mob'" && e.Message.Contains("uses 'gunmesh' from bundle 'weapon', which is not among its dependencies", StringComparison.Ordinal));

        // Declared, the same reference resolves.
        f.Write("streaming/Desktop/mob/bundle.json", """{ "dependencies": ["weapon"] }""").BuildManifest();
        // The declaration changes the bundle, so the manifest was built again with it. The
        // assertion then rules out errors of any kind on mob, not just the missing dependency.
        report = ContentLint.Run(f.Root);
        Assert.DoesNotContain(report.Errors, e => e.Where.Contains("mob", StringComparison.Ordinal));
    }

    [Fact]
    public void BundleFoldersMustMatchTheManifest()
    {
        using var f = ContentFolder.Empty();
        // The order matters: the manifest records the box, and the next write turns the mesh into
        // a sphere, so the recorded hash no longer fits. The bundle extra is added later still and
        // is therefore unknown to the manifest.
        f.Write("streaming/Desktop/weapon/gunmesh.mesh.json", """{ "primitive": "box" }""").BuildManifest();
        f.Write("streaming/Desktop/weapon/gunmesh.mesh.json", """{ "primitive": "sphere" }""");
        f.Write("streaming/Desktop/extra/bundle.json", """{ "dependencies": ["nowhere"] }""");
        var report = ContentLint.Run(f.Root);
        var lines = report.Errors.Select(e => e.ToString()).ToList();
        Assert.Contains(lines, l => l.Contains("bundle 'extra' depends on 'nowhere', which is not a bundle folder", StringComparison.Ordinal));

        // The bad dependency is taken out before the second run, which leaves the two
        // disagreements with the manifest to be found: a changed bundle and an unlisted one.
        f.Write("streaming/Desktop/extra/bundle.json", "{}");
        lines = ContentLint.Run(f.Root).Errors.Select(e => e.ToString()).ToList();
        Assert.Contains(lines, l => l.Contains("AssetBundleManifest.json", StringComparison.Ordinal) && l.Contains("bundle 'weapon': hash differs", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("bundle 'extra' has a folder but is not in the manifest", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("boot/tables/StageTable.csv", ",500000002,180,101000002,4", ",500000002,180", "StageTable.csv:3", "truncated")]
    [InlineData("boot/tables/StageTable.csv", ",500000002,180,101000002,4", ",500000002,fast,101000002,4", "StageTable.csv:3: column 'timelimit'", "expected an integer")]
    [InlineData("boot/tables/AIMobCalcList.csv", "3,1,3", "3,1,3\n2,1,1", "AIMobCalcList.csv:5: column 'index'", "duplicate key 2")]
    public void TableFaultsReachTheCheckWithTheirLine(string file, string oldText, string newText, string where, string message)
    {
        // The tables and the data folder are enough for these cases, since the faults lie within a
        // single table.
        using var copy = new ContentFolder("boot", "resources/Data");
        copy.Replace(file, oldText, newText);
        var report = ContentLint.Run(copy.Root);
        // EndsWith pins the location down to the line or column, so an error that goes on to name
        // something further would not match.
        Assert.Contains(report.Errors, e => e.Where.EndsWith(where, StringComparison.Ordinal) && e.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>Faults against what the game reads, each in a full copy of the shipped content.</summary>
    [Theory]
    [InlineData("boot/tables/PlayerState.csv", "2,768,Base.hide_sit,", "2,768,Base.hide_sitt,", "PlayerState.csv: id 768: column 'animid'", "has no state 'Base.hide_sitt'")]
    [InlineData("boot/tables/MobState.csv", "7,1024,Base.damage,", "7,1024,Base.hurt,", "MobState.csv: id 1024: column 'animid'", "controller 'soldier' has no state 'Base.hurt'")]
    [InlineData("resources/Data/Stage_101000001.json", "\"Mob_WP_5\"", "\"Mob_WP_9\"", "Data/Stage_101000001.json: mob[0].waypoints[1]", "'Mob_WP_9' is not a mob waypoint")]
    [InlineData("resources/UI/UIGame.json", "\"name\": \"btn_reload\"", "\"name\": \"btn_reloading\"", "resources/UI/UIGame.json", "no control \"btn_reload\"")]
    [InlineData("streaming/Desktop/weapon/rpg7.json", "\"name\": \"rocket_Dummy\"", "\"name\": \"rocket\"", "weapon': rpg7.json", "needs the node \"rocket_Dummy\"")]
    [InlineData("streaming/Desktop/mob/m_zombie002_meca.json", "{ \"type\": \"AINavMeshMove\" },", "", "m_zombie002_meca.json", "needs an AINavMeshMove")]
    [InlineData("streaming/Desktop/mob/soldier.controller.json", "\"name\": \"attack_rifle\",\n          \"tag\": \"Attack\",\n          \"loop\": true", "\"name\": \"attack_rifle\",\n          \"tag\": \"Attack\",\n          \"loop\": false", "MobState.csv: id 1536: column 'animid'", "must loop")]
    [InlineData("streaming/Desktop/player/f_player001_meca.json", "{ \"type\": \"PlayerNavMove\" },", "", "player': f_player001_meca.json", "needs a PlayerNavMove")]
    [InlineData("boot/tables/PlayerBase.csv", "R Hand/Weapon_Dummy_R,", "R Hand/Weapon_Dummy_X,", "player': m_player001_meca.json", "no node at the weapondummyright path")]
    [InlineData("boot/tables/PlayerBase.csv", ",200000001,200000002,", ",200009999,200000002,", "PlayerBase.csv:2: column 'weapon1'", "no WeaponTable row with index 200009999")]
    [InlineData("boot/tables/PlayerState.csv", "3,769,", "3,768,", "PlayerState.csv:4: column 'actionid'", "action 768 is mapped twice")]
    [InlineData("streaming/Desktop/mob/anim/attack_sit_left.clip.json", "\"parameter\": \"fire\"", "\"parameter\": \"shoot\"", "MobState.csv: id 1536: column 'animid'", "clip 'attack_sit_left' (anim/attack_sit_left.clip.json) of state 'Base.attack_rifle' has no \"fire\" event")]
    [InlineData("streaming/Desktop/world_yard/world_yard.scene.json", "\"position\": [1.4081, 0, 0.352]", "\"position\": [2.2, 0, 0.352]", "world_yard.scene.json", "\"PlayerWaypoints/Player_WP_1\": the melee box reaches 2.96 m from the waypoint; every point of it must lie within 2.3 m")]
    [InlineData("streaming/Desktop/world_yard/world_yard.scene.json", "\"position\": [-8, 0, 47], \"euler\": [0, 180, 0] },\n              \"components\": [\n                { \"type\": \"StartPos\"", "\"position\": [-8, 0.5, 47], \"euler\": [0, 180, 0] },\n              \"components\": [\n                { \"type\": \"StartPos\"", "world_yard.scene.json", "\"MobStartPos/MobStart_1\" has no navigation-mesh point within 0.2 m")]
    [InlineData("streaming/Desktop/world_yard/world_yard.scene.json", "\"position\": [-8, 0, 47], \"euler\": [0, 180, 0] },\n              \"components\": [\n                { \"type\": \"StartPos\"", "\"position\": [-8, 3, 47], \"euler\": [0, 180, 0] },\n              \"components\": [\n                { \"type\": \"StartPos\"", "world_yard.scene.json", "world 500000001 (\"world_yard\"): \"MobStartPos/MobStart_1\" has no navigation-mesh point within the placement distance (1.5 m)")]
    [InlineData("streaming/Desktop/world_depot/world_depot.scene.json", "{ \"type\": \"NavMeshSurface\", \"AgentRadius\": 0.3, \"AgentHeight\": 1.8 },", "", "world_depot.scene.json", "world 500000002 (\"world_depot\"): no NavMeshSurface on \"world_depot\" or below it")]
    [InlineData("streaming/Desktop/world_yard/world_yard.scene.json", "\"position\": [-7, 0, 26.4]", "\"position\": [-7, 0.5, 26.4]", "world_yard.scene.json", "\"MobWaypoints/Mob_WP_1\" has no navigation-mesh point within 0.2 m")]
    [InlineData("streaming/Desktop/world_yard/world_yard.scene.json", "\"position\": [1.4081, 0, 0.352]", "\"position\": [1.4081, 0.6, 0.352]", "world_yard.scene.json", "\"PlayerWaypoints/Player_WP_1\": the melee box's footprint (its centre on its floor) has no navigation-mesh point within 0.2 m")]
    public void BrokenGameRulesAreNamed(string file, string oldText, string newText, string where, string message)
    {
        // A full copy is needed because these rules join files: state tables name controller
        // states, stage data names waypoints in scenes, and player tables name nodes in templates.
        using var f = new ContentFolder();
        var path = Path.Combine(f.Root, file);
        var text = File.ReadAllText(path);
        // Stops the case if the shipped file no longer holds the text, since the replacement would
        // then change nothing and the failure would point at the check instead of at the outdated
        // case.
        Assert.Contains(oldText, text);
        // Replaces all occurrences, so the search text has to be long enough to hit the intended
        // place. The StartPos cases span several lines for that reason: the height 0.5 breaks the
        // 0.2 m limit to the navigation mesh, while 3 also breaks the 1.5 m placement distance.
        File.WriteAllText(path, text.Replace(oldText, newText));
        var report = ContentLint.Run(f.Root);
        // The place reported can be another file than the one edited. Turning off the loop of
        // attack_rifle in soldier.controller.json, for example, is reported at MobState.csv id
        // 1536, the row that requires the state to loop.
        Assert.True(report.Errors.Any(e => e.Where.Contains(where, StringComparison.Ordinal) && e.Message.Contains(message, StringComparison.Ordinal)),
            string.Join("\n", report.Errors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpawnFileWithoutGroupsIsWarnedAbout(bool emptyList)
    {
        // The full copy keeps the stage and its scene in place, so the spawn file is missing
        // nothing but its groups.
        using var f = new ContentFolder();
        const string stage = "resources/Data/Stage_101000001.json";
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f.PathOf(stage)))!.AsObject();
        // An empty list and an absent one are different JSON but mean the same to the game, so
        // both must give the same warning.
        if (emptyList) doc["mobgroup"] = new System.Text.Json.Nodes.JsonArray();
        else doc.Remove("mobgroup");
        // Writes the whole document back without its former layout, which makes no difference to
        // the parser.
        File.WriteAllText(f.PathOf(stage), doc.ToJsonString());
        var report = ContentLint.Run(f.Root);
        // Sought among the warnings, since a stage without groups is allowed. Place and text must
        // match exactly here, unlike the partial matches used for errors.
        Assert.Contains(report.Warnings, w => w.Where == stage
            && w.Message == "no \"mobgroup\" list (stage 101000001 spawns no groups; a battle there would spawn nothing)");
    }

    [Fact]
    public void TheCommandPrintsEachFaultAndFailsWithExitCode1()
    {
        using var f = ContentFolder.Empty();
        // The empty keep.txt gives the fixture a boot folder; the fault under test is the
        // unregistered component type in thing.json.
        f.Write("boot/keep.txt", "").Write("resources/Props/thing.json", """{ "name": "thing", "components": [ { "type": "Rocket" } ] }""");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, ValidateCommand.Run(new[] { "--content", f.Root }, output, error));
        // The printed line joins the severity, the file, the JSON path and the reason. The index
        // in $.components[0].type counts from zero, so it means the first component.
        Assert.Contains("error: resources/Props/thing.json: $.components[0].type: unknown component type 'Rocket' (not registered)", error.ToString());
        // An unknown option gives 2, so a script can tell a mistyped command from content that
        // failed the check with 1.
        Assert.Equal(2, ValidateCommand.Run(new[] { "--bogus" }, output, error));
    }
}
