/*
 * Steps AudioSource playback frame by frame through a HeadlessHost and checks position, end of
 * play and voice count after known amounts of time. Each test creates its own host first, then its
 * sources, and moves time on only through host.Step. The frame in which a voice starts adds no
 * time, so n steps after Play give n - 1 frame lengths of playback; the step counts below rest on
 * that. Tests that need to see single voices install a RecordingAudioBackend before playing and
 * compare its Live table with what the source reports.
 */
using Velmor.Engine.Audio;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;
using static Velmor.Engine.Tests.Audio.AudioTestKit;

namespace Velmor.Engine.Tests.Audio;

/// <summary>Playback state kept by the audio system on real time, with no audio device.</summary>
public class PlaybackTests
{
    [Fact]
    public void One_shot_plays_for_its_clip_length_loop_keeps_going_stop_ends_both()
    {
        using var host = new HeadlessHost(0.1f);
        var once = Source("once", Tone("one-second", 1f));
        var loop = Source("loop", Tone("one-second-loop", 1f));
        loop.Loop = true;
        once.Play();
        loop.Play();
        Assert.True(once.IsPlaying);
        // At 0.9 s of a 1 s clip the one-shot is still playing. The eleventh step brings it to 1.0
        // s, where it ends and Time falls back to 0.
        host.Step(10); // the frame it starts in counts nothing, then nine 0.1 s steps
        Assert.True(once.IsPlaying);
        Assert.Equal(0.9f, once.Time, 4);
        host.Step();
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);

