/*
 * Checks which sound each SoundUtils helper picks for a given voice set, item or hit, and how many
 * random numbers it draws on the way. A scripted random source makes the choice repeatable. The
 * helpers return nothing, so Played works out the chosen sound from the manager's pool or from its
 * error log.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Sound;
using Xunit;

namespace Velmor.Game.Tests.Sound;

public class SoundUtilsTests
{
    /// <summary>The sound a choice played: the clip of the playing pool player, or the one named by a "not found" line.</summary>
    private static string? Played(HeadlessHost host, SoundMgr mgr)
    {
        foreach (var p in mgr.SoundPool)
            if (p.audioSource!.IsPlaying) return p.audioSource.Clip!.Name;
        // Some chosen sounds may have no description. The choice is then readable only from the
        // log, where the name follows this marker: "SoundMgr - SoundPlay2D - SoundSource is not
        // found - Fire" yields "Fire".
        const string marker = " - SoundSource is not found - ";
        foreach (var line in host.Log.Texts(LogLevel.Error))
        {
            int i = line.IndexOf(marker, StringComparison.Ordinal);
            if (i >= 0) return line[(i + marker.Length)..];
        }
        return null;
    }

    /// <summary>
    /// Draws are read in pairs. For "EnemyDeath female", 2, 3, 4, 5 means 2 out of a range of 3,
    /// then 4 out of 5, which selects FEMALE_DEATH_FX_5. A null sound can still cost a draw, as
    /// "EnemyDeath zombie" shows.
    /// </summary>
    public static TheoryData<string, int[], string?, int> Choices => new()
    {
        // operation, draws (value of a range: value, range pairs), expected sound, draws made
        { "EnemyHit 0", new[] { 0, 2 }, "HEAD_HIT_2", 1 },
        { "EnemyHit 0", new[] { 1, 2 }, "HEAD_HIT_1", 1 },
        { "EnemyHit 1", new[] { 0, 4 }, "BODY_HIT_2", 1 },
        { "EnemyHit 5", new[] { 3, 4 }, "BODY_HIT_5", 1 },
        { "EnemyDeath male", new[] { 2, 3 }, "MALE_DEATH_FX_3", 1 },
        { "EnemyDeath male", new[] { 0, 3 }, "MALE_DEATH_FX_1", 1 },
        { "EnemyDeath female", new[] { 2, 3, 4, 5 }, "FEMALE_DEATH_FX_5", 2 },
        { "EnemyDeath female", new[] { 2, 3, 0, 5 }, "FEMALE_DEATH_FX_1", 2 },
        { "EnemyDeath zombie", new[] { 1, 3 }, null, 1 },
        { "PlayerHit male", new[] { 2, 3 }, "scream_short_6", 1 },
        { "PlayerHit female", new[] { 0, 3 }, "FM_scream_short", 1 },
        { "PlayerHit female", new[] { 2, 3 }, "FM_scream_short_3", 1 },
        { "PlayerDeath male", new[] { 1, 2 }, "scream_Long_5", 1 },
        { "PlayerDeath female", new[] { 0, 2 }, "FM_scream_Long_1", 1 },
        { "PlayerHeadKill male", new[] { 1, 3 }, "Perfect_Shot", 1 },
        { "PlayerHeadKill zombie", new[] { 2, 3 }, "FM_Nice_Shot", 1 },
        { "EnemyUseItem male grenade", new int[0], "Grenade", 0 },
        { "EnemyUseItem female rpg", new int[0], "FM_RPG_1", 0 },
        { "EnemyUseItem zombie rpg", new int[0], null, 0 },
        { "PlayerUseItem male rpg", new int[0], "Fire", 0 },
        { "PlayerUseItem female grenade", new int[0], "FM_Fire_in_the_Hole", 0 },
        { "PlayerSkill male", new int[0], "Skill_Activated", 0 },
        { "PlayerSkill zombie", new int[0], "FM_Skill_Activated", 0 },
        { "CheckShot 9", new int[0], null, 0 },
        { "CheckShot 1", new int[0], null, 0 }, // no local avatar
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Voice_and_hit_choices_follow_the_draws_and_the_voice_set(string operation, int[] draws, string? expected, int drawCount)
    {
        var (host, mgr, ok) = SoundTestContent.Start(ShippedContent.Root);
        using var _ = host;
        Assert.True(ok);
        var rng = new ScriptedRng();
        // Queues one scripted answer per pair, so draws must have an even length; an odd one would
        // run past the end of the array.
        for (int i = 0; i < draws.Length; i += 2) rng.Then(draws[i], draws[i + 1]);
        // Installed after the start, so the count covers the draws of the helper under test and
        // none from initialization.
        host.Engine.Random = rng;

        var parts = operation.Split(' ');
        // Parses a word of the operation as a voice set. Enum.Parse is case-sensitive and throws
        // on an unknown name, so a typo in a row fails loudly.
        eSex Sex(int i) => Enum.Parse<eSex>(parts[i]);
        var pos = new Vector3(1, 0, 5);
        switch (parts[0])
        {
            case "EnemyHit": SoundUtils.EnemyHitSound(int.Parse(parts[1]), pos); break;
            case "EnemyDeath": SoundUtils.EnemyDeathSound(Sex(1), pos); break;
            case "PlayerHit": SoundUtils.PlayerHitSound(Sex(1)); break;
            case "PlayerDeath": SoundUtils.PlayerDeathSound(Sex(1)); break;
            case "PlayerHeadKill": SoundUtils.PlayerHeadKill(Sex(1)); break;
            case "EnemyUseItem": SoundUtils.EnemyUseItemSound(Sex(1), Enum.Parse<eUseItem>(parts[2])); break;
            case "PlayerUseItem": SoundUtils.PlayerUseItemSound(Sex(1), Enum.Parse<eUseItem>(parts[2])); break;
            case "PlayerSkill": SoundUtils.PlayerSkillSound(Sex(1)); break;
            case "CheckShot": SoundUtils.CheckShotSound(int.Parse(parts[1])); break;
            // Stops a misspelled operation from passing as "nothing played" in the rows that
            // expect null.
            default: throw new ArgumentException(operation);
        }
        Assert.Equal(expected, Played(host, mgr));
        // The number of draws is part of the contract: an additional or skipped draw would shift
        // every later result taken from the same random sequence.
        Assert.Equal(drawCount, rng.Draws);
    }
}
