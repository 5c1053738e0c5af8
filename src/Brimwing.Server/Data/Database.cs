using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brimwing.Server.Data;

/// <summary>
/// The club's database, SQLite in the data folder or PostgreSQL: opens connections and brings the schema up to date
/// at start. The SQL is one text for both wherever the two agree; <see cref="IsPostgres"/> picks the few that differ.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;

    private Database(NpgsqlDataSource? postgres, string? sqlite)
    {
        _postgres = postgres;
        _sqlite = sqlite;
    }

    public bool IsPostgres => _postgres != null;

    // SQLite has one writer at a time: this process's writers take turns here instead of in SQLite's busy wait, whose
    // growing sleeps put the unlucky ones seconds behind (measured: a p99 of 941 ms with 20 uploaders, 0.3 s apart).
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    /// <summary>Held around a write transaction: one writer at a time on SQLite, nothing on PostgreSQL (its rows lock themselves).</summary>
    public WriterTurn WriteTurn()
    {
        if (_postgres != null) return default;
        _sqliteWriter.Wait();
        return new WriterTurn(_sqliteWriter);
    }

    public readonly struct WriterTurn(SemaphoreSlim? held) : IDisposable
    {
        public void Dispose() => held?.Release();
    }

    /// <summary>Where the data lives, for the log (a PostgreSQL connection's password is not shown).</summary>
    public string Description { get; private init; } = "";

    public const string SqliteFileName = "club.db";

    public static Database OpenSqlite(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, SqliteFileName);
        var b = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
        var db = new Database(null, b.ToString()) { Description = "SQLite " + file };
        using (var c = db.Open())
        {
            // WAL lets the pages be read while a verdict is written; the wait covers another process's turns.
            Execute(c, "PRAGMA journal_mode=WAL;");
        }
        return db;
    }

    public static Database OpenPostgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        var db = new Database(NpgsqlDataSource.Create(b.ConnectionString), null)
        {
            Description = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}",
        };
        return db;
    }

    public DbConnection Open()
    {
        if (_postgres != null) return _postgres.OpenConnection();
        var c = new SqliteConnection(_sqlite);
        c.Open();
        // In WAL mode NORMAL syncs at checkpoints: a crash of the process loses nothing, a power cut at most the last
        // commits, and a commit no longer waits for the disk.
        Execute(c, "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL;");
        return c;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct).ConfigureAwait(false);
        Execute(c, "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL;");
        return c;
    }

    /// <summary>
    /// A write transaction. SQLite's takes the write lock at once (BEGIN IMMEDIATE), so two writers never meet half-way
    /// and fail with a busy error.
    /// </summary>
    public DbTransaction BeginWrite(DbConnection c) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : c.BeginTransaction();

    internal static int Execute(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, sql, tx, parameters);
        return cmd.ExecuteNonQuery();
    }

    internal static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public void Dispose()
    {
        _postgres?.Dispose();
        _sqliteWriter.Dispose();
    }
}
