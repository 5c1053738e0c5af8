using System.Data.Common;
using System.Globalization;

namespace Brimwing.Server.Data;

public sealed record Pilot(long Id, string Name);

public static class RunStatus
{
    public const string Pending = "pending", Verified = "verified", Rejected = "rejected";
}

public sealed record RunRow(long Id, long PilotId, string Pilot, string Status, string? Reason, string Level, int Laps, string Class,
    int? TimeSteps, long? TimeMs, int Attempts, long UploadedAt, long? VerifiedAt, string ReplaySha, string? VerifiedBy, string? LeaseOwner);

public sealed record BoardEntry(int Rank, string Pilot, long TimeMs, long Run, long Date);

public sealed record TrackRow(string Id, string Name, string Author, int Gates, long CreatedAt);

public sealed record TrackBest(long TimeMs, int Laps, string Class, string Pilot);

/// <summary>A run taken from the queue: the process holds it until its lease ends.</summary>
public sealed record ClaimedRun(long Id, string ReplaySha, string Level, int Attempts);

/// <summary>Every query of the club's data, one method each; the SQL is the same on SQLite and PostgreSQL but where noted.</summary>
public sealed class ClubStore
{
    private readonly Database _db;

    public ClubStore(Database db) => _db = db;

    public Database Database => _db;

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- pilots ---------------------------------------------------------------------------------

