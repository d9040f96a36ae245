/*
 * Keeps playtest events in a SQLite table and answers the counts and lists the pages need. The
 * constructor creates the folder, the file and the table, so the other methods can count on them.
 * Each public query or insert opens its own connection and disposes it at the end; the instance
 * holds only the path and the connection string. Queries that take a filter let
 * PlaytestFilter.Where write the condition and bind its values on the same command. Times and days
 * are stored as fixed-width UTC text, and sorting and grouping depend on that format.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace LiveOps.Playtest;

/// <summary>Which events a page looks at: one app version and/or one A/B test name (empty: all).</summary>
public sealed record PlaytestFilter(string Version = "", string TestName = "")
{
    /// <summary>
    /// Does two things at once: it returns the clause and adds the matching parameters to cmd, so
    /// the text must run on that same command. With Version "1.2" and an extra condition the result
    /// is " WHERE version = $version AND " plus the extra. The extra goes in as SQL text, so pass
    /// constant conditions, not values.
    /// </summary>
    internal string Where(SqliteCommand cmd, string? extra = null)
    {
        var parts = new List<string>();
        if (Version.Length > 0) { parts.Add("version = $version"); cmd.Parameters.AddWithValue("$version", Version); }
        if (TestName.Length > 0) { parts.Add("test_name = $test"); cmd.Parameters.AddWithValue("$test", TestName); }
        if (extra is not null) parts.Add(extra);
        return parts.Count == 0 ? "" : " WHERE " + string.Join(" AND ", parts);
    }
}

/// <summary>One stored event, as the funnel reads it.</summary>
public readonly record struct StoredEvent(string Install, string Session, DateTime TimeUtc, string Name, int? StageNo, string GameMode);

/// <summary>
/// The playtest events in one SQLite file in the server's data folder. Every event is stored once by its id: a batch
/// sent again (the game did not hear the answer) adds nothing. Values from requests only ever travel as parameters.
/// </summary>
public sealed class PlaytestStore
{
    private readonly string _connection;

    public PlaytestStore(string file)
    {
        // Made absolute so that a later change of the working directory does not move the
        // database.
        File = Path.GetFullPath(file);
        // SQLite creates a missing file but not a missing folder, so this must come before the
        // first Open.
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        _connection = new SqliteConnectionStringBuilder { DataSource = File, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var c = Open();
        // With write-ahead logging, readers can go on while a batch is being written. The mode is
        // kept in the file, so later connections need not set it.
        Exec(c, "PRAGMA journal_mode=WAL;");
        // Runs at every start and leaves an existing table alone, so a column added here does not
        // reach a file that already has the table. The primary key on id is what makes a repeated
        // event detectable, and the index follows the sort order of FunnelEvents.
        Exec(c, """
            CREATE TABLE IF NOT EXISTS events (
              id TEXT PRIMARY KEY,
              install TEXT NOT NULL,
              session TEXT NOT NULL,
              time TEXT NOT NULL,
              day TEXT NOT NULL,
              name TEXT NOT NULL,
              app TEXT NOT NULL,
              version TEXT NOT NULL,
              test_name TEXT NOT NULL,
              stage_no INTEGER,
              game_mode TEXT NOT NULL,
              params TEXT NOT NULL,
              received TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_session ON events(install, session, time);
            """);
    }

    public string File { get; }

    /// <summary>Stores the events not stored before, all in one transaction; returns how many were new.</summary>
    public int Add(IReadOnlyList<PlaytestEvent> events)
    {
        using var c = Open();
        // If anything throws before Commit, disposing the transaction rolls back the whole batch,
        // and the game can send it again.
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT OR IGNORE INTO events (id, install, session, time, day, name, app, version, test_name, stage_no, game_mode, params, received)
            VALUES ($id, $install, $session, $time, $day, $name, $app, $version, $test, $stage, $mode, $params, $received)
            """;
        // The parameters are created once and only get new values per event. The names must match
        // the VALUES list above.
        var p = new Dictionary<string, SqliteParameter>();
        foreach (var n in new[] { "$id", "$install", "$session", "$time", "$day", "$name", "$app", "$version", "$test", "$stage", "$mode", "$params", "$received" })
            p[n] = cmd.Parameters.Add(n, SqliteType.Text);
        p["$stage"].SqliteType = SqliteType.Integer;
        // One server-side stamp shared by the whole batch, apart from the event time that the
        // device reports.
        var received = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        int added = 0;
        foreach (var e in events)
        {
            p["$id"].Value = e.Id;
            p["$install"].Value = e.Install;
            p["$session"].Value = e.Session;
            // The fixed width makes text order equal time order. Digits past the millisecond are
            // cut off, so close events can end up with equal times.
            p["$time"].Value = e.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            // The UTC day, not the player's: an event at 23:30-02:00 on 1 May is counted on 2 May.
            p["$day"].Value = e.TimeUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            p["$name"].Value = e.Name;
            p["$app"].Value = e.App;
            p["$version"].Value = e.Version;
            p["$test"].Value = e.TestName;
            p["$stage"].Value = (object?)e.StageNo ?? DBNull.Value;
            p["$mode"].Value = e.GameMode;
            // Keeps the full parameter set, including the three values that also have columns of
            // their own.
            p["$params"].Value = JsonSerializer.Serialize(e.Parameters);
            p["$received"].Value = received;
            // 1 for a new row, 0 when the id was already there.
            added += cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return added;
    }

    public long Count(PlaytestFilter? filter = null)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events" + (filter ?? new()).Where(cmd);
        return (long)cmd.ExecuteScalar()!;
    }

    public IReadOnlyList<string> Versions() => Distinct("version");

    public IReadOnlyList<string> TestNames() => Distinct("test_name");

    /// <summary>The events the funnel reads (starts, clears, rewarded skips), per install and session in time order.</summary>
    public List<StoredEvent> FunnelEvents(PlaytestFilter filter)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // The funnel notices a new session by a change between neighbouring rows, so rows must
        // stay grouped by install and session. The rowid settles equal times by insertion order.
        cmd.CommandText = "SELECT install, session, time, name, stage_no, game_mode FROM events"
            + filter.Where(cmd, "name IN ('game_start', 'game_end', 'watch_reward')") + " ORDER BY install, session, time, rowid";
        var list = new List<StoredEvent>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new StoredEvent(r.GetString(0), r.GetString(1), ParseTime(r.GetString(2)), r.GetString(3), r.IsDBNull(4) ? null : r.GetInt32(4), r.GetString(5)));
        return list;
    }

    /// <summary>Per day: installs first seen that day, and play sessions begun that day.</summary>
    public List<(string Day, long Installs, long Sessions)> PerDay(PlaytestFilter filter)
    {
        using var c = Open();
        var installs = DayCounts(c, filter, "install");
        var sessions = DayCounts(c, filter, "install, session");
        // A day appears if either map has it, with 0 for the missing count; days on which no
        // session began are left out, not filled with zeros. Ordinal order is date order for
        // yyyy-MM-dd.
        return installs.Keys.Union(sessions.Keys).Order(StringComparer.Ordinal)
            .Select(d => (d, installs.GetValueOrDefault(d), sessions.GetValueOrDefault(d))).ToList();
    }

    /// <summary>Per A/B test name: installs, play sessions and events.</summary>
    public List<(string TestName, long Installs, long Sessions, long Events)> AbSplit(PlaytestFilter filter)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // COUNT(DISTINCT) takes a single expression, so the two ids are joined; the slash cannot
        // occur in an accepted id. An install seen under two test names counts in both rows.
        cmd.CommandText = "SELECT test_name, COUNT(DISTINCT install), COUNT(DISTINCT install || '/' || session), COUNT(*) FROM events"
            + filter.Where(cmd) + " GROUP BY test_name ORDER BY test_name";
        var list = new List<(string, long, long, long)>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        return list;
    }

    /// <summary>
    /// The key is SQL text naming the columns that identify one thing to count, so it must be a
    /// constant.
    /// </summary>
    private static Dictionary<string, long> DayCounts(SqliteConnection c, PlaytestFilter filter, string key)
    {
        using var cmd = c.CreateCommand();
        // The inner query finds the first day of each key, the outer one counts keys per first
        // day: install A on days 1 and 3 and B on day 3 give one for each day. The filter applies
        // first, so an install that changes version counts as new on its first day with the
        // filtered version.
        cmd.CommandText = $"SELECT d, COUNT(*) FROM (SELECT MIN(day) AS d FROM events{filter.Where(cmd)} GROUP BY {key}) GROUP BY d";
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read()) map[r.GetString(0)] = r.GetInt64(1);
        return map;
    }

    /// <summary>
    /// A column name cannot be a bound parameter, so it is put into the text; callers pass fixed
    /// names. The list can hold an empty string, from events sent without that value.
    /// </summary>
    private List<string> Distinct(string column)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT DISTINCT {column} FROM events ORDER BY {column}";
        var list = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which gives it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Without these styles the trailing Z would lead to a local time; the result has to be UTC,
    /// like the value stored.
    /// </summary>
    private static DateTime ParseTime(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
