/*
 * Plays tweens on a headless host that advances 0.1 s per step and checks the animated value after
 * a counted number of steps. The test class gets a new instance for each test, so the host and the
 * field that Fade animates start fresh and Dispose ends the host afterwards. Most tests create a
 * tween, step the host and compare; linear easing keeps the expected value a plain fraction of the
 * elapsed time.
 */
using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Tweening;
using Xunit;

namespace Velmor.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    // 0.1 s per frame keeps the arithmetic readable.
    private readonly HeadlessHost _host = new(0.1f);
    private float _v;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Linear easing overrides the default curve, so half the duration gives half the distance. The
    /// cast applies to the result of the whole chain, after SetEase.
    /// </summary>
    private Tween<float> Fade(float end, float duration) =>
        (Tween<float>)Tween.To(() => _v, x => _v = x, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_delayed_tween_starts_from_the_value_at_the_end_of_its_delay_and_ends_exactly()
    {
        _v = 0;
        int ends = 0;
        var t = Fade(1, 0.4f).SetDelay(0.2f).OnEnd(() => ends++);
        _v = 0.2f; // changed while the tween waits: the tween starts from here
        _host.Step(2);
        Assert.Equal(0.2f, _v);
        _host.Step(2); // 0.2 s of 0.4 s
        // The start was read as 0.2 when the delay ran out, so halfway is 0.2 + 0.5 * (1 - 0.2) =
        // 0.6.
        Assert.Equal(0.6f, _v, 4);
        // Two steps fill the duration and the third runs past it, which shows that the end
        // callback is not raised again.
        _host.Step(3);
        Assert.Equal(1f, _v);
        Assert.Equal(1, ends);
        Assert.False(t.IsActive); // dropped once ended
        Assert.Equal(0, _host.Engine.Tweens.Count);
    }

    /// <summary>
    /// One loop lasts two steps. On a loop boundary Restart already shows the next start (0), and
    /// only the final loop shows 1. PingPong ends at 0 after two loops and at 1 after three. The
    /// last expected value is a step past the end.
    /// </summary>
    [Theory]
    [InlineData(LoopType.PingPong, 2, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    [InlineData(LoopType.PingPong, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Restart, 2, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    public void Loops_play_back_and_forth_or_from_the_start(LoopType type, int loops, float[] expected)
    {
        _v = 0;
        Fade(1, 0.2f).SetLoops(loops, type);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++) { _host.Step(); seen.Add(MathF.Round(_v, 3)); }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_paused_endless_yoyo_waits_then_plays_and_kill_stops_it_where_it_is()
    {
        _v = 1;
        var t = Fade(0, 0.2f).SetLoops(-1, LoopType.PingPong).Pause();
        _host.Step(3);
        Assert.Equal(1f, _v);
        t.Play();
        _host.Step(1);
        Assert.Equal(0.5f, _v, 4);
        _host.Step(20);
        Assert.True(t.IsPlaying);
        t.Kill();
        float at = _v;
        _host.Step(3);
        Assert.Equal(at, _v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_kept_tween_restarts_from_its_start_value_with_its_delay()
    {
        _v = 1;
        int ends = 0;
        var t = Fade(0, 0.2f).SetDelay(0.2f).KeepAfterEnd().OnEnd(() => ends++);
        // Delay and fade take four steps; the fifth lies past the end, where a kept tween stays
        // active and complete.
        _host.Step(5);
        Assert.Equal(0f, _v);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        t.Restart();
        Assert.Equal(1f, _v); // rewound at once
        _host.Step(2);
        Assert.Equal(1f, _v); // the delay plays again
        _host.Step(3);
        Assert.Equal(0f, _v);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Scaled_time_stops_tweens_real_time_ones_keep_going_and_zero_duration_applies_at_once()
    {
        _v = 0;
        float real = 0;
        Fade(1, 1f);
        Tween.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).UseRealTime();
        _host.Engine.Clock.Scale = 0;
        _host.Step(5);
        Assert.Equal(0f, _v);
        Assert.Equal(0.5f, real, 4);

        float snap = 3;
        bool ended = false;
        Tween.To(() => snap, x => snap = x, 9f, 0f).OnEnd(() => ended = true);
        // The value is written inside To, before any step. OnEnd is attached later, so its
        // callback comes with the next step, even at a time scale of 0.
        Assert.Equal(9f, snap);
        _host.Step();
        Assert.True(ended);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_tweens_die_with_their_owner()
    {
        _v = 0;
        var t = Fade(5, 1f);
        t.Kill(complete: true);
        Assert.Equal(5f, _v);

        var obj = new SceneObject("panel");
        var move = Tween.Move(obj.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        _host.Step(2);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 3);
        SceneObject.Destroy(obj);
        // The owner's destruction reaches the tween on the next step, which drops it at 2 of 10.
        _host.Step();
        Assert.False(move.IsActive);
        Assert.Equal(0, _host.Engine.Tweens.Count);
    }

    [Fact]
    public void Colour_and_vector_helpers_interpolate_every_channel()
    {
        var c = new Color(1, 1, 1, 0);
        var v = Vector2.Zero;
        Tween.To(() => c, x => c = x, new Color(0, 0.5f, 1, 1), 0.2f).SetEase(Ease.Linear);
        Tween.Alpha(() => c, x => c = x, 0f, 0.2f); // a second tween on alpha only, made later, wins on alpha
        Tween.To(() => v, x => v = x, new Vector2(2, 4), 0.2f).SetEase(Ease.Linear);
        _host.Step();
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.75f, c.G, 4);
        Assert.Equal(new Vector2(1, 2), v);
        _host.Step();
        Assert.Equal(0f, c.A);
        Assert.Equal(new Vector2(2, 4), v);
    }
}
