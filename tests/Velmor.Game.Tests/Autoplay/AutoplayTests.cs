/*
 * Runs the autoplay bot in a headless game and checks its results, its limits and its side
 * effects. The match tests register AutoplayOptions before the start, step the host until the
 * director is done, then read its summaries, the log and the engine's quit or failure state. The
 * turning test wraps the bot in a command source that records its output for later checking. The
 * last test plays the same seeded game with and without a bot and compares what both leave behind.
 */
using System.Numerics;
using Velmor.Autoplay;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Mobs;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.Autoplay;

/// <summary>The autoplay bot playing whole matches headless, and what it may not touch.</summary>
public sealed class AutoplayTests
{
    [Fact]
    public void With_a_fixed_seed_the_bot_clears_stage_1_prints_its_line_and_quits()
    {
        using var game = new GameHarness(seed: 7, userFolder: false, services: e =>
        {
            // The engine's generator is seeded as well as the harness, so neither source of chance
            // varies between runs.
            e.Random = new Rng(7);
            e.SetService(new AutoplayOptions { Matches = 1 });
        });
        Assert.True(AutoplayOptions.IsOn(game.Engine));
        Assert.True(game.RunToGame(), game.LogText());
        var director = AutoplayDirector.Instance;
        // The limit is counted in frames: 60 * 60 * 12 is 43,200, or twelve minutes of game time
        // at 60 frames a second.
        Assert.True(game.Host.RunUntil(() => director.Done, 60 * 60 * 12), game.LogText());

        var summary = Assert.Single(director.Summaries);
        Assert.Equal(7ul, summary.Seed);
        Assert.True(summary.Stages >= 1, summary.Line());
        // Stage 1 brings six enemies; all of them fell to the bot's shots before it could clear.
        Assert.True(summary.Kills >= 6, summary.Line());
        Assert.Contains(game.Log.Entries, e => e.Text == summary.Line());
        // The pattern demands a score that does not start with zero, at most three stages and at
        // most one death. It leaves the kind of ending open, because clearing stage 1 does not
        // decide how the match finishes.
        Assert.Matches(@"^Autoplay - seed 7 - score [1-9][\d,]* - stages [1-3] - kills \d+ - deaths [01] - frames [\d,]+ - end (timeover|playerdeath|clear)$", summary.Line());
        // The tournament has the same final score the line shows.
        Assert.Equal(summary.Score, PlatformMgr.Instance.Service!.LastResult!.Score);
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void A_battle_is_played_to_the_avatars_death_without_a_result_popup()
    {
        using var game = new GameHarness(seed: 7, userFolder: false, services: e =>
        {
            e.Random = new Rng(7);
            e.SetService(new AutoplayOptions { Matches = 1 });
        });
        // The mode must be set before RunToGame, which carries the game through to the match that
        // uses it.
        game.Options.AutoMatchMode = Velmor.Tournament.MatchMode.Battle;
        Assert.True(game.RunToGame(), game.LogText());
        var director = AutoplayDirector.Instance;
        Assert.True(game.Host.RunUntil(() => director.Done, 60 * 60 * 10), game.LogText());

        var summary = Assert.Single(director.Summaries);
        // A battle has no stages to clear, so its one death is the ending and the stage count
        // stays at 0.
        Assert.Equal(("playerdeath", 1, 0), (summary.End, summary.Deaths, summary.Stages));
        Assert.True(summary.Kills > 0, summary.Line());
        Assert.Equal(summary.Score, PlatformMgr.Instance.Service!.LastResult!.Score);
    }

    [Fact]
    public void A_match_aborted_because_its_stage_did_not_load_fails_the_run()
    {
        using var content = new ContentFolder();
        // The bundle has to be gone before the harness starts on this folder, so that the stage
        // load fails.
        content.Delete("streaming/Desktop/world_yard");
        using var game = new GameHarness(content.Root, seed: 7, userFolder: false, services: e => e.SetService(new AutoplayOptions { Matches = 1 }));
        // Play is never reached here, so the test stops at the intro and sends the tournament
        // event itself instead of using RunToGame.
        Assert.True(game.RunUntilScene(Velmor.Scene.SceneID.INTRO), game.LogText());
        Velmor.Scene.SceneMgr.Instance.SendSceneEvent(Velmor.Scene.SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
        var director = AutoplayDirector.Instance;
        Assert.True(game.Host.RunUntil(() => director.Done, 1800), game.LogText());

        Assert.Equal(AutoplayDirector.Aborted, Assert.Single(director.Summaries).End);
        Assert.Equal("Autoplay - 1 of 1 matches were aborted before their run ended", game.Engine.Failure);
        // An aborted run must end through Failure; a quit request as well would make it look like
        // a completed run.
        Assert.False(game.Engine.QuitRequested);
    }

    /// <summary>Watches the bot's commands frame by frame on their way to the game.</summary>
    private sealed class Watched(AutoplayBot bot) : IPlayerCommandSource
    {
        /// <summary>
        /// One entry for each Produce call. The zoom is kept because the turn made from the same
        /// pixels depends on it.
        /// </summary>
        public readonly List<(double Time, PlayerCommands Commands, eZoomType Zoom)> Frames = new();

        public void Produce(ref PlayerCommands commands)
        {
            // The bot has to fill the commands first; recording before this call would store the
            // input it was given, not its answer.
            bot.Produce(ref commands);
            Frames.Add((Time.Now, commands, InputMgr.Instance.ZoomType));
        }
    }

    [Fact]
    public void The_bot_turns_no_faster_than_300_degrees_a_second_and_fires_only_after_its_reaction_time()
    {
        var bot = new AutoplayBot();
        var watched = new Watched(bot);
        using var game = new GameHarness(seed: 11, userFolder: false, services: e => e.SetService<IPlayerCommandSource>(watched));
        Assert.True(game.RunToGame(), game.LogText());
        // The match begins only once the game is in play, with a fixed seed so the bot's choices
        // repeat.
        bot.BeginMatch(11);
        var eyes = new AutoplayEyes();
        double firstSeen = double.NaN;
        // 60 * 40 is 2,400 frames, forty seconds in which an enemy must appear and be shot at.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            game.Step();
            var cams = Velmor.VCamera.CameraMgr.Instance;
            // Separate eyes look from the active camera after each step, and the NaN test keeps
            // only the first sighting. A frame without an active camera is passed over.
            if (double.IsNaN(firstSeen) && cams.GetActiveCameraComponent() is { } camera
                && eyes.Look(camera, cams.GetActiveCameraObj()!.Transform.Position) > 0)
                firstSeen = Time.Now;
        }
        Assert.False(double.IsNaN(firstSeen), "no enemy came into sight");

        var command = InputMgr.Instance.GetCurrentInput()!;
        // Allowed turns are worked out per frame of 1/60 s: 300 degrees a second gives 5 degrees a
        // frame, and the slow look-around of 75 gives 1.25.
        float dt = 1f / 60f;
        int fires = 0;
        double firstFire = double.NaN;
        foreach (var (time, c, zoom) in watched.Frames)
        {
            // The turn the game makes of these pixels, in degrees.
            var turn = command.TurnInput(c.Look, zoom) * Velmor.VCamera.PersonCamera.TurnPerUnit;
            // The length covers both axes together, so a diagonal turn cannot exceed the limit
            // either. The small margin absorbs float rounding.
            Assert.True(turn.Length() <= AutoplayBot.MaxTurnSpeed * dt + 1e-3f, $"{turn.Length() / dt:0} degrees a second at {time:0.00} s");
            // Until its reaction time has passed it goes on looking around slowly, not at the enemy.
            if (time >= firstSeen && time < firstSeen + AutoplayBot.ReactionMin - dt)
                Assert.True(turn.Length() <= 75f * dt, $"turned {turn.Length() / dt:0} degrees a second {time - firstSeen:0.000} s after the first enemy showed");
            if (!c.FirePress) continue;
            fires++;
            if (double.IsNaN(firstFire)) firstFire = time;
        }
        // This must hold before the reaction check: with no shot firstFire stays NaN, and that
        // comparison would fail with a misleading message.
        Assert.True(fires > 0, "the bot never fired");
        // Its reaction: at least 250 ms from the first sight of an enemy (this frame's sight, seen a frame later here).
        Assert.True(firstFire - firstSeen >= AutoplayBot.ReactionMin - 2 * dt, $"fired {firstFire - firstSeen:0.000} s after the first enemy showed");
    }

    [Fact]
    public void The_summary_lines_group_thousands_and_add_up_in_the_total()
    {
        // The totals are plain sums: 12,340 + 990 = 13,330 points, 41 + 3 = 44 kills and 21,600 +
        // 11,000 = 32,600 frames.
        var a = new AutoplaySummary(7, 12340, 2, 41, 1, 21600, "timeover");
        var b = new AutoplaySummary(8, 990, 0, 3, 1, 11000, "playerdeath");
        Assert.Equal("Autoplay - seed 7 - score 12,340 - stages 2 - kills 41 - deaths 1 - frames 21,600 - end timeover", a.Line());
        Assert.Equal("Autoplay total - matches 2 - score 13,330 - stages 2 - kills 44 - deaths 2 - frames 32,600", AutoplaySummary.TotalLine([a, b]));
    }

    /// <summary>
    /// Two games on one seed, the enemies arriving and the avatar left alone; in the second the bot
    /// looks and makes up its mind every frame (its commands go nowhere). Both games must have drawn
    /// exactly as much from the shared source and the engine's generator, and stand the same.
    /// </summary>
    [Fact]
    public void The_bots_sight_and_choices_draw_on_neither_shared_source_and_change_nothing()
    {
        var plain = Play(withBot: false);
        var watched = Play(withBot: true);
        Assert.Equal(plain.Shared, watched.Shared);
        Assert.Equal(plain.Engine, watched.Engine);
        Assert.Equal(plain.Mobs, watched.Mobs);
        // Equal games would also result from a bot that never had anything to react to, so at
        // least one sighting is required.
        Assert.True(watched.Seen > 0, "the bot saw no enemy, so the test proves nothing");
    }

    /// <summary>
    /// Plays 900 frames and returns a fingerprint of the game: the next value from each generator,
    /// the mobs' ids and positions, and the number of sightings. One extra draw during play would
    /// shift the generators and so change the next value.
    /// </summary>
    private static (float Shared, int Engine, string Mobs, int Seen) Play(bool withBot)
    {
        using var game = new GameHarness(seed: 3, userFolder: false, services: e => e.Random = new Rng(3));
        Assert.True(game.RunToGame(), game.LogText());
        var bot = new AutoplayBot();
        bot.BeginMatch(3);
        var eyes = new AutoplayEyes();
        int seen = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            game.Step();
            if (!withBot) continue;
            // The bot writes into a throwaway object, so its decisions are made in full but never
            // steer the avatar.
            var scratch = new PlayerCommands();
            bot.Produce(ref scratch);
            var cams = Velmor.VCamera.CameraMgr.Instance;
            if (cams.GetActiveCameraComponent() is { } camera) seen += eyes.Look(camera, cams.GetActiveCameraObj()!.Transform.Position);
        }
        var mobs = MobMgr.Instance;
        var where = new List<string>();
        for (int i = 0; i < mobs.GetMobCount(); i++)
        {
            var p = mobs.GetMobAt(i)!.Transform!.Position;
            where.Add($"{mobs.GetMobAt(i)!.ID}@{p.X:0.0000},{p.Y:0.0000},{p.Z:0.0000}");
        }
        // With no mobs both position strings would be empty and would match without proving
        // anything.
        Assert.NotEmpty(where);
        // The draws come last, after all stepping, so they show where each generator stood at the
        // end of play.
        return (PlatformMgr.RandomRange(0f, 1f), Rng.Current.Int(0, int.MaxValue), string.Join(" ", where), seen);
    }
}
