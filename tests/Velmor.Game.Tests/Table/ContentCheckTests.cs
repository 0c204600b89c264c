/*
 * Breaks one thing at a time in a scratch copy of the content and checks that ContentValidator
 * names the right place. Each case edits or deletes files through ContentFolder, runs Check on
 * that folder's root, then searches the returned errors. A last theory tests ResourcePath on its
 * own, with paths that must be accepted or refused.
 */
using Velmor.Table;
using Xunit;
namespace Velmor.Game.Tests.Table;

/// <summary>The content check names the file, line and column or field of each kind of broken content.</summary>
public class ContentCheckTests
{
    [Theory]
    // Duplicate key: lookups would silently take the first row.
    [InlineData("boot/tables/AIMobCalcList.csv", "3,1,3", "3,1,3\n2,1,1", "AIMobCalcList.csv", 5, "index", "duplicate key 2 (first used on line 3)")]
    [InlineData("boot/tables/StageTable.csv", ",500000002,180,", ",500000009,180,", "StageTable.csv", 3, "worldid", "no WorldTable row with index 500000009")]
    [InlineData("boot/tables/StageTable.csv", ",101000002,4", ",101000007,4", "StageTable.csv", 3, "nextstage", "no StageTable row with index 101000007")]
    [InlineData("boot/tables/StageTable.csv", "Data/Stage_101000001", "../Stage_101000001", "StageTable.csv", 3, "airesname", "'..' part")]
    [InlineData("boot/tables/MobPublic.csv", ",1,300000004,2,1,200000101,", ",1,300000004,2,1,200000199,", "MobPublic.csv", 5, "weaponindex", "no WeaponTable row with index 200000199")]
    [InlineData("boot/tables/MobPublic.csv", ",1,300000002,1,", ",1,300000009,1,", "MobPublic.csv", 2, "protoindex", "no MobBase row")]
    [InlineData("boot/tables/AIMobStateTransition.csv", "2,2,4;2,1;3", "2,2,4;2,1;8", "AIMobStateTransition.csv", 3, "statecalc", "no AIMobCalcList row with index 8")]
    [InlineData("boot/tables/AIMobStateTransition.csv", "3,1,4,1", "3,2,4;13,1", "AIMobStateTransition.csv", 4, "state", "13 is not an eAITransState value")]
    [InlineData("boot/tables/AIMobCalcList.csv", "3,1,3", "3,1,9", "AIMobCalcList.csv", 4, "calctableindex", "no AIMobCalcCondition row with index 9")]
    [InlineData("boot/tables/PlayerBase.csv", ",200000001,200000002,200000005", ",200000001,200000777,200000005", "PlayerBase.csv", 2, "weapon2", "no WeaponTable row with index 200000777")]
    [InlineData("boot/tables/WeaponTable.csv", ",229,21,", ",272,21,", "WeaponTable.csv", 2, "firesound", "272 is not an eSoundType value")]
    [InlineData("boot/tables/PlayerState.csv", "8,1280,Base.aim_rifle", "8,1024,Base.aim_rifle", "PlayerState.csv", 9, "actionid", "action 1024 is mapped twice")]
    [InlineData("boot/tables/BulletTable.csv", "4,acid,bullet,15,4,", "4,acid,bullet,15,3,", "BulletTable.csv", 6, "bullettype", "differs from the row's index 4")]
    [InlineData("boot/tables/WorldTable.csv", "world_yard,270,2,30,100,200,", "world_yard,270,2,0,100,200,", "WorldTable.csv", 2, "objhp", "must be above 0, found 0")]
    [InlineData("boot/tables/WorldTable.csv", "world_yard,270,2,30,100,200,", "world_yard,270,2,30,100,-5,", "WorldTable.csv", 2, "barricadehp", "must be above 0, found -5")]
    // A mob with no hit points, and a burst range that holds no count.
    [InlineData("boot/tables/MobPublic.csv", ",0,0,0,0,100,50,1.0,3.0", ",0,0,0,0,0,50,1.0,3.0", "MobPublic.csv", 2, "maxhp", "must be above 0, found 0")]
    [InlineData("boot/tables/MobPublic.csv", ",1.0,1,2,100,150\n400000002,", ",1.0,2,2,100,150\n400000002,", "MobPublic.csv", 2, "attackcountmax", "must be above attackcountmin (2), found 2")]
    // A sound the tables name but nobody described.
    [InlineData("resources/Data/SoundInfo.json", "\"WM_M60_s1\": {", "\"WM_M60_s9\": {", "Data/SoundInfo.json", 0, "WM_M60_s9", "is not an eSoundType member name")]
    [InlineData("resources/Data/SoundInfo.json", "\"Player_HeartBeat\": {", "\"WM_M60_s2\": {", "Data/SoundInfo.json", 0, "Player_HeartBeat", "the game plays this sound, but it has no description")]
    [InlineData("resources/Data/SoundInfo.json", "\"LoopType\": 1,", "\"LoopType\": \"loop\",", "Data/SoundInfo.json", 0, "BGM_01_MainTheme.LoopType", "expected a whole number (i32), found a text")]
    [InlineData("resources/Data/SoundInfo.json", "\"minDist\": 5,", "\"mindist\": 5,", "Data/SoundInfo.json", 0, "WM_870MCS_1.mindist", "unknown field")]
    [InlineData("resources/Data/EffectInfo.json", "\"EffectName\": \"fx_Shot_Hit\"", "\"EffectName\": \"fx_ShotHit\"", "Data/EffectInfo.json", 0, "fx_Shot_Hit.EffectName", "must equal the key")]
    [InlineData("resources/Data/Stage_101000000.json", "\"mobpublicid\": 400000003", "\"mobpublicid\": 400000033", "Data/Stage_101000000.json", 0, "mob[2].mobpublicid", "no MobPublic row with index 400000033")]
    [InlineData("resources/Data/Stage_101000002.json", "\"mobaiStateid\": 3,", "\"mobaiStateid\": 9,", "Data/Stage_101000002.json", 0, "mobgroup[1].mobs[0].mobaiStateid", "no AIMobState row with index 9")]
    [InlineData("resources/Data/Stage_101000001.json", "\"0\": 1", "\"5\": 1", "Data/Stage_101000001.json", 0, "mob[1].dicMission.5", "outside the 2 waypoints")]
    [InlineData("resources/Data/Stage_101000001.json", "\"mob\": [", "\"mob\": [ oops", "Data/Stage_101000001.json", 2, null, "not valid JSON")]
    [InlineData("resources/Data/Preload_500000002.json", "400000004", "400000099", "Data/Preload_500000002.json", 0, "IDs[1]", "no MobPublic row with index 400000099")]
    public void BrokenContentIsReported(string file, string oldText, string newText, string errorFile, int line, string? column, string message)
    {
        // Each row works on a folder of its own, so its edit cannot leak into the next row or into
        // the shipped content.
        using var content = new ContentFolder("boot", "resources/Data");
        // The old text has to match the shipped file exactly, neighbouring cells and commas
        // included. When shipped rows change, these fragments and the expected line numbers may
        // have to change with them.
        content.Replace(file, oldText, newText);

        var errors = ContentValidator.Check(content.Root);

        // Looks for one matching error and allows others, because a single edit can break more
        // than one rule: renaming a described sound, for instance, removes one key and adds
        // another. File, line and column must match exactly, while the message is matched by a
        // fragment.
        Assert.Contains(errors, e => e.File == errorFile && e.Line == line && e.Column == column && e.Message.Contains(message));
    }

