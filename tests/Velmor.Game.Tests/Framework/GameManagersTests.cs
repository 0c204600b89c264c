/*
 * Proves that managers and class registrations stay with the engine or thread that made them, and
 * that shutdown does not bring managers back. The first test drives two whole games in lockstep
 * through a shared barrier, each thread writing its findings to its own slot, and asserts on the
 * test thread after both have joined. The second changes a class table here and reads it from
 * another thread. The third removes two managers, shuts the engine down and searches the log
 * written from that point on.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.UI;
using Velmor.VTime;
using Xunit;

namespace Velmor.Game.Tests.Framework;

/// <summary>Managers belong to the engine that runs them, and the game's stop paths never make one.</summary>
public class GameManagersTests
{
    private sealed class Side
    {
        public SceneMgr? Scenes;
        /// <summary>
        /// Starts as true so that a thread that never reaches its look at the clock manager fails
        /// the final check.
        /// </summary>
        public bool SawOtherTimeMgr = true;
        public bool ReachedGame;
        public string Log = "";
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_keep_their_own_managers_and_both_reach_their_game_scene()
    {
        using var barrier = new Barrier(2);
        var sides = new[] { new Side(), new Side() };
        var errors = new Exception?[2];

        void Play(int me)
        {
            var side = sides[me];
            try
            {
                using var game = new GameHarness(autoMatch: true, seed: (ulong)(7 + me));
                Assert.True(game.RunUntilScene(SceneID.INTRO), game.LogText());
                side.Scenes = SceneMgr.Instance;
                // Three meetings order the steps: both games stand in the intro, then thread 0 has
                // made its clock manager, then thread 1 has looked. Without the last, thread 0
                // could move on while the look is pending.
                barrier.SignalAndWait();
                // The first game makes its clock manager before any game scene exists...
                if (me == 0) Assert.NotNull(TimeMgr.Instance);
                barrier.SignalAndWait();
                // ...and the second does not see it.
                if (me == 1) side.SawOtherTimeMgr = TimeMgr.HasInstance;
                barrier.SignalAndWait();
                SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
                side.ReachedGame = game.RunUntilScene(SceneID.GAME);
                side.Log = game.LogText();
            }
            catch (Exception e)
            {
                errors[me] = e;
                // A thread that failed leaves the barrier, or the other would wait for it forever
                // and the joins would never return.
                barrier.RemoveParticipant();
            }
        }

        var threads = new[] { new Thread(() => Play(0)), new Thread(() => Play(1)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        foreach (var e in errors) if (e != null) throw new Xunit.Sdk.XunitException(e.ToString());
        Assert.NotNull(sides[0].Scenes);
        Assert.NotNull(sides[1].Scenes);
        Assert.NotSame(sides[0].Scenes, sides[1].Scenes);
        Assert.False(sides[1].SawOtherTimeMgr);
        Assert.True(sides[0].ReachedGame, sides[0].Log);
        Assert.True(sides[1].ReachedGame, sides[1].Log);
    }

    [Fact]
    public void A_class_swapped_for_a_stand_in_on_one_thread_is_made_as_registered_on_another()
    {
        var classes = new Velmor.Misc.ClassFactories<object>([new("Shown", static () => "shipped"), new("Gone", static () => "kept")]);
        classes.Register("Shown", static () => "stand-in");
        Assert.True(classes.Unregister("Gone"));
        Assert.False(classes.Unregister("Gone"));
        object? elsewhere = null, gone = null;
        var other = new Thread(() => { elsewhere = classes.Create("Shown"); gone = classes.Create("Gone"); });
        other.Start();
        other.Join();
        Assert.Equal("stand-in", classes.Create("Shown"));
        Assert.Null(classes.Create("Gone"));
        Assert.Equal("shipped", elsewhere);
        Assert.Equal("kept", gone);
    }

    [Fact]
    public void Stopping_the_game_after_its_mode_and_interface_managers_are_gone_makes_no_manager_anew()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame(), game.LogText());
        // As when teardown took them first: the scene's stop paths must find them absent.
        SceneObject.Destroy(GameModeMgr.Root!);
        SceneObject.Destroy(UIMgr.Root!);
        game.Step();
        // Taken after the step, so creations logged on the way to the game scene are left out of
        // the search.
        int mark = game.Log.Entries.Count;
        GameBoot.Shutdown(game.Host.Engine);
        Assert.False(GameModeMgr.HasInstance);
        Assert.False(UIMgr.HasInstance);
        Assert.DoesNotContain(game.Log.Entries.Skip(mark), e => e.Text.EndsWith(" created on first use", StringComparison.Ordinal));
    }
}
