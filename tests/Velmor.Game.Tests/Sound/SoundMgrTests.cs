/*
 * Exercises the sound manager against a headless host, from start through playing, volume and
 * termination. Each test calls SoundTestContent.Start, plays sounds, then reads the state of the
 * players and the error log. The pool order matters throughout: indices 0 to 4 are the 2D players,
 * 5 to 29 the 3D ones, and a player added on demand goes to the end. Music has its own source
 * outside the pool, and looped pool sounds are also listed in LoopSounds. Sound time passes when a
 * test calls RunFor, so sounds started in a row overlap.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Engine.Diagnostics;
using Velmor.Sound;
using Xunit;

namespace Velmor.Game.Tests.Sound;

public class SoundMgrTests
{
    /// <summary>
    /// Pins the state that a good start leaves behind. Later tests lean on it when they pick a
    /// player by its index or expect 30 players before any growth.
    /// </summary>
    [Fact]
    public void Starts_on_the_shipped_content_with_descriptions_clips_mixer_and_thirty_players()
    {
        var (host, mgr, ok) = SoundTestContent.Start(ShippedContent.Root);
        // Start hands the host over to the caller, so the using declaration keeps it alive for the
        // test body and disposes of it at the end, even when an assertion fails.
        using var _ = host;
        Assert.True(ok);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
        Assert.Equal("SoundMgr", mgr.SceneObject.Name);
        Assert.Equal("MainFrame", mgr.Transform.Parent!.Name);

        var shot = mgr.GetSoundSourceInfo("WM_M4_s1")!;
        Assert.Equal("WM_M4_s1", shot.audioClip!.Name);
        Assert.Equal(5, shot.minDist);
        // This name is an eSoundType member with no entry in the shipped SoundInfo, so the lookup
        // gives null instead of throwing. The actor test uses the same member to provoke a "not
        // found" line.
        Assert.Null(mgr.GetSoundSourceInfo("BGM_Chapter01"));

        Assert.Equal(30, mgr.SoundPool.Count);
        for (int i = 0; i < 30; i++)
        {
            var p = mgr.SoundPool[i];
            // The first five players are 2D and the other twenty-five 3D. SystemType holds the
            // eSoundMixer value as an int, and the mixer group must agree with it: index 4 gives
            // "Master/2D", index 5 gives "Master/3D".
            var expected = i < 5 ? eSoundMixer.e2d : eSoundMixer.e3d;
            Assert.Equal((int)expected, p.SystemType);
            Assert.Equal(i < 5 ? "Master/2D" : "Master/3D", p.audioSource!.OutputGroup!.Path);
            Assert.Equal("SoundSource", p.audioSource.SceneObject.Name);
            Assert.Same(mgr.Transform, p.audioSource.Transform.Parent);
            Assert.False(p.audioSource.IsPlaying);
        }
        // The music source sits on the manager's own scene object, while the pool players sit on
        // child objects named "SoundSource".
        Assert.Same(mgr.SceneObject, mgr.BGMSource!.SceneObject);
        Assert.Equal("Master/BGM", mgr.BGMSource.OutputGroup!.Path);
    }

    /// <summary>
    /// Each row holds the SoundInfo text, the mixer text, whether one clip recipe is present, and
    /// the exact error lines in order. A null text means the file is not written at all. The inner
    /// step logs its cause first and Initialize then adds which step failed, so a row has at least
    /// two lines.
    /// </summary>
    public static TheoryData<string?, string?, bool, string[]> StartFailures => new()
    {
        { null, SoundTestContent.ShippedMixer, true,
            new[] { "SoundMgr - LoadSoundSource - Json string is null", "SoundMgr - Initialize - LoadSoundSource fail" } },
        { "{ \"UI_Click_Button1\": { \"Volume\": \"loud\" } }", SoundTestContent.ShippedMixer, true,
            new[] { "SoundMgr - LoadSoundSource - Data/SoundInfo: The JSON value could not be converted to System.Single. Path: $.UI_Click_Button1.Volume | LineNumber: 0 | BytePositionInLine: 40.", "SoundMgr - Initialize - LoadSoundSource fail" } },
        { "{}", SoundTestContent.ShippedMixer, true,
            new[] { "SoundMgr - LoadSoundSource - Data/SoundInfo: no sound descriptions", "SoundMgr - Initialize - LoadSoundSource fail" } },
        { SoundTestContent.ShippedSoundInfo, SoundTestContent.ShippedMixer, false,
            new[] { "SoundMgr - LoadSoundSource - assetObjects error", "SoundMgr - Initialize - LoadSoundSource fail" } },
        { SoundTestContent.ShippedSoundInfo, null, true,
            new[] { "SoundMgr - SetAudioSources - AudioMixer Load fail", "SoundMgr - Initialize - SetAudioSources fail" } },
        { SoundTestContent.ShippedSoundInfo,
            "{ \"root\": { \"name\": \"Master\", \"children\": [ { \"name\": \"BGM\" }, { \"name\": \"2D\" } ] } }", true,
            new[] { "SoundMgr - SetAudioSources - AudioMixerGroup error", "SoundMgr - Initialize - SetAudioSources fail" } },
        { SoundTestContent.ShippedSoundInfo, "{ \"root\": { \"name\": \"Master\", \"volumDb\": 0 } }", true,
            new[] { "SoundMgr - SetAudioSources - Preset/MasterMixer: root.volumDb: unknown field (expected one of: name, volumeDb, children)", "SoundMgr - SetAudioSources - AudioMixer Load fail", "SoundMgr - Initialize - SetAudioSources fail" } },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_faulty_start_is_reported_with_its_lines(string? soundInfo, string? mixer, bool withClips, string[] errors)
    {
        // Without a recipe the boot/sounds folder exists but is empty. That is what leads to the
        // "assetObjects error" row, although its descriptions and mixer are the shipped ones.
        using var content = withClips
            ? new SoundTestContent(soundInfo, mixer, "UI_Click_Button1")
            : new SoundTestContent(soundInfo, mixer);
        var (host, _, ok) = SoundTestContent.Start(content.Root);
        using var __ = host;
        Assert.False(ok);
        var logged = host.Log.Texts(LogLevel.Error).ToArray();
        // SequenceEqual checks text, order and count together, so an extra or repeated line fails
        // too. The message prints what was really logged, which a bare Assert.True would hide.
        Assert.True(errors.SequenceEqual(logged), "logged:\n" + string.Join("\n", logged));
    }

    /// <summary>
    /// Covers the growth of the pool: a 2D sound that finds the 2D players busy gets a new player
    /// rather than an idle 3D one.
    /// </summary>
    [Fact]
    public void Six_simultaneous_2D_sounds_use_the_five_2D_players_then_add_a_sixth()
    {
        var (host, mgr, ok) = SoundTestContent.Start(ShippedContent.Root);
        using var _ = host;
        Assert.True(ok);
        // No host time is run between the calls, so the first five sounds still hold players 0 to
        // 4 when the sixth arrives, and the pool grows from 30 to 31.
        for (int i = 0; i < 6; i++) mgr.SoundPlay2D(eSoundType.UI_Click_Button1);
        Assert.Equal(31, mgr.SoundPool.Count);
        for (int i = 0; i < 5; i++) Assert.True(mgr.SoundPool[i].audioSource!.IsPlaying);
        // The 3D players stay idle, which shows that the search for a free player respects
        // SystemType.
        for (int i = 5; i < 30; i++) Assert.False(mgr.SoundPool[i].audioSource!.IsPlaying);
        // The new player is appended, so indices 0 to 29 keep their meaning after the pool has
        // grown. It must carry the same type and mixer group as the built-in 2D players.
        var added = mgr.SoundPool[30];
        Assert.Equal((int)eSoundMixer.e2d, added.SystemType);
        Assert.True(added.audioSource!.IsPlaying);
        Assert.Equal("Master/2D", added.audioSource.OutputGroup!.Path);

        // One-shots play for their clip length (real time), then the players are free again.
        float length = mgr.GetSoundSourceInfo("UI_Click_Button1")!.audioClip!.Length;
        // The extra 0.05 seconds carries the run just past the end of the clip, so the check does
        // not depend on the exact last frame.
        host.RunFor(length + 0.05f);
        Assert.All(mgr.SoundPool, p => Assert.False(p.audioSource!.IsPlaying));
        // With all players free the search starts again at index 0. The count stays at 31: the
        // added player is kept, and no further one is made.
        mgr.SoundPlay2D(eSoundType.UI_Click_Button1);
        Assert.True(mgr.SoundPool[0].audioSource!.IsPlaying);
        Assert.Equal(31, mgr.SoundPool.Count);
    }

    /// <summary>
    /// Checks that the values of the WM_M4_s1 description reach the player, together with the
    /// position passed by the caller.
    /// </summary>
    [Fact]
    public void Positioned_sounds_take_their_description_settings_on_a_3D_player()
    {
        var (host, mgr, _) = SoundTestContent.Start(ShippedContent.Root);
        using var __ = host;
        var at = new Vector3(4, 1, -7);
        mgr.SoundPlay(eSoundType.WM_M4_s1, at);
        // Index 5 is the first 3D player, and with nothing else playing it is the one chosen.
        var player = mgr.SoundPool[5].audioSource!;
        Assert.True(player.IsPlaying);
        Assert.Equal(at, player.Transform.Position);
        Assert.Equal(1f, player.SpatialBlend);
        Assert.Equal(5f, player.MinDistance);
        Assert.Equal(120f, player.MaxDistance);
        Assert.Equal(64, player.Priority);
        Assert.Equal(1f, player.Volume);
        Assert.Equal("Master/3D", player.OutputGroup!.Path);
        // A one-shot is not entered in LoopSounds; that list takes looped pool sounds only.
        Assert.Empty(mgr.LoopSounds);
    }

    /// <summary>
    /// Music takes its volume from its description, here 0.6, and is played flat, with a spatial
    /// blend of 0.
    /// </summary>
    [Fact]
    public void Music_loops_on_its_own_source_and_stops_on_request()
    {
        var (host, mgr, _) = SoundTestContent.Start(ShippedContent.Root);
        using var __ = host;
        mgr.SoundPlayBGM(eSoundType.BGM_01_MainTheme);
        var bgm = mgr.BGMSource!;
        Assert.True(bgm.IsPlaying);
        Assert.True(bgm.Loop);
        Assert.Equal("BGM_01_MainTheme", bgm.Clip!.Name);
        Assert.Equal(0.6f, bgm.Volume);
        Assert.Equal(0f, bgm.SpatialBlend);
        // Runs one second past the clip's length. A source that did not loop would have ended by
        // then, so the next check proves real looping and not just the Loop flag.
        host.RunFor(bgm.Clip.Length + 1f);
        Assert.True(bgm.IsPlaying);
        mgr.PlayBGMStop();
        Assert.False(bgm.IsPlaying);
        // Music must not occupy a pool player, or it would take a channel away from the effects.
        Assert.All(mgr.SoundPool, p => Assert.False(p.audioSource!.IsPlaying));
    }

    /// <summary>
    /// Two stops act differently on looped sounds. Play2DLoopStop silences the 2D ones but leaves
    /// their entries in the list, while LoopSoundStop silences what is left and empties it.
    /// </summary>
    [Fact]
    public void Looped_pool_sounds_stay_listed_after_the_2D_stop_until_the_loop_stop()
    {
        var (host, mgr, _) = SoundTestContent.Start(ShippedContent.Root);
        using var __ = host;
        mgr.SoundPlay2D(eSoundType.Player_HeartBeat);
        mgr.SoundPlay(eSoundType.zmale_idle001, new Vector3(0, 0, 10));
        // Entries are in the order of play, so the 2D heartbeat is at 0 and the positioned idle
        // sound at 1. The indices below rely on this.
        Assert.Equal(2, mgr.LoopSounds.Count);
        var heart = mgr.LoopSounds[0].audioSource!;
        var idle = mgr.LoopSounds[1].audioSource!;
        Assert.True(heart.Loop && idle.Loop);

        mgr.Play2DLoopStop();
        Assert.False(heart.IsPlaying);
        Assert.True(idle.IsPlaying);
        // The count is still 2 although one of the two is silent, so being listed does not mean
        // that a sound is playing.
        Assert.Equal(2, mgr.LoopSounds.Count);

        mgr.LoopSoundStop();
        Assert.False(idle.IsPlaying);
        Assert.Empty(mgr.LoopSounds);
    }

    /// <summary>
    /// The overload that takes a Transform plays on the AudioSource of that node instead of a pool
    /// player. The manager does not record such a loop, so whoever owns the node must stop it.
    /// </summary>
    [Fact]
    public void Sounds_on_an_actor_node_use_its_own_source_and_its_loops_are_the_actor_s_to_stop()
    {
        var (host, mgr, _) = SoundTestContent.Start(ShippedContent.Root);
        using var __ = host;
        var mob = new SceneObject("mob");
        var voice = mob.Add<AudioSource>();
        // These distances are set before the call and must survive it. Blend, loop and mixer group
        // are set by the manager, but the range of an actor's voice stays the actor's own.
        voice.MinDistance = 2f;
        voice.MaxDistance = 40f;
        mgr.SoundPlay(eSoundType.zmale_idle002, mob.Transform);
        Assert.True(voice.IsPlaying);
        Assert.True(voice.Loop);
        Assert.Equal(1f, voice.SpatialBlend);
        Assert.Equal(2f, voice.MinDistance);
        Assert.Equal(40f, voice.MaxDistance);
        Assert.Equal("Master/3D", voice.OutputGroup!.Path);
        Assert.Empty(mgr.LoopSounds);
        // The loop stop works through LoopSounds, which does not hold this voice, so it goes on
        // playing.
        mgr.LoopSoundStop();
        Assert.True(voice.IsPlaying);

        // Two ways to fail on a node: the node has no AudioSource, or the sound has no
        // description. The log comparison is exact, so it also proves that the earlier successful
        // call logged no error.
        mgr.SoundPlay(eSoundType.zmale_idle002, new SceneObject("bare").Transform);
        mgr.SoundPlay(eSoundType.BGM_Chapter01, mob.Transform);
        Assert.Equal(new[] { "SoundMgr - SoundPlay dummy has no AudioSource", "SoundMgr - SoundPlay dummy - SoundSource is not found - BGM_Chapter01" },
            host.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// A bad sound value must end in one log line, without an exception, a busy player or a larger
    /// pool.
    /// </summary>
    [Fact]
    public void Undescribed_or_out_of_range_sounds_are_logged_and_play_nothing()
    {
        var (host, mgr, _) = SoundTestContent.Start(ShippedContent.Root);
        using var __ = host;
        mgr.SoundPlayBGM(eSoundType.BGM_Chapter02);
        mgr.SoundPlayBGM(eSoundType.max);
        // 500 has no name in eSoundType, so the cast value prints as its number and the line ends
        // in "500", whereas max prints by name.
        mgr.SoundPlay2D((eSoundType)500);
        // The positioned overload words its failure differently and leaves out the sound, so its
        // line cannot be used to tell which sound was asked for.
        mgr.SoundPlay(eSoundType.max, Vector3.Zero);
        Assert.Equal(new[]
        {
            "SoundMgr - SoundPlayBGM - SoundSource is not found - BGM_Chapter02",
            "SoundMgr - SoundPlayBGM - SoundSource is not found - max",
            "SoundMgr - SoundPlay2D - SoundSource is not found - 500",
            "SoundMgr - SoundPlay pos - SoundSource Info is null",
        }, host.Log.Texts(LogLevel.Error));
        Assert.False(mgr.BGMSource!.IsPlaying);
        Assert.All(mgr.SoundPool, p => Assert.False(p.audioSource!.IsPlaying));
        Assert.Equal(30, mgr.SoundPool.Count);
    }

    [Fact]
    public void A_described_sound_without_a_clip_is_named_and_skipped()
    {
        // Both sounds are described but only the recipe for UI_Click_Button1 is copied. The start
        // still succeeds, so a missing clip shows up only when that sound is played.
        using var content = new SoundTestContent(
            "{ \"UI_Click_Button1\": { \"SystemType\": 2, \"Volume\": 1 }, \"UI_Click_Button2\": { \"SystemType\": 2, \"Volume\": 1 } }",
            SoundTestContent.ShippedMixer, "UI_Click_Button1");
        var (host, mgr, ok) = SoundTestContent.Start(content.Root);
        using var _ = host;
        Assert.True(ok);
        mgr.SoundPlay2D(eSoundType.UI_Click_Button2);
        // The "AudioClip is null" line sets this case apart from a sound with no description,
        // which logs "SoundSource is not found".
        Assert.Equal(new[] { "SoundMgr - SoundPlay2D - AudioClip is null - UI_Click_Button2" }, host.Log.Texts(LogLevel.Error));
        Assert.All(mgr.SoundPool, p => Assert.False(p.audioSource!.IsPlaying));
    }

    // Option volumes are the mixer's own units: 0 dB (the first-launch default) is full volume.
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, -6.0206f, 0.5f)]
    [InlineData(-20f, -20f, 0.1f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-120f, -80f, 0f)]
    public void Option_volumes_drive_the_exposed_mixer_parameters_in_decibels(float slider, float db, float expectedGain)
    {
        var (host, mgr, _) = SoundTestContent.Start(ShippedContent.Root);
        using var __ = host;
        // The BGM setter drives BGMVol; the effect setter drives both 2DVol and 3DVol. Both get
        // the same slider value, so one loop can check the three parameters.
        mgr.SetBGMVol(slider);
        mgr.SetEffectSoundVol(slider);
        foreach (var param in new[] { "BGMVol", "2DVol", "3DVol" })
        {
            Assert.True(mgr.AudioMixer!.GetParam(param, out var value));
            // Compared to three decimals. Values below -80 are held at that floor: a slider of
            // -120 reads back as -80.
            Assert.Equal(db, value, 3);
        }
        // Gain follows 10^(dB/20): -20 dB gives 0.1 and -6.0206 dB gives 0.5. At the -80 floor the
        // expected gain is 0.
        Assert.Equal(expectedGain, mgr.BGMSource!.OutputGroup!.EffectiveGain, 3);
    }

    /// <summary>
    /// After Terminate the manager must hold no description, loop, clip or parent, so nothing of
    /// the old content can be played through it.
    /// </summary>
    [Fact]
    public void Terminate_forgets_descriptions_stops_loops_and_detaches()
    {
        var (host, mgr, _) = SoundTestContent.Start(ShippedContent.Root);
        using var __ = host;
        mgr.SoundPlay2D(eSoundType.Player_HeartBeat);
        // The source is fetched first because Terminate empties LoopSounds, and the test still
        // needs it to see that the sound was stopped.
        var heart = mgr.LoopSounds[0].audioSource!;
        mgr.Terminate();
        Assert.Null(mgr.Transform.Parent);
        Assert.False(heart.IsPlaying);
        Assert.Empty(mgr.LoopSounds);
        Assert.Null(mgr.GetSoundSourceInfo("Player_HeartBeat"));
        Assert.All(mgr.SoundPool, p => Assert.Null(p.audioSource!.Clip));
    }
}
