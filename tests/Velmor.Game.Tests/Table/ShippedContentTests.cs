/*
 * Reads the game's shipped tables, sound and effect descriptions and sound recipes, and checks
 * that they agree with each other and with the enumerations in code. The table tests share one
 * TableSet, loaded once, and follow keys from row to row: stage to next stage, character to
 * weapon, mob to AI condition. The description test reads its JSON straight from disk and compares
 * names in both directions. A failure here usually means that content and code were not changed
 * together.
 */
using System.Text.Json;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Sound;
using Velmor.Table;
using Xunit;

namespace Velmor.Game.Tests.Table;

/// <summary>The shipped tables and description files are whole: every cross-reference resolves.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Loaded once, when the class is first used. If the tables do not load, the exception comes
    /// from the type initializer, so the tests of this class fail together and not only those that
    /// read tables.
    /// </summary>
    private static readonly TableSet Tables = TableSet.LoadFromFolder(ShippedContent.Tables).Tables
        ?? throw new InvalidOperationException("shipped tables do not load");

    [Fact]
    public void ContentCheckFindsNoFault()
    {
        var errors = ContentValidator.Check(ShippedContent.Root);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void TheRunVisitsThreeStagesOverTwoWorldsAndEnds()
    {
        var visited = new List<int>();
        var worlds = new HashSet<int>();
        for (var stage = Tables.GetStageTableData(101000000); stage is not null; stage = Tables.GetStageTableData(stage.Nextstage))
        {
            // Checked before the stage is added, so a chain that loops back fails here instead of
            // running forever.
            Assert.DoesNotContain(stage.Index, visited);
            visited.Add(stage.Index);
            worlds.Add(stage.Worldid);
            // A Nextstage below 101000000, the first stage's key, ends the run. The current stage
            // has been recorded by then, so the last one counts too.
            if (stage.Nextstage < 101000000)
                break;
        }
        Assert.Equal([101000000, 101000001, 101000002], visited);
        Assert.Equal(2, worlds.Count);
    }

    [Fact]
    public void TheTwoCharactersCoverTheFourWeaponKindsAndCarryTheRocket()
    {
        var kinds = new HashSet<int>();
        foreach (int id in new[] { 100000000, 100000001 })
        {
            PlayerBaseData player = Tables.GetPlayerBaseData(id)!;
            kinds.Add(Tables.GetWeaponTableData(player.Weapon1)!.Weapontype);
            kinds.Add(Tables.GetWeaponTableData(player.Weapon2)!.Weapontype);
            // The subweapon is checked for each character and kept out of the set, which must hold
            // the kinds of the main weapons alone.
            Assert.Equal((int)eWeaponType.rpg, Tables.GetWeaponTableData(player.Subweapon)!.Weapontype);
            Assert.Equal("rpg7", Tables.GetWeaponTableData(player.Subweapon)!.Resname);
        }
        // Two characters with two weapons each give four entries, so all four kinds appear only if
        // no two weapons share one. The set has no promised order, hence the sorting.
        Assert.Equal([1, 2, 3, 4], kinds.Order());
    }

    [Fact]
    public void EveryAiChainResolvesDownToItsConditions()
    {
        foreach (MobPublicData mob in Tables.GetTable<MobPublic>()!.dataArray)
        {
            // The lookups return null for a missing key; the null-forgiving marks let a broken
            // link surface as an exception at the next member access.
            AIMobStateData state = Tables.GetAIMobStateData(mob.Aiindex)!;
            AIMobStateTransitionData transition = Tables.GetAIMobStateTransitionData(state.Aitransition[0])!;
            // Statecount, not the length of the list, says how many entries are in use, so
            // Statecalc must hold at least that many.
            for (int i = 0; i < transition.Statecount; i++)
            {
                AIMobCalcListData list = Tables.GetAIMobCalcListData(transition.Statecalc[i])!;
                Assert.NotNull(Tables.GetAIMobCalcConditionData(list.Calctableindex));
            }
        }
    }

    [Fact]
    public void PlayerAndMobAnimationTablesMapTheActionsTheStatesNeed()
    {
        var player = Tables.GetTable<PlayerState>()!.dataArray.Select(r => r.ACTIONID).ToHashSet();
        int[] playerNeeded = [768, 769, 1024, 1027, 1029, 1030, 1280, 1281, 1282, 1283, 1536, 1537, 1538, 1539, 1792, 1793, 4352, 2048];
        // Only absence fails: the table may map further actions, and several rows may share one
        // ACTIONID.
        Assert.All(playerNeeded, id => Assert.Contains(id, player));

        var mob = Tables.GetTable<MobState>()!.dataArray.Select(r => r.MOBSTATEID).ToHashSet();
        int[] mobNeeded = [256, 258, 512, 513, 514, 768, 1024, 1280, 1281, 1282, 1283, 1284, 1536, 1537, 1538, 1539, 1540, 2048, 2049, 2304, 2305, 4096, 4352];
        Assert.All(mobNeeded, id => Assert.Contains(id, mob));
    }

    [Fact]
    public void DescriptionKeysAreEnumerationMembersAndEveryDescribedSoundHasARecipe()
    {
        using var sounds = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Resources, "Data", "SoundInfo.json")));
        foreach (var entry in sounds.RootElement.EnumerateObject())
        {
            // The name must match a member exactly, case included. max parses as well but marks
            // the end of the enumeration, so it is ruled out.
            Assert.True(Enum.TryParse<eSoundType>(entry.Name, out var type) && type != eSoundType.max, entry.Name);
            Assert.True(File.Exists(Path.Combine(ShippedContent.Sounds, entry.Name + ".sound.json")), entry.Name);
        }
        Assert.Equal(1, sounds.RootElement.GetProperty("Player_HeartBeat").GetProperty("LoopType").GetInt32());
        Assert.Equal(1, sounds.RootElement.GetProperty("z_zombie_bgm").GetProperty("LoopType").GetInt32());

        using var effects = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Resources, "Data", "EffectInfo.json")));
        foreach (var entry in effects.RootElement.EnumerateObject())
        {
            Assert.True(Enum.TryParse<eEffectType>(entry.Name, out var type) && type != eEffectType.max, entry.Name);
            Assert.Equal(entry.Name, entry.Value.GetProperty("EffectName").GetString());
        }

        // Every recipe is a described sound, so no clip is authored for nothing.
        foreach (string file in Directory.GetFiles(ShippedContent.Sounds, "*.sound.json"))
        {
            // Cuts the whole double suffix: "z_zombie_bgm.sound.json" becomes "z_zombie_bgm",
            // where removing just the extension would leave "z_zombie_bgm.sound".
            string name = Path.GetFileName(file)[..^".sound.json".Length];
            Assert.True(sounds.RootElement.TryGetProperty(name, out _), name);
        }
    }

    [Fact]
    public void EnumerationsHaveTheirFixedSizes()
    {
        // Members get their numbers by position unless set, so one inserted in the middle would
        // shift those after it; these values catch that.
        Assert.Equal(272, (int)eSoundType.max);
        Assert.Equal(17, (int)eSoundType.chainsaw_attack);
        Assert.Equal(270, (int)eSoundType.z_zombie_bgm);
        Assert.Equal(40, (int)eEffectType.max);
        Assert.Equal(18, (int)eEffectType.fx_MobRifleMuzzleFire_Line);
        Assert.Equal(1000, (int)eMobType.enum_max);
    }
}
