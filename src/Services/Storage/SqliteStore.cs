/*
 * Keeps the server's tables in one SQLite file by filling in the hooks that the SqlStore base
 * leaves open: opening a connection, running a write, and the SQL that is particular to SQLite.
 * InitializeAsync brings the schema up to date in one transaction and can run again on a file that
 * is already current. Writes pass through WriteAsync, which holds a one-slot gate from opening the
 * connection until the change is published. The connection string is fixed in the constructor, and
 * OpenAsync applies the session settings to each connection it hands out.
 */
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

    /// <summary>
    /// GetFullPath comes first because a bare file name has no directory part of its own. SQLite
    /// creates a missing file in ReadWriteCreate mode but not a missing folder, hence the
    /// CreateDirectory.
    /// </summary>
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
        // Runs before the transaction begins, since SQLite cannot switch to WAL inside one.
        await ExecAsync(conn, null, "PRAGMA journal_mode=WAL", ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await ExecAsync(conn, tx, Schema, ct);
        // Columns that databases of older servers lack.
        await AddColumnAsync(conn, tx, "accounts", "db_key", "TEXT", ct);
        await AddColumnAsync(conn, tx, "players", "secret_hash", "TEXT", ct);
        // Has to follow AddColumnAsync, as an older accounts table has no db_key until then.
        // SQLite lets a unique index hold many NULLs, so accounts still without a key do not make
        // this fail.
        await ExecAsync(conn, tx, "CREATE UNIQUE INDEX IF NOT EXISTS accounts_db_key ON accounts (db_key)", ct);
        await AssignMissingKeysAsync(conn, tx, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// SQLite has no ADD COLUMN IF NOT EXISTS, so the column list is read first and the ALTER is
    /// skipped when the name is found.
    /// </summary>
    private static async Task AddColumnAsync(DbConnection conn, DbTransaction tx, string table, string column, string type, CancellationToken ct)
    {
        // Table and column names are ours, never from a request.
        var exists = false;
        // The braceless block disposes the reader and command before the ALTER below, which SQLite
        // refuses while a statement is still reading the table.
        await using (var cmd = Command(conn, tx, $"SELECT name FROM pragma_table_info('{table}')"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) exists |= r.GetString(0) == column;
        if (!exists) await ExecAsync(conn, tx, $"ALTER TABLE {table} ADD COLUMN {column} {type}", ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = Command(conn, null, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON");
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
    }

    protected override async Task<T> WriteAsync<T>(TreeWrite? tree, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // Waits outside the try: a cancelled wait has taken no slot and must not release one.
        await _writeGate.WaitAsync(ct);
        try
        {
            await using var conn = await OpenAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            var result = await work(conn, tx);
            // Publishing comes after the commit, so listeners hear of no change that was rolled
            // back. If work throws, the transaction is disposed uncommitted and nothing is
            // published. A bool result of false still commits but is not announced.
            await tx.CommitAsync(ct);
            // Still inside the gate: streams apply changes in the order they committed.
            if (tree is not null && result is not false) Changes.Publish(new Change(tree.Path, tree.Value, ValueKnown: true));
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Nothing to lock per key: WriteAsync already lets one write at a time through.
    /// </summary>
    protected override Task LockAsync(DbConnection conn, DbTransaction tx, string key, CancellationToken ct) => Task.CompletedTask;

    protected override string Greatest(string a, string b) => $"max({a}, {b})";

    /// <summary>
    /// length() counts characters in TEXT but bytes in a BLOB: in UTF-8 "é" gives 1 without the
    /// cast and 2 with it.
    /// </summary>
    protected override string ByteLength(string column) => $"length(CAST({column} AS BLOB))";

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Runs at each start, so statements must tolerate what already exists. CREATE TABLE IF NOT
    /// EXISTS leaves an old table's columns alone: a new column also needs an AddColumnAsync call,
    /// and an index on it must wait until after that call.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            email TEXT PRIMARY KEY, display_name TEXT NOT NULL, pw_hash BLOB NOT NULL, pw_salt BLOB NOT NULL,
            pw_iterations INTEGER NOT NULL, created INTEGER NOT NULL, db_key TEXT);
        DROP TABLE IF EXISTS login_failures;
        CREATE TABLE IF NOT EXISTS login_attempts (
            scope TEXT PRIMARY KEY, failures INTEGER NOT NULL, window_start INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS login_attempts_window ON login_attempts (window_start);
        CREATE TABLE IF NOT EXISTS devices (
            hash TEXT PRIMARY KEY, email TEXT NOT NULL, expires INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS devices_email ON devices (email, expires);
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT PRIMARY KEY, kind INTEGER NOT NULL, subject TEXT NOT NULL, expires INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_expires ON tokens (expires);
        CREATE TABLE IF NOT EXISTS players (
            player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL, updated INTEGER NOT NULL, secret_hash TEXT);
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
