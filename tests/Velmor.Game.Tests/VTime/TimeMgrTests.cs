/*
 * Drives the time manager on a headless engine that the tests advance by hand, so game time
 * depends on the number of steps taken and not on the speed of the machine. A test calls Start for
 * a new host and the initialised manager, sets a clock, combo or scale, steps the host where time
 * must pass, and then reads the manager or the engine clock. One step is 1/60 s at scale 1, so 30
 * steps are half a second.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.VTime;
using Xunit;

namespace Velmor.Game.Tests.VTime;

public class TimeMgrTests
{
    /// <summary>
    /// Returns the host along with the manager because the calling test has to dispose it. The
    /// asserts stop a test here if the manager did not start or did not hang itself under the
    /// application object.
    /// </summary>
    private static (HeadlessHost host, TimeMgr mgr) Start()
    {
        var host = new HeadlessHost();
        var app = new SceneObject("MainFrame");
        var mgr = TimeMgr.Instance;
        Assert.True(mgr.Initialize(app.Transform));
        Assert.Same(app.Transform, mgr.Transform.Parent);
        Assert.Equal(HideFlags.None, mgr.SceneObject.HideFlags);
        return (host, mgr);
    }

    [Fact]
    public void Clock_counts_down_only_while_running_and_a_paused_clock_never_ends()
    {
        var (host, mgr) = Start();
        using var _ = host;
        // Reset leaves the clock paused at zero: no end until it is resumed.
        Assert.True(mgr.IsTimePause(eTimetype.gametime));
        host.Step(30);
        Assert.False(mgr.IsTimeEnd(eTimetype.gametime));
        Assert.Equal(0f, mgr.GetTime(eTimetype.gametime));

        mgr.SetTime(eTimetype.gametime, 1f);
        mgr.TimePause(eTimetype.gametime, false);
        // 30 steps take 0.5 s off the 1 s set above, so the time left and the time elapsed happen
        // to be equal.
        host.Step(30);
        Assert.Equal(0.5f, mgr.GetTime(eTimetype.gametime), 3);
        Assert.Equal(0.5f, mgr.GetFlowTime(eTimetype.gametime), 3);
        Assert.False(mgr.IsTimeEnd(eTimetype.gametime));
        host.Step(40);
        Assert.True(mgr.IsTimeEnd(eTimetype.gametime));
        // The clock runs on past zero instead of stopping there: 70 steps are about 1.167 s, which
        // leaves it near -0.167.
        Assert.True(mgr.GetTime(eTimetype.gametime) < 0f);

        mgr.TimePause(eTimetype.gametime, true);
        // An end needs a clock that is both spent and running. The value is still below zero here,
        // but pausing takes the end back.
        Assert.False(mgr.IsTimeEnd(eTimetype.gametime));
        float frozen = mgr.GetTime(eTimetype.gametime);
        host.Step(10);
        Assert.Equal(frozen, mgr.GetTime(eTimetype.gametime));

        mgr.TimePauseAll(false);
        // No step is needed in between: the clock is still below zero, so resuming it reports the
        // end at once.
        Assert.True(mgr.IsTimeEnd(eTimetype.gametime));
        mgr.ResetTime();
        Assert.False(mgr.IsTimeEnd(eTimetype.gametime));
        Assert.Equal(0f, mgr.GetFlowTime(eTimetype.gametime));
    }

    [Theory]
    [InlineData(eTimetype.none)]
    [InlineData(eTimetype.max)]
    public void Only_the_game_clock_is_acted_on(eTimetype type)
    {
        var (host, mgr) = Start();
        using var _ = host;
        mgr.SetTime(type, 30f);
        mgr.TimePause(type, false);
        // The 30 written above is dropped rather than stored, so the other types read as zero, not
        // paused and not ended.
        Assert.Equal(0f, mgr.GetTime(type));
        Assert.Equal(0f, mgr.GetFlowTime(type));
        Assert.False(mgr.IsTimePause(type));
        Assert.False(mgr.IsTimeEnd(type));
        // The game clock is untouched by the other types.
        Assert.True(mgr.IsTimePause(eTimetype.gametime));
        Assert.Equal(0f, mgr.GetTime(eTimetype.gametime));
    }

    [Fact]
    public void Kills_within_five_seconds_chain_into_one_combo_and_a_longer_gap_starts_again()
    {
        var (host, mgr) = Start();
        using var _ = host;
        // Read before the first kill, so the last assert measures an increase and does not rely on
        // the count starting at zero.
        int runCombos = CommonData.Instance.ComboNum;
        // Kills at 0 s, 4 s and 8.5 s of game time, then at 14 s.
        mgr.ComboStart(eAttacKind.headshot);
        Assert.Equal(1, mgr.GetCombo());
        host.Step(240);
        mgr.ComboStart(eAttacKind.bodyshot);
        Assert.Equal(2, mgr.GetCombo());
        // 270 steps are 4.5 s. The third kill comes 8.5 s after the first and still chains,
        // because the five seconds are measured from the latest kill.
        host.Step(270);
        mgr.ComboStart(eAttacKind.critical);
        Assert.Equal(3, mgr.GetCombo());
        Assert.Equal(1, mgr.GetSubCombo(eAttacKind.headshot));
        Assert.Equal(1, mgr.GetSubCombo(eAttacKind.bodyshot));
        // A critical kill raises the combo but has no count of its own, so the combo is 3 while
        // the sub-combos add up to 2.
        Assert.Equal(0, mgr.GetSubCombo(eAttacKind.critical));
        Assert.Equal(1f, mgr.GetComboTimeAmount());

        host.Step(150); // 2.5 s into the window: half of it is left
        Assert.Equal(0.5f, mgr.GetComboTimeAmount(), 3);
        host.Step(180); // 5.5 s after the last kill: the window closed
        Assert.Equal(0, mgr.GetCombo());
        Assert.Equal(0, mgr.GetSubCombo(eAttacKind.headshot));
        Assert.Equal(0, mgr.GetSubCombo(eAttacKind.bodyshot));
        mgr.ComboStart(eAttacKind.headshot);
        Assert.Equal(1, mgr.GetCombo());
        Assert.Equal(1, mgr.GetSubCombo(eAttacKind.headshot));
        // The run's count keeps every combo kill.
        Assert.Equal(runCombos + 4, CommonData.Instance.ComboNum);
    }

    [Fact]
    public void At_time_scale_zero_neither_the_clock_nor_the_combo_window_advances()
    {
        var (host, mgr) = Start();
        using var _ = host;
        mgr.SetTime(eTimetype.gametime, 10f);
        mgr.TimePause(eTimetype.gametime, false);
        mgr.ComboStart(eAttacKind.bodyshot);
        mgr.Paused = true;
        // At scale 1 these 600 steps would be 10 s, enough to use up the whole clock and close the
        // combo window.
        host.Step(600);
        Assert.Equal(10f, mgr.GetTime(eTimetype.gametime));
        Assert.Equal(1f, mgr.GetComboTimeAmount());
        Assert.Equal(1, mgr.GetCombo());
        mgr.Paused = false;
        host.Step(60);
        Assert.Equal(9f, mgr.GetTime(eTimetype.gametime), 3);
    }

    /// <summary>
    /// The range is 0.1 to 1. Writing 0 gives 0.1 and not a stop; it is Paused that brings the
    /// engine clock to zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.1f)]
    public void Time_scale_is_clamped_and_the_physics_step_follows(float written, float expected)
    {
        var (host, mgr) = Start();
        using var _ = host;
        float baseStep = mgr.InitFixedTimeStep;
        mgr.TimeScale = written;
        Assert.Equal(expected, mgr.TimeScale);
        Assert.Equal(expected, host.Engine.Clock.Scale);
        Assert.Equal(baseStep * expected, host.Engine.Clock.FixedStep, 6);
        // The scale cancels out: 1 / expected times baseStep * expected / 0.02 is baseStep / 0.02,
        // the same value for each row.
        Assert.Equal(1f / expected * (host.Engine.Clock.FixedStep / 0.02f), mgr.AdjustedTimeScale, 4);
    }

    [Fact]
    public void Pausing_twice_and_resuming_once_restores_the_scale_from_before_the_first_pause()
    {
        var (host, mgr) = Start();
        using var _ = host;
        mgr.TimeScale = 0.4f;
        mgr.Paused = true;
        // The second pause must not save the current scale of 0 as the one to restore, or resuming
        // would leave the game stopped.
        mgr.Paused = true;
        Assert.Equal(0f, host.Engine.Clock.Scale);
        mgr.Paused = false;
        Assert.False(mgr.Paused);
        Assert.Equal(0.4f, host.Engine.Clock.Scale);
        mgr.Paused = false;
        Assert.Equal(0.4f, host.Engine.Clock.Scale);
    }

    [Fact]
    public void A_fade_eases_the_scale_to_its_target_and_ends()
    {
        var (host, mgr) = Start();
        using var _ = host;
        mgr.FadeTimeScale(0.1f, 1f, 0.1f);
        Assert.Equal(0.1f, host.Engine.Clock.Scale, 3);
        var seen = new List<float>();
        // The cap of 600 steps turns a fade that never arrives into a failed assert instead of an
        // endless loop. The exact comparison also requires the fade to land on 1 and not just near
        // it.
        for (int i = 0; i < 600 && host.Engine.Clock.Scale != 1f; i++)
        {
            host.Step();
            seen.Add(host.Engine.Clock.Scale);
        }
        Assert.Equal(1f, host.Engine.Clock.Scale);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.True(seen.Count > 5);
        Assert.Equal(mgr.InitFixedTimeStep, host.Engine.Clock.FixedStep, 6);
    }

    [Fact]
    public void A_fade_to_a_target_out_of_range_ends_and_leaves_later_scales_alone()
    {
        var (host, mgr) = Start();
        using var _ = host;
        // The scale can never reach 3, so the fade has to finish at the clamped value of 1.
        mgr.FadeTimeScale(0.5f, 3f, 1f);
        host.Step(120);
        Assert.Equal(1f, mgr.TimeScale);
        mgr.TimeScale = 0.3f;
        // A fade that was still running would overwrite the 0.3 during these steps.
        host.Step(30);
        Assert.Equal(0.3f, mgr.TimeScale);
    }

    [Fact]
    public void Pausing_during_a_fade_keeps_the_game_paused()
    {
        var (host, mgr) = Start();
        using var _ = host;
        mgr.FadeTimeScale(0.1f, 1f, 0.05f);
        host.Step(3);
        float before = host.Engine.Clock.Scale;
        mgr.Paused = true;
        host.Step(60);
        Assert.Equal(0f, host.Engine.Clock.Scale);
        mgr.Paused = false;
        Assert.Equal(before, host.Engine.Clock.Scale);
        // Resuming does not take the fade up again: the scale stays at the value the pause caught.
        host.Step(60);
        Assert.Equal(before, host.Engine.Clock.Scale);
    }
}
