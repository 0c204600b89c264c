/*
 * Checks the tournament service from launching a match to storing its result, including what
 * happens to result databases it cannot use. A test makes a headless host and a service, launches
 * it with a callback receiver or opens a prepared database, and reads the service's state and the
 * host's log. Begin and exit callbacks are delivered by Tick on a later frame, so a test that
 * expects them must step the host and tick the service. Tests that store results share one
 * database path inside a temporary folder belonging to the test instance; the others give no path.
 */
using Velmor.Engine.Hosting;
using Velmor.Tournament;
using Xunit;

namespace Velmor.Tournament.Tests;

public sealed class TournamentServiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-tour-").FullName;
    private string Db => Path.Combine(_dir, "tournament.db");
    /// <summary>
    /// Pooled SQLite connections can keep the database file open after the service is disposed,
    /// which would make deleting the folder fail on Windows.
    /// </summary>
    public void Dispose() { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(_dir, true); }

    private sealed class Receiver : IMatchCallbacks
    {
        public List<string> Calls = new();
        /// <summary>
        /// Recording the frame number lets a test check when a callback came as well as that it
        /// came.
        /// </summary>
        public void OnMatchWillBegin(MatchInfo m) => Calls.Add($"begin@{Velmor.Engine.Time.Frame}");
        public void OnTournamentWillExit() => Calls.Add($"exit@{Velmor.Engine.Time.Frame}");
    }

    [Fact]
    public void A_match_begins_on_the_next_frame_and_its_final_report_is_stored_and_shown()
    {
        using var host = new HeadlessHost();
        using var service = new TournamentService(new TournamentOptions { DatabasePath = Db, Seed = 42 });
        var rx = new Receiver();
        host.Step();
        service.Launch(rx);
        Assert.Equal(TournamentScreenKind.Main, service.Screen);
        service.PlayMatch();
        Assert.True(service.IsMatchInProgress);
        // The host has not stepped since PlayMatch, so this tick must hold the callback back
        // although the match already counts as in progress.
        service.Tick();
        Assert.Empty(rx.Calls); // not in the frame of the click
        host.Step(); service.Tick();
        Assert.Equal(new[] { "begin@2" }, rx.Calls);

        service.UpdatePlayersCurrentScore(300);
        Assert.Equal(300, service.CurrentScore);
        Assert.True(service.ReportFinalScore(450, new MatchStats(2)));
        Assert.False(service.IsMatchInProgress);
        Assert.Equal(TournamentScreenKind.Results, service.Screen);
        var r = Assert.Single(service.RecentResults);
        // The seed from the options is stored with the result, so the random sequence of a match
        // can be drawn again later.
        Assert.Equal((450, 2, 42UL, false), (r.Score, r.StagesCleared, r.Seed, r.Aborted));

        service.ExitTournament();
        host.Step(); service.Tick();
        Assert.Equal("exit@3", rx.Calls[^1]);
    }

    [Fact]
    public void Scores_outside_a_match_and_second_reports_are_refused_and_logged()
    {
        using var host = new HeadlessHost();
        using var service = new TournamentService(new TournamentOptions { AutoMatch = true });
        var rx = new Receiver();
        service.UpdatePlayersCurrentScore(5);
        // Refused because nothing has been launched yet. The two later refusals have another
        // cause: their match was already reported or aborted.
        Assert.False(service.ReportFinalScore(5));
        Assert.Contains(host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning), t => t.Contains("no match in progress"));
        service.Launch(rx);                  // auto-match begins at once
        Assert.True(service.IsMatchInProgress);
        Assert.True(service.ReportFinalScore(10));
        Assert.False(service.ReportFinalScore(20));
        Assert.Contains(host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning), t => t.Contains("already reported or aborted"));
        service.PlayMatch();
        service.AbortMatch();
        Assert.False(service.ReportFinalScore(30));
        // Results are listed newest first, so the aborted match comes before the one that scored
        // 10. The refused scores 5, 20 and 30 leave no entry.
        Assert.True(service.RecentResults[0].Aborted);
        Assert.Equal(10, service.RecentResults[1].Score);
    }

    [Fact]
    public void Results_survive_a_restart_and_a_corrupt_file_is_moved_aside()
    {
        using (var host = new HeadlessHost())
        using (var s = new TournamentService(new TournamentOptions { DatabasePath = Db, AutoMatch = true }))
        {
            s.Launch(new Receiver());
            s.ReportFinalScore(77);
        }
        using (var host = new HeadlessHost())
        using (var s = new TournamentService(new TournamentOptions { DatabasePath = Db }))
            Assert.Equal(77, Assert.Single(s.RecentResults).Score);

        // Releases any pooled connection to the file before its content is overwritten.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.WriteAllText(Db, "this is not a database, just some words that fill the header page...");
        using (var host = new HeadlessHost())
        using (var s = new TournamentService(new TournamentOptions { DatabasePath = Db }))
        {
            Assert.Empty(s.RecentResults);
            var warn = Assert.Single(host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning));
            Assert.Contains(Db, warn);
            // The damaged file is renamed and not deleted: the copy must still hold the text
            // written above, while the service starts with no results.
            var aside = Directory.GetFiles(_dir, "tournament.db.corrupt-*");
            Assert.Single(aside);
            Assert.StartsWith("this is not a database", File.ReadAllText(aside[0]));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_shared_random_sequence()
    {
        using var host = new HeadlessHost();
        float[] Draw()
        {
            // Each draw uses a new service, so equal sequences can come only from the seed and not
            // from state carried over.
            using var s = new TournamentService(new TournamentOptions { Seed = 1234, AutoMatch = true });
            s.Launch(new Receiver());
            return Enumerable.Range(0, 8).Select(_ => s.SharedRandomValue()).ToArray();
        }
        var a = Draw();
        Assert.Equal(a, Draw());
        // 0.99999994 is the largest float below 1, so the values lie in a range that includes 0
        // and leaves out 1.
        Assert.All(a, v => Assert.InRange(v, 0f, 0.99999994f));
        var other = new SharedRandom(1235);
        Assert.NotEqual(a[0], other.NextValue());
    }

    private void Sql(string sql)
    {
        // Without pooling the file is let go as soon as the connection is disposed, so the service
        // can then open it or move it aside.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The layout before modes existed: one finished match, and a next_match of 2 for the match
    /// that follows. A constant, so that the attributes below can append a version stamp to it.
    /// </summary>
    private const string FirstLayout = """
        CREATE TABLE results (id INTEGER PRIMARY KEY, match_id INTEGER NOT NULL, seed TEXT NOT NULL, score INTEGER NOT NULL,
            stages INTEGER NOT NULL, finished_utc TEXT NOT NULL, aborted INTEGER NOT NULL);
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        INSERT INTO results (match_id, seed, score, stages, finished_utc, aborted) VALUES (1, '5', 640, 3, '2026-01-02T03:04:05.0000000Z', 0);
        INSERT INTO meta VALUES ('next_match', '2');
        """;

    [Theory]
    // A foreign layout, and a file of a newer build's layout: kept aside, a fresh store takes the result.
    [InlineData("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 5);", "unknown table 'scores'")]
    [InlineData("CREATE TABLE results (id INTEGER PRIMARY KEY, player TEXT, points INTEGER);", "table 'results' has columns (id,player,points)")]
    [InlineData(FirstLayout + "PRAGMA user_version = 9;", "layout version 9, newer than 2")]
    // A file that says it has modes but lacks the column.
    [InlineData(FirstLayout + "PRAGMA user_version = 2;", "table 'results' has columns (id,match_id,seed,score,stages,finished_utc,aborted)")]
    public void A_database_of_an_unknown_layout_is_kept_aside_and_the_run_stores_into_a_fresh_one(string sql, string why)
    {
        // The file must exist before the service is made, because the layout is checked and the
        // file moved aside on opening.
        Sql(sql);
        using (var host = new HeadlessHost())
        using (var s = new TournamentService(new TournamentOptions { DatabasePath = Db, AutoMatch = true }))
        {
            var warn = Assert.Single(host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning));
            var aside = Assert.Single(Directory.GetFiles(_dir, "tournament.db.unknown-*"));
            Assert.Contains(why, warn);
            Assert.Contains($"'{Db}'", warn);
            Assert.Contains($"'{aside}'", warn);
            // Setting a file aside is a warning only, since the service goes on with a new
            // database.
            Assert.Empty(host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Error));
            s.Launch(new Receiver());
            Assert.True(s.ReportFinalScore(120));
        }
        // A second opening shows that the replacement was stored in the current layout: its result
        // is read back and nothing is reported.
        using (var host = new HeadlessHost())
        using (var s = new TournamentService(new TournamentOptions { DatabasePath = Db }))
        {
            Assert.Equal(120, Assert.Single(s.RecentResults).Score);
            Assert.Empty(host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning));
        }
    }

    [Theory]
    // The first files had no layout version; layout 1 had no mode column. Both read as infinite challenges.
    [InlineData("", 0)]
    [InlineData("PRAGMA user_version = 1;", 1)]
    public void A_database_of_an_earlier_layout_is_migrated_in_place_with_its_results_as_infinite_challenges(string stamp, int version)
    {
        // SQLite keeps user_version at 0 until it is set, which is how a file without a stamp
        // comes to be layout 0.
        Sql(FirstLayout + stamp);
        using var host = new HeadlessHost();
        using (var s = new TournamentService(new TournamentOptions { DatabasePath = Db, AutoMatch = true, AutoMatchMode = MatchMode.Battle }))
        {
            Assert.True(host.Log.Contains(Velmor.Engine.Diagnostics.LogLevel.Info, $"Tournament - results database migrated from layout {version} to 2"));
            var old = Assert.Single(s.RecentResults);
            Assert.Equal((640, 3, MatchMode.InfiniteChallenge), (old.Score, old.StagesCleared, old.Mode));
            s.Launch(new Receiver());
            // Match number 2 comes from the next_match value in the old file, so numbering goes on
            // after a migration and does not start again at 1.
            Assert.Equal((2L, MatchMode.Battle), (s.CurrentMatch!.MatchId, s.CurrentMatch.Mode));
            Assert.Equal("Battle", s.GetMatchRules().Name);
            s.ReportFinalScore(90);
        }
        // Copies set aside are named after the database with a dashed suffix, so no match here
        // means the file was migrated where it lay.
        Assert.Empty(Directory.GetFiles(_dir, "tournament.db.*-*"));
        using var again = new TournamentService(new TournamentOptions { DatabasePath = Db });
        Assert.Equal([(90, MatchMode.Battle), (640, MatchMode.InfiniteChallenge)], again.RecentResults.Select(r => (r.Score, r.Mode)));
        // Both services log to the same host, so a single entry shows that the second opening
        // found nothing left to migrate.
        Assert.Single(host.Log.Entries, e => e.Text.Contains("migrated", StringComparison.Ordinal));
    }

    [Fact]
    public void An_abort_with_a_notice_records_the_match_and_shows_the_notice_on_the_main_screen()
    {
        using var host = new HeadlessHost();
        using var s = new TournamentService(new TournamentOptions { AutoMatch = true });
        s.Launch(new Receiver());
        Assert.Equal(TournamentScreenKind.Hidden, s.Screen);
        s.AbortMatch("This stage could not be loaded: world 'w' of bundle 'b' did not load");
        // An abort with a notice leads to the main screen, where the notice is shown, and not to
        // the results screen that a final report opens.
        Assert.Equal(TournamentScreenKind.Main, s.Screen);
        Assert.Equal("This stage could not be loaded: world 'w' of bundle 'b' did not load", s.Notice);
        Assert.True(Assert.Single(s.RecentResults).Aborted);
        // Starting another match clears the notice, so an old failure is not shown beside a new
        // match.
        s.PlayMatch();
        Assert.Null(s.Notice);
    }
}
