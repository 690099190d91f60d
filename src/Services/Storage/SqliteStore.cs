using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PastryMatch.Services.Storage;

/// <summary>
/// One SQLite file in WAL mode. Writes are serialised inside the process (one writer at a time is
/// all SQLite allows anyway, and queueing here avoids busy retries); reads run in parallel.
/// synchronous=FULL: a write is on disk before it is acknowledged.
/// </summary>
internal sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using (var wal = Command(conn, null, "PRAGMA journal_mode=WAL"))
            await wal.ExecuteNonQueryAsync(ct);
        await using var cmd = Command(conn, null, Schema);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = Command(conn, null, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON");
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
    }

    protected override async Task<T> WriteAsync<T>(string? dbPath, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        T result;
        await _writeGate.WaitAsync(ct);
        try
        {
            await using var conn = await OpenAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            result = await work(conn, tx);
            await tx.CommitAsync(ct);
        }
        finally
        {
            _writeGate.Release();
        }
        if (dbPath is not null) Changes.Publish(dbPath);
        return result;
    }

    protected override string Greatest(string a, string b) => $"max({a}, {b})";

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            email TEXT PRIMARY KEY, display_name TEXT NOT NULL, pw_hash BLOB NOT NULL, pw_salt BLOB NOT NULL,
            pw_iterations INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS login_failures (
            email TEXT PRIMARY KEY, failures INTEGER NOT NULL, window_start INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT PRIMARY KEY, kind INTEGER NOT NULL, subject TEXT NOT NULL, expires INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_expires ON tokens (expires);
        CREATE TABLE IF NOT EXISTS players (
            player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL, updated INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS files (
            owner TEXT NOT NULL, name TEXT NOT NULL, data BLOB NOT NULL, updated INTEGER NOT NULL,
            PRIMARY KEY (owner, name));
        CREATE TABLE IF NOT EXISTS db_leaves (
            path TEXT PRIMARY KEY, p2 TEXT, last TEXT NOT NULL, vtype INTEGER NOT NULL, num REAL NOT NULL,
            str TEXT NOT NULL, json TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS db_leaves_order ON db_leaves (p2, last, vtype, num, str, path);
        CREATE TABLE IF NOT EXISTS lb_scores (
            board TEXT NOT NULL, player_id TEXT NOT NULL, display_name TEXT NOT NULL, score INTEGER NOT NULL,
            updated INTEGER NOT NULL, PRIMARY KEY (board, player_id));
        CREATE INDEX IF NOT EXISTS lb_scores_rank ON lb_scores (board, score DESC, updated, player_id);
        CREATE TABLE IF NOT EXISTS settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        """;
}