    /// <summary>
    /// Covers files that are absent rather than wrong. Both are deleted before a single check, so
    /// the first problem must not stop the search for the second.
    /// </summary>
    [Fact]
    public void MissingRecipeAndMissingSpawnFileAreReported()
    {
        using var content = new ContentFolder("boot", "resources/Data");
        // The description of this sound stays in place, so the fault is reported against
        // SoundInfo.json with the sound's key as column, not against the deleted recipe.
        File.Delete(content.PathOf("boot/sounds/WM_M4_s1.sound.json"));
        // The stage table still refers to this spawn file. The error therefore names the resource
        // without its extension, the way the table writes it.
        File.Delete(content.PathOf("resources/Data/Stage_101000002.json"));

        var errors = ContentValidator.Check(content.Root);

        Assert.Contains(errors, e => e.File == "Data/SoundInfo.json" && e.Column == "WM_M4_s1" && e.Message.Contains("WM_M4_s1.sound.json is missing"));
        Assert.Contains(errors, e => e.File == "Data/Stage_101000002.json" && e.Message.Contains("the resource 'Data/Stage_101000002' is missing"));
    }

    /// <summary>
    /// One plain relative path is accepted. The refused ones each break one rule: a parent step, a
    /// leading slash, a backslash, an empty part, a space, or no text at all.
    /// </summary>
    [Theory]
    [InlineData("Data/Stage_1", true)]
    [InlineData("Data/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Data\\Stage_1", false)]
    [InlineData("Data//Stage_1", false)]
    [InlineData("Data/Stage 1", false)]
    [InlineData("", false)]
    public void ResourcePathsStayInsideTheResourceFolder(string path, bool accepted)
    {
        // The test compares path strings only and creates nothing under this root.
        string root = Path.Combine(Path.GetTempPath(), "velmor-res");
        bool ok = ResourcePath.TryResolve(root, path, ".json", out string full, out string problem);

        Assert.Equal(accepted, ok);
        if (ok)
            Assert.Equal(Path.Combine(root, "Data", "Stage_1.json"), full);
        else
            Assert.NotEmpty(problem);
    }
}