    /// <summary>Registers a pilot; null when the name is taken (names compare without case).</summary>
    public long? CreatePilot(string name, string tokenHash)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        string key = name.ToLowerInvariant();
        if (Scalar(c, tx, "SELECT COUNT(*) FROM pilots WHERE name_key = @k;", ("@k", key)) > 0) return null;
        long id;
        try
        {
            id = Scalar(c, tx, "INSERT INTO pilots (name, name_key, token_hash, created_at) VALUES (@n, @k, @h, @t) RETURNING id;",
                ("@n", name), ("@k", key), ("@h", tokenHash), ("@t", Now()));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Another process registered the name between our check and our insert.
            return null;
        }
        tx.Commit();
        return id;
    }

    public Pilot? PilotByTokenHash(string tokenHash)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, "SELECT id, name FROM pilots WHERE token_hash = @h;", null, ("@h", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Pilot(r.GetInt64(0), r.GetString(1)) : null;
    }

    public Pilot? PilotByName(string name)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, "SELECT id, name FROM pilots WHERE name_key = @k;", null, ("@k", name.ToLowerInvariant()));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Pilot(r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>Removes a pilot with their runs and tracks (and the blobs nobody else uses). False when there was none.</summary>
    public bool RemovePilot(long id)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        Database.Execute(c, "DELETE FROM runs WHERE pilot_id = @p OR level IN (SELECT id FROM tracks WHERE pilot_id = @p);", tx, ("@p", id));
        Database.Execute(c, "DELETE FROM tracks WHERE pilot_id = @p;", tx, ("@p", id));
        int n = Database.Execute(c, "DELETE FROM pilots WHERE id = @p;", tx, ("@p", id));
        DropUnusedBlobs(c, tx);
        tx.Commit();
        return n > 0;
    }

    // ---- blobs ----------------------------------------------------------------------------------

    /// <summary>Keeps the bytes under their SHA-256 (once, however often they are uploaded).</summary>
    public void PutBlob(DbConnection c, DbTransaction tx, string sha256, byte[] bytes)
    {
        if (Scalar(c, tx, "SELECT COUNT(*) FROM blobs WHERE sha256 = @s;", ("@s", sha256)) > 0) return;
        Database.Execute(c, "INSERT INTO blobs (sha256, size, data) VALUES (@s, @n, @d);", tx, ("@s", sha256), ("@n", (long)bytes.Length), ("@d", bytes));
    }

    public byte[]? GetBlob(string sha256)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, "SELECT data FROM blobs WHERE sha256 = @s;", null, ("@s", sha256));
        return cmd.ExecuteScalar() as byte[];
    }

    private static void DropUnusedBlobs(DbConnection c, DbTransaction tx) =>
        Database.Execute(c, "DELETE FROM blobs WHERE sha256 NOT IN (SELECT replay_sha FROM runs) AND sha256 NOT IN (SELECT id FROM tracks);", tx);

    // ---- runs -----------------------------------------------------------------------------------

    /// <summary>
    /// Adds a run for verification, unless the pilot already has <paramref name="pendingCap"/> waiting: then null.
    /// </summary>
    public long? AddRun(long pilotId, string replaySha, byte[] replay, string level, int laps, string runClass, int pendingCap)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        // PostgreSQL: one upload of a pilot at a time here, so two at once cannot both pass the cap.
        if (_db.IsPostgres) Database.Execute(c, "SELECT id FROM pilots WHERE id = @p FOR UPDATE;", tx, ("@p", pilotId));
        if (Scalar(c, tx, "SELECT COUNT(*) FROM runs WHERE pilot_id = @p AND status = 'pending';", ("@p", pilotId)) >= pendingCap) return null;
        PutBlob(c, tx, replaySha, replay);
        long id = Scalar(c, tx, """
            INSERT INTO runs (pilot_id, replay_sha, status, level, laps, class, attempts, uploaded_at)
            VALUES (@p, @s, 'pending', @l, @n, @c, 0, @t) RETURNING id;
            """, ("@p", pilotId), ("@s", replaySha), ("@l", level), ("@n", laps), ("@c", runClass), ("@t", Now()));
        tx.Commit();
        return id;
    }

    private const string RunColumns = """
        r.id, r.pilot_id, p.name, r.status, r.reason, r.level, r.laps, r.class, r.time_steps, r.time_ms, r.attempts,
        r.uploaded_at, r.verified_at, r.replay_sha, r.verified_by, r.lease_owner
        """;

    private static RunRow ReadRun(DbDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), r.GetInt32(6), r.GetString(7),
        r.IsDBNull(8) ? null : r.GetInt32(8), r.IsDBNull(9) ? null : r.GetInt64(9), r.GetInt32(10), r.GetInt64(11),
        r.IsDBNull(12) ? null : r.GetInt64(12), r.GetString(13), r.IsDBNull(14) ? null : r.GetString(14), r.IsDBNull(15) ? null : r.GetString(15));

    public RunRow? GetRun(long id)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, $"SELECT {RunColumns} FROM runs r JOIN pilots p ON p.id = r.pilot_id WHERE r.id = @id;", null, ("@id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRun(r) : null;
    }

    /// <summary>Every run, oldest first (the admin's list and the tests).</summary>
    public List<RunRow> AllRuns()
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, $"SELECT {RunColumns} FROM runs r JOIN pilots p ON p.id = r.pilot_id ORDER BY r.id;", null);
        using var r = cmd.ExecuteReader();
        var list = new List<RunRow>();
        while (r.Read()) list.Add(ReadRun(r));
        return list;
    }

    public bool RemoveRun(long id)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        int n = Database.Execute(c, "DELETE FROM runs WHERE id = @id;", tx, ("@id", id));
        DropUnusedBlobs(c, tx);
        tx.Commit();
        return n > 0;
    }

    /// <summary>
    /// Where a verified time stands among the other pilots' bests on its board: 1 + the pilots who are faster.
    /// </summary>
    public int Rank(string level, int laps, string runClass, long pilotId, int timeSteps)
    {
        using var c = _db.Open();
        return 1 + (int)Scalar(c, null, """
            SELECT COUNT(*) FROM (SELECT pilot_id, MIN(time_steps) AS t FROM runs
                WHERE level = @l AND laps = @n AND class = @c AND status = 'verified' AND pilot_id <> @p GROUP BY pilot_id) b
            WHERE b.t < @t;
            """, ("@l", level), ("@n", laps), ("@c", runClass), ("@p", pilotId), ("@t", timeSteps));
    }

    /// <summary>How many pilots have a verified run on the board.</summary>
    public int BoardSize(string level, int laps, string runClass)
    {
        using var c = _db.Open();
        return (int)Scalar(c, null, "SELECT COUNT(DISTINCT pilot_id) FROM runs WHERE level = @l AND laps = @n AND class = @c AND status = 'verified';",
            ("@l", level), ("@n", laps), ("@c", runClass));
    }

    /// <summary>The best run of each pilot, fastest first (equal times share a rank, the earlier run listed first).</summary>
    public List<BoardEntry> Board(string level, int laps, string runClass, int offset, int limit)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, """
            WITH best AS (
                SELECT r.id, r.pilot_id, r.time_steps, r.time_ms, r.uploaded_at,
                       ROW_NUMBER() OVER (PARTITION BY r.pilot_id ORDER BY r.time_steps, r.id) AS n
                FROM runs r WHERE r.level = @l AND r.laps = @n AND r.class = @c AND r.status = 'verified'),
            ranked AS (
                SELECT b.id, b.pilot_id, b.time_steps, b.time_ms, b.uploaded_at, RANK() OVER (ORDER BY b.time_steps) AS place
                FROM best b WHERE b.n = 1)
            SELECT k.place, p.name, k.time_ms, k.id, k.uploaded_at FROM ranked k JOIN pilots p ON p.id = k.pilot_id
            ORDER BY k.time_steps, k.id LIMIT @lim OFFSET @off;
            """, null, ("@l", level), ("@n", laps), ("@c", runClass), ("@lim", limit), ("@off", offset));
        using var r = cmd.ExecuteReader();
        var list = new List<BoardEntry>();
        while (r.Read()) list.Add(new BoardEntry(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        return list;
    }

    /// <summary>The pilot's best run on a board, or null.</summary>
    public (long Run, int TimeSteps, long TimeMs)? PilotBest(string level, int laps, string runClass, long pilotId)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, """
            SELECT id, time_steps, time_ms FROM runs WHERE level = @l AND laps = @n AND class = @c AND status = 'verified' AND pilot_id = @p
            ORDER BY time_steps, id LIMIT 1;
            """, null, ("@l", level), ("@n", laps), ("@c", runClass), ("@p", pilotId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2)) : null;
    }

    /// <summary>The lap counts and classes that have verified runs on a level, for the web page's choices.</summary>
    public List<(int Laps, string Class, int Pilots)> BoardsOf(string level)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, """
            SELECT laps, class, COUNT(DISTINCT pilot_id) FROM runs WHERE level = @l AND status = 'verified'
            GROUP BY laps, class ORDER BY laps, class;
            """, null, ("@l", level));
        using var r = cmd.ExecuteReader();
        var list = new List<(int, string, int)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetString(1), Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture)));
        return list;
    }

    // ---- the verification queue -------------------------------------------------------------------

    /// <summary>
    /// Takes the oldest run that waits and that no process holds (or whose holder's lease ran out), for
    /// <paramref name="lease"/>. On PostgreSQL the row is claimed with FOR UPDATE SKIP LOCKED, so processes claiming
    /// at once each get a different run without waiting for each other; SQLite has one writer at a time anyway.
    /// </summary>
    public ClaimedRun? Claim(string owner, TimeSpan lease)
    {
        long now = Now();
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        string pick = _db.IsPostgres
            ? "SELECT id FROM runs WHERE status = 'pending' AND (lease_until IS NULL OR lease_until < @now) ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED"
            : "SELECT id FROM runs WHERE status = 'pending' AND (lease_until IS NULL OR lease_until < @now) ORDER BY id LIMIT 1";
        using var cmd = Database.Command(c, $"""
            UPDATE runs SET lease_owner = @o, lease_until = @u, attempts = attempts + 1
            WHERE id = ({pick}) RETURNING id, replay_sha, level, attempts;
            """, tx, ("@o", owner), ("@u", now + (long)lease.TotalMilliseconds), ("@now", now));
        ClaimedRun? claim = null;
        using (var r = cmd.ExecuteReader())
            if (r.Read()) claim = new ClaimedRun(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3));
        tx.Commit();
        return claim;
    }

    /// <summary>Holds a claimed run longer; false when the lease was lost (another process took it over).</summary>
    public bool Renew(long id, string owner, TimeSpan lease)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        int n = Database.Execute(c, "UPDATE runs SET lease_until = @u WHERE id = @id AND lease_owner = @o AND status = 'pending';", tx,
            ("@u", Now() + (long)lease.TotalMilliseconds), ("@id", id), ("@o", owner));
        tx.Commit();
        return n > 0;
    }

    /// <summary>
    /// Writes a verdict, only while <paramref name="owner"/> still holds the run: a run is decided once, by the process
    /// that held it. False when the lease was lost.
    /// </summary>
    public bool Complete(long id, string owner, string status, string? reason, int? timeSteps, long? timeMs)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        int n = Database.Execute(c, """
            UPDATE runs SET status = @s, reason = @r, time_steps = @ts, time_ms = @tm, verified_at = @t, verified_by = @o,
                lease_owner = NULL, lease_until = NULL
            WHERE id = @id AND lease_owner = @o AND status = 'pending';
            """, tx, ("@s", status), ("@r", reason), ("@ts", timeSteps), ("@tm", timeMs), ("@t", Now()), ("@o", owner), ("@id", id));
        tx.Commit();
        return n > 0;
    }

    /// <summary>How many runs wait for a verdict (for the queue's idle wait and the tests).</summary>
    public int PendingCount()
    {
        using var c = _db.Open();
        return (int)Scalar(c, null, "SELECT COUNT(*) FROM runs WHERE status = 'pending';");
    }

    // ---- tracks ---------------------------------------------------------------------------------

    /// <summary>Adds a track under its SHA-256; an upload of the same text again keeps the first upload's name and author.</summary>
    public bool AddTrack(string sha256, byte[] text, string name, long pilotId, int gates)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        if (Scalar(c, tx, "SELECT COUNT(*) FROM tracks WHERE id = @s;", ("@s", sha256)) > 0) return false;
        PutBlob(c, tx, sha256, text);
        Database.Execute(c, "INSERT INTO tracks (id, name, pilot_id, gates, created_at) VALUES (@s, @n, @p, @g, @t);", tx,
            ("@s", sha256), ("@n", name), ("@p", pilotId), ("@g", gates), ("@t", Now()));
        tx.Commit();
        return true;
    }

    public int TrackCount()
    {
        using var c = _db.Open();
        return (int)Scalar(c, null, "SELECT COUNT(*) FROM tracks;");
    }

    /// <summary>Tracks, newest first.</summary>
    public List<TrackRow> Tracks(int offset, int limit)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, """
            SELECT t.id, t.name, p.name, t.gates, t.created_at FROM tracks t JOIN pilots p ON p.id = t.pilot_id
            ORDER BY t.created_at DESC, t.id LIMIT @lim OFFSET @off;
            """, null, ("@lim", limit), ("@off", offset));
        using var r = cmd.ExecuteReader();
        var list = new List<TrackRow>();
        while (r.Read()) list.Add(new TrackRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4)));
        return list;
    }

    public TrackRow? Track(string id)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, "SELECT t.id, t.name, p.name, t.gates, t.created_at FROM tracks t JOIN pilots p ON p.id = t.pilot_id WHERE t.id = @s;", null, ("@s", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new TrackRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4)) : null;
    }

    /// <summary>The fastest ranked run on a level at the fewest laps raced there, or null.</summary>
    public TrackBest? Best(string level)
    {
        using var c = _db.Open();
        using var cmd = Database.Command(c, """
            SELECT r.time_ms, r.laps, r.class, p.name FROM runs r JOIN pilots p ON p.id = r.pilot_id
            WHERE r.level = @l AND r.status = 'verified' AND r.class <> 'open' ORDER BY r.laps, r.time_steps, r.id LIMIT 1;
            """, null, ("@l", level));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new TrackBest(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetString(3)) : null;
    }

    public bool RemoveTrack(string id)
    {
        using var turn = _db.WriteTurn();
        using var c = _db.Open();
        using var tx = _db.BeginWrite(c);
        Database.Execute(c, "DELETE FROM runs WHERE level = @s;", tx, ("@s", id));
        int n = Database.Execute(c, "DELETE FROM tracks WHERE id = @s;", tx, ("@s", id));
        DropUnusedBlobs(c, tx);
        tx.Commit();
        return n > 0;
    }

    /// <summary>A unique key refused the row: on SQLite the constraint error, on PostgreSQL SQLSTATE 23505.</summary>
    internal static bool IsUniqueViolation(DbException e) =>
        e is Npgsql.PostgresException { SqlState: "23505" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 };

    private static long Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Database.Command(c, sql, tx, parameters);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
