/*
 * Checks that enough 2D sound players exist for enemy hit voices before the hits happen, so that
 * none has to be made during a fight. The first test creates a crowd, lets it hit the avatar and
 * watches that the number of players stays the same. The second compares the players made at game
 * start with the number of enemies in the last stage. Both count on top of
 * SoundMgr.StartPlayerCount.
 */
using Velmor.Common;
using Velmor.Mobs;
using Velmor.Sound;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class HitVoiceTests
{
    [Fact]
    public void Enemies_hitting_the_avatar_all_at_once_find_their_hit_voices_players_made_when_they_were()
    {
        using var g = MobGame.Quiet();
        var avatar = PlayerMgr.Instance.Avatar!;
        var sounds = SoundMgr.Instance;
        var mobs = new List<Mob>();
        for (int i = 0; i < 8; i++) mobs.Add(g.Create(i % 2 == 0 ? MobGame.Melee : MobGame.Rifle, i % 3 == 0 ? "MobStart_1" : "MobStart_2"));
        // Taken after the mobs are created and before the first hit, so the final comparison fails
        // if a hit makes a new player.
        int players = sounds.PlayerCount(eSoundMixer.e2d);
        Assert.True(players >= SoundMgr.StartPlayerCount(eSoundMixer.e2d) + mobs.Count, $"{players} 2D players for {mobs.Count} enemies");

        // Each enemy hits in the same frame, then again after its fastest attack: every hit's voice sounds.
        for (int round = 0; round < 3; round++)
        {
            foreach (var mob in mobs)
            {
                // Health is refilled before each of the 24 hits, so the avatar cannot die partway
                // and change what a hit does.
                avatar.Info!.SetHP(avatar.Info.MaxHP, avatar.Info.MaxHP);
                MobUtils.SendZombieDamage(mob, avatar, eAttacKind.bodyshot);
            }
            int sounding = 0;
            foreach (var s in sounds.SoundPool)
                if (s.SystemType == (int)eSoundMixer.e2d && s.audioSource!.IsPlaying) sounding++;
            Assert.True(sounding >= mobs.Count, $"{sounding} voices sounding after {mobs.Count} hits");
            g.Step(30);
        }
        Assert.Equal(players, sounds.PlayerCount(eSoundMixer.e2d));
    }

    [Fact]
    public void The_runs_biggest_crowd_finds_its_hit_voices_made_before_the_first_stage_plays()
    {
        using var g = new MobGame();
        // Read before ReserveForRun is called below, so that call cannot be what raised the
        // number.
        int made = SoundMgr.Instance.PlayerCount(eSoundMixer.e2d);
        // The last stage of the shipped run lists the most enemies; each hits at most once a voice's length.
        var last = Velmor.AI.AIMobSpawner.Peek("Data/Stage_101000002")!;
        // A group counts its leader as well as its members: one with two members adds 3.
        int listed = last.mob.Length + last.mobgroup.Sum(m => 1 + m.mobs.Length);
        int most = HitVoices.ReserveForRun(Velmor.World.WorldMgr.Instance.StageData);
        Assert.True(most >= listed, $"{most} voices for the {listed} enemies of the last stage");
        Assert.True(made >= SoundMgr.StartPlayerCount(eSoundMixer.e2d) + most, $"{made} 2D players made for {most} voices");
    }
}
