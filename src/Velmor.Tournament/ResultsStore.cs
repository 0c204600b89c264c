using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmor.Engine.Diagnostics;

namespace Velmor.Tournament;

/// <summary>
/// Keeps match results in a small SQLite file, its layout numbered by the database's user version.
/// Files of an older layout this build knows are migrated in place. A file that is not a readable
/// results database, or holds tables of a layout this build does not know, is moved aside (never
/// deleted) and a fresh one is started, with a warning naming both files.
/// </summary>
public sealed class ResultsStore : IDisposable
{
    /// <summary>The layout this build writes (the database's user version).</summary>
    public const int SchemaVersion = 2;

    /// <summary>The results columns of layouts 0 and 1, before matches had a mode.</summary>
    private const string ResultsBeforeModes = "id,match_id,seed,score,stages,finished_utc,aborted";

    /// <summary>The columns of each table of the current layout, in order.</summary>
    private static readonly (string Table, string Columns)[] Layout =
    [
        ("meta", "key,value"),
        ("results", ResultsBeforeModes + ",mode"),
    ];

    /// <summary>How the mode column spells each match mode.</summary>
    private const string InfiniteText = "infinite", BattleText = "battle";

    private readonly SqliteConnection _connection;
    public string? Path { get; }

    private ResultsStore(SqliteConnection connection, string? path)
    {
        _connection = connection;
        Path = path;
    }