        // Steps now total 25, so the loop has run 24 * 0.1 = 2.4 s. Time reports the position
        // within the 1 s clip, hence 0.4 after two full passes.
        host.Step(14); // 2.4 s in
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.4f, loop.Time, 3);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, host.Engine.GetSystem<AudioSystem>().ActiveVoiceCount);
    }

    [Fact]
    public void Audio_runs_on_real_time_times_pitch_not_on_the_game_clock()
    {
        using var host = new HeadlessHost(0.1f);
        // A scale of 0 freezes the game clock, so a voice that followed it would never reach its
        // end and both IsPlaying checks for false would fail.
        host.Engine.Clock.Scale = 0f;
        var slow = Source("paused-game", Tone("a", 1f));
        var fast = Source("high-pitch", Tone("b", 1f));
        fast.Pitch = 2f;
        slow.Play();
        fast.Play();
        // Six steps are 0.5 s of real time. At pitch 2 that uses up the whole 1 s clip, while the
        // source at normal pitch is only halfway and needs the next five steps to finish.
        host.Step(6);
        Assert.False(fast.IsPlaying);
        Assert.True(slow.IsPlaying);
        host.Step(5);
        Assert.False(slow.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing_until_the_last_one_ends()
    {
        using var host = new HeadlessHost(0.1f);
        var backend = new RecordingAudioBackend();
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        // The source has no clip of its own; PlayOneShot brings the clip with each call.
        var src = Source("gun");
        var shot = Tone("shot", 0.5f);
        src.PlayOneShot(shot);
        // The first shot stands at 0.2 s when the second starts. Three more steps take the first
        // to its 0.5 s end and the second to 0.2 s, so one voice is left and still keeps IsPlaying
        // true. The last three steps end that one too.
        host.Step(3);
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, backend.Live.Count);
        host.Step(3); // first ended
        Assert.Single(backend.Live);
        Assert.True(src.IsPlaying);
        host.Step(3);
        Assert.False(src.IsPlaying);
        Assert.Empty(backend.Live);

        src.PlayOneShot(shot);
        src.PlayOneShot(shot);
        // One Stop must end both overlapping voices, and the backend must have been told by the
        // time it returns, because no step follows.
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void Pause_holds_the_position_and_is_not_playing()
    {
        using var host = new HeadlessHost(0.1f);
        var src = Source("s", Tone("t", 1f));
        src.Play();
        host.Step(5);
        // Five steps put the position at 0.4 s. The twenty paused steps would run well past the 1
        // s clip if they counted.
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        host.Step(20);
        Assert.Equal(0.4f, src.Time, 4);
        src.UnPause();
        // Five steps add at most 0.5 s to the held 0.4 s, so the clip is not over yet; two more
        // carry it to the end. A voice that ends by itself must leave IsPaused false as well.
        host.Step(5);
        Assert.True(src.IsPlaying);
        host.Step(2);
        Assert.False(src.IsPlaying);
        Assert.False(src.IsPaused);
    }

    [Fact]
    public void Play_restarts_the_main_voice_and_a_preset_time_starts_later_in_the_clip()
    {
        using var host = new HeadlessHost(0.1f);
        var backend = new RecordingAudioBackend();
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        var src = Source("s", Tone("t", 1f));
        src.Play();
        host.Step(5);
        // Playing again replaces the main voice instead of adding one, unlike PlayOneShot, and
        // Time reads 0 at once without a step.
        src.Play();
        Assert.Single(backend.Live);
        Assert.Equal(0f, src.Time);
        src.Stop();
        // A Time set while stopped is kept as the start of the next Play. From 0.75 s, three steps
        // reach 0.95 s and the fourth passes the 1 s end.
        src.Time = 0.75f;
        src.Play();
        Assert.Equal(0.75, backend.Of(src.Clip!).Start, 5);
        host.Step(3);
        Assert.True(src.IsPlaying);
        host.Step();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_whatever_it_plays()
    {
        using var host = new HeadlessHost(0.1f);
        var backend = new RecordingAudioBackend();
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        var a = Source("a", Tone("ta", 5f));
        var b = Source("b", Tone("tb", 5f));
        a.Loop = true;
        a.Play();
        // This source holds two voices, a one-shot and its main clip, so destroying the object has
        // to end both for Live to become empty.
        b.PlayOneShot(Tone("extra", 5f));
        b.Play();
        host.Step();
        a.SceneObject.SetActive(false);
        Assert.False(a.IsPlaying);
        SceneObject.Destroy(b.SceneObject);
        host.Step();
        Assert.Empty(backend.Live);

        a.SceneObject.SetActive(true);
        a.Play();
        a.Enabled = false;
        Assert.False(a.IsPlaying);
        // The log is emptied first so that the warning found below can only come from calling Play
        // on a disabled source.
        host.Log.Clear();
        a.Play();
        Assert.False(a.IsPlaying);
        Assert.Contains(LogLevel.Warning, host.Log.Entries.Select(e => e.Level));
    }

    [Fact]
    public void Pool_hands_out_the_first_player_that_is_not_playing()
    {
        using var host = new HeadlessHost(0.1f);
        var pool = new List<AudioSource>();
        for (int i = 0; i < 5; i++) pool.Add(Source("SoundSource"));
        AudioSource? FirstFree() => pool.Find(p => !p.IsPlaying);
        var shortClip = Tone("short", 0.3f);
        var longClip = Tone("long", 2f);

        // Works only because PlayOneShot makes a source busy at once. If IsPlaying changed at the
        // next step, all five rounds would pick pool[0].
        for (int i = 0; i < 5; i++) FirstFree()!.PlayOneShot(i == 0 ? shortClip : longClip);
        Assert.Null(FirstFree()); // all five busy: a sixth sound needs a new player
        // Four steps are 0.3 s, just the length of the short clip given to pool[0]; the 2 s clips
        // go on.
        host.Step(4);
        Assert.Same(pool[0], FirstFree());
        pool[3].Stop();
        pool[0].PlayOneShot(longClip);
        Assert.Same(pool[3], FirstFree());
    }

    [Fact]
    public void Lazy_clip_renders_once_on_first_play_and_a_failing_provider_is_logged_and_silent()
    {
        using var host = new HeadlessHost(0.1f);
        int renders = 0;
        // 500 mono samples at 1000 per second make 0.5 s. The counter shows that assigning the
        // clip renders nothing and that Play and PlayOneShot share a single render.
        var lazy = AudioClip.FromProvider("recipe", 1000, 1, () => { renders++; return new float[500]; });
        Assert.False(lazy.IsRendered);
        var src = Source("s", lazy);
        Assert.Equal(0, renders);
        src.Play();
        src.PlayOneShot(lazy);
        Assert.Equal(1, renders);
        Assert.Equal(0.5f, lazy.Length, 5);

        // Three samples cannot fill whole frames of two channels, so this provider fails. The
        // failure is logged once although the clip is played twice, and Length stays 0.
        var broken = AudioClip.FromProvider("broken_recipe", 1000, 2, () => new float[3]);
        src.PlayOneShot(broken);
        src.PlayOneShot(broken);
        Assert.Equal(1, host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("'broken_recipe'")));
        Assert.Equal(0f, broken.Length);
        // Ends the voices of the lazy clip, so that the last check sees only whether the broken
        // clip started one.
        src.Stop();
        src.PlayOneShot(broken);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_backend_attached_late_takes_over_playing_voices_where_they_are()
    {
        using var host = new HeadlessHost(0.1f);
        var system = host.Engine.GetSystem<AudioSystem>();
        var first = new RecordingAudioBackend();
        system.SetBackend(first);
        var music = Source("bgm", Tone("theme", 4f));
        music.Loop = true;
        music.Play();
        var paused = Source("held", Tone("held", 4f));
        paused.Play();
        // Six steps put both voices at 0.5 s, the position the second backend must be given as the
        // start.
        host.Step(6);
        paused.Pause();

        var second = new RecordingAudioBackend();
        system.SetBackend(second);
        Assert.True(first.Disposed);
        Assert.Empty(first.Live);
        Assert.Equal(0.5, second.Of(music.Clip!).Start, 5);
        Assert.True(second.Of(music.Clip!).Loop);
        Assert.True(second.Of(paused.Clip!).Paused);

        // The using declaration disposes the host again when the test ends, so Dispose has to
        // allow a second call.
        host.Dispose();
        Assert.True(second.Disposed);
        Assert.Empty(second.Live);
    }

    [Fact]
    public void Cloning_a_playing_source_copies_its_settings_but_not_its_voices()
    {
        using var host = new HeadlessHost(0.1f);
        var mixer = new Mixer("m");
        var group = mixer.AddGroup(mixer.Root, "3D");
        var src = Source("mob", Tone("idle", 3f));
        src.Volume = 0.3f;
        src.SpatialBlend = 1f;
        src.MaxDistance = 40f;
        src.OutputGroup = group;
        src.Loop = true;
        src.Play();
        host.Step(3);
        var copy = src.SceneObject.Clone().Get<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        Assert.Equal((0.3f, 1f, 40f, true), (copy.Volume, copy.SpatialBlend, copy.MaxDistance, copy.Loop));
        Assert.Same(group, copy.OutputGroup);
        Assert.Same(src.Clip, copy.Clip);
        copy.Stop(); // must not touch the original's voice
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost(1f / 60f);
        var mixer = new Mixer("m");
        var group = mixer.AddGroup(mixer.Root, "3D");
        new SceneObject("ears").Add<AudioListener>();
        var sources = new List<AudioSource>();
        var clip = Tone("t", 0.25f);
        for (int i = 0; i < 30; i++)
        {
            var s = Source("p" + i, clip);
            // Mixes flat and spatial, looping and ending sources so that a frame goes through the
            // different paths of the system.
            s.SpatialBlend = i % 2;
            s.OutputGroup = group;
            s.Loop = i % 3 == 0;
            s.Transform.Position = new System.Numerics.Vector3(i, 0, 3);
            sources.Add(s);
        }
        void Frame(int f)
        {
            var s = sources[f % sources.Count];
            // Each source comes round every 30 frames, or 0.5 s. The 0.25 s clips that do not loop
            // are over by then, so voices keep starting during the measured frames too.
            if (!s.IsPlaying) s.Play();
            if (f % 7 == 0) sources[(f * 3) % sources.Count].PlayOneShot(clip, 0.5f);
            s.Transform.Position += new System.Numerics.Vector3(0, 0, 0.1f);
            host.Step();
        }
        // Warm-up: the first 300 frames let one-time allocations happen before counting begins.
        // The counter covers this thread only, so only work done on the test's thread is measured.
        for (int f = 0; f < 300; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 300; f < 600; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