    /// <summary>Opens (or creates) the store; null keeps results in memory for this run only.</summary>
    public static ResultsStore Open(string? path)
    {
        if (path == null) return new ResultsStore(OpenAndPrepare("Data Source=:memory:"), null);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            return new ResultsStore(OpenAndPrepare(ConnectionString(path)), path);
        }
        catch (SqliteException e)
        {
            return StartFresh(path, "corrupt", $"is unreadable ({e.SqliteErrorCode}: {e.Message.Trim()})");
        }
        catch (UnknownLayoutException e)
        {
            return StartFresh(path, "unknown", $"has a layout this build does not know ({e.Message})");
        }
    }

    /// <summary>Moves the file at <paramref name="path"/> aside (kept, never deleted) and starts a fresh store there.</summary>
    private static ResultsStore StartFresh(string path, string why, string problem)
    {
        var aside = AsideName(path, why);
        SqliteConnection.ClearAllPools();
        File.Move(path, aside);
        Log.Warning($"Tournament - results database '{path}' {problem}; kept it as '{aside}' and started a fresh one");
        return new ResultsStore(OpenAndPrepare(ConnectionString(path)), path);
    }

    private static string ConnectionString(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();

    private static string AsideName(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.{why}-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.{why}-{stamp}-{i}";
        return aside;
    }

    /// <summary>The database holds tables, but not of a layout this build knows.</summary>
    private sealed class UnknownLayoutException(string message) : Exception(message);

    private static SqliteConnection OpenAndPrepare(string connectionString)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new SqliteException($"integrity check failed: {verdict}", 11);
            }
            Migrate(c);
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"""
                CREATE TABLE IF NOT EXISTS results (
                    id INTEGER PRIMARY KEY,
                    match_id INTEGER NOT NULL,
                    seed TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    stages INTEGER NOT NULL,
                    finished_utc TEXT NOT NULL,
                    aborted INTEGER NOT NULL,
                    mode TEXT NOT NULL DEFAULT 'infinite' CHECK (mode IN ('infinite', 'battle'))
                );
                CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                PRAGMA user_version = {SchemaVersion};
                """;
            cmd.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Brings a database of a known older layout up to the current one; an empty database is left
    /// for the caller to create. Layouts: version 0, the first files (no user version, the same
    /// tables as version 1); version 1, results without a mode (its rows were all infinite
    /// challenges); version 2, results with their mode. Anything else is an <see cref="UnknownLayoutException"/>.
    /// </summary>
    private static void Migrate(SqliteConnection c)
    {
        int version = (int)Scalar<long>(c, "PRAGMA user_version");
        var tables = Tables(c);
        if (tables.Count == 0) return;
        if (version > SchemaVersion) throw new UnknownLayoutException($"layout version {version}, newer than {SchemaVersion}");
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (table, columns) in Layout) expected[table] = columns;
        if (version < 2) expected["results"] = ResultsBeforeModes;
        foreach (var (table, columns) in tables)
        {
            if (!expected.TryGetValue(table, out var want)) throw new UnknownLayoutException($"unknown table '{table}'");
            if (columns != want) throw new UnknownLayoutException($"table '{table}' has columns ({columns}), expected ({want})");
        }
        if (!tables.ContainsKey("results")) throw new UnknownLayoutException("no 'results' table");
        if (version == SchemaVersion) return;
        // Version 0 has the version 1 tables; version 1 gains the mode column, every older row an
        // infinite challenge. The column and the new version are written in one transaction, so an
        // interrupted migration leaves the file as it was.
        using (var tx = c.BeginTransaction())
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = $"""
                ALTER TABLE results ADD COLUMN mode TEXT NOT NULL DEFAULT '{InfiniteText}' CHECK (mode IN ('{InfiniteText}', '{BattleText}'));
                PRAGMA user_version = {SchemaVersion};
                """;
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        Log.Info($"Tournament - results database migrated from layout {version} to {SchemaVersion}");
    }

    private static T Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (T)cmd.ExecuteScalar()!;
    }

    /// <summary>Every user table with its column names in order ("a,b,c").</summary>
    private static Dictionary<string, string> Tables(SqliteConnection c)
    {
        var names = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) names.Add(reader.GetString(0));
        }
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var columns = new List<string>();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid";
            cmd.Parameters.AddWithValue("$t", name);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
            tables[name] = string.Join(",", columns);
        }
        return tables;
    }

    public void Add(MatchResult r)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "INSERT INTO results (match_id, seed, score, stages, finished_utc, aborted, mode) VALUES ($m, $seed, $score, $stages, $at, $ab, $mode)";
        cmd.Parameters.AddWithValue("$m", r.MatchId);
        cmd.Parameters.AddWithValue("$seed", r.Seed.ToString(CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$score", r.Score);
        cmd.Parameters.AddWithValue("$stages", r.StagesCleared);
        cmd.Parameters.AddWithValue("$at", r.FinishedUtc.ToString("o", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$ab", r.Aborted ? 1 : 0);
        cmd.Parameters.AddWithValue("$mode", r.Mode == MatchMode.Battle ? BattleText : InfiniteText);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The most recent results first.</summary>
    public List<MatchResult> Recent(int count)
    {
        var list = new List<MatchResult>();
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT match_id, seed, score, stages, finished_utc, aborted, mode FROM results ORDER BY id DESC LIMIT $n";
        cmd.Parameters.AddWithValue("$n", count);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            list.Add(new MatchResult(
                reader.GetInt64(0),
                ulong.Parse(reader.GetString(1), CultureInfo.InvariantCulture),
                reader.GetInt32(2),
                reader.GetInt32(3),
                DateTime.Parse(reader.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                reader.GetInt32(5) != 0,
                reader.GetString(6) == BattleText ? MatchMode.Battle : MatchMode.InfiniteChallenge));
        }
        return list;
    }

    /// <summary>Next match number, kept in the store so numbers keep growing across runs.</summary>
    public long NextMatchId()
    {
        using var tx = _connection.BeginTransaction();
        long next = 1;
        using (var read = _connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT value FROM meta WHERE key = 'next_match'";
            if (read.ExecuteScalar() is string s && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) next = v;
        }
        using (var write = _connection.CreateCommand())
        {
            write.Transaction = tx;
            write.CommandText = "INSERT INTO meta (key, value) VALUES ('next_match', $v) ON CONFLICT(key) DO UPDATE SET value = $v";
            write.Parameters.AddWithValue("$v", (next + 1).ToString(CultureInfo.InvariantCulture));
            write.ExecuteNonQuery();
        }
        tx.Commit();
        return next;
    }

    public void Dispose() => _connection.Dispose();
}
