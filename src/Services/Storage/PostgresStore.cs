using System.Data.Common;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace PastryMatch.Services.Storage;

/// <summary>
/// PostgreSQL, for studios that run several service instances. Realtime-tree writes take
/// transaction-scoped advisory locks along their path (shared on each ancestor, exclusive on the
/// path itself), so two writes conflict only when one path contains the other. Each committed tree
/// write is announced with NOTIFY; every instance LISTENs on one connection of its own and feeds
/// its streams from it, its own writes included, so all of them see changes in commit order.
/// </summary>
internal sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private string _channel = "pastry_changes";
    private Task? _listener;

    /// <summary>The pool of an instance when neither the settings nor the connection string size it.</summary>
    public const int DefaultPoolSize = 20;

    /// <param name="poolSize">connections for queries; the change listener has one more of its own</param>
    public PostgresStore(string connectionString, int? poolSize, ILogger log)
    {
        _log = log;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var explicitPool = connectionString.Split(';').Select(p => p.Split('=')[0].Trim().Replace(" ", "", StringComparison.Ordinal))
            .Any(k => k.Equals("MaximumPoolSize", StringComparison.OrdinalIgnoreCase) || k.Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase));
        builder.MaxPoolSize = poolSize ?? (explicitPool ? builder.MaxPoolSize : DefaultPoolSize);
        if (builder.MinPoolSize > builder.MaxPoolSize) builder.MinPoolSize = builder.MaxPoolSize;
        PoolSize = builder.MaxPoolSize;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        // The LISTEN connection is held for the life of the instance, apart from the pool, with
        // keep-alives so that a connection that silently died is noticed and opened again.
        var listen = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { MaxPoolSize = 1, MinPoolSize = 0, KeepAlive = 30 };
        _listenSource = NpgsqlDataSource.Create(listen.ConnectionString);
    }

    /// <summary>The most connections this instance opens for queries.</summary>
    public int PoolSize { get; }

    private readonly NpgsqlDataSource _listenSource;

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var conn = await OpenAsync(ct))
        {
            // Several instances may start together: one creates the schema at a time.
            await using var tx = await conn.BeginTransactionAsync(ct);
            await using (var lockCmd = Command(conn, tx, "SELECT pg_advisory_xact_lock(hashtextextended('pastry_schema', 0))"))
                await lockCmd.ExecuteNonQueryAsync(ct);
            await using (var cmd = Command(conn, tx, Schema))
                await cmd.ExecuteNonQueryAsync(ct);
            await AssignMissingKeysAsync(conn, tx, ct);
            await using (var schemaCmd = Command(conn, tx, "SELECT current_schema()"))
                _channel = ChannelFor((string?)await schemaCmd.ExecuteScalarAsync(ct) ?? "public");
            await tx.CommitAsync(ct);
        }
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _listener = Task.Run(() => ListenAsync(ready, _stop.Token), CancellationToken.None);
        await ready.Task.WaitAsync(ct);
    }

    /// <summary>One channel per schema, so test schemas on one server do not hear each other.</summary>
    private static string ChannelFor(string schema)
    {
        var safe = new StringBuilder("pastry_changes_");
        foreach (var c in schema.ToLowerInvariant())
            if (safe.Length < 63 && (c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_')) safe.Append(c);
        return safe.ToString();
    }

    private async Task ListenAsync(TaskCompletionSource ready, CancellationToken ct)
    {
        var delay = TimeSpan.FromMilliseconds(200);
        var first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await _listenSource.OpenConnectionAsync(ct);
                conn.Notification += (_, e) => OnNotification(e.Payload);
                // LISTEN takes an identifier, not a parameter; the channel name is built from [a-z0-9_] only.
                await using (var cmd = Command(conn, null, $"LISTEN {_channel}"))
                    await cmd.ExecuteNonQueryAsync(ct);
                if (first) ready.TrySetResult();
                else Changes.Publish(Change.Lost); // notices may have been missed: every stream starts afresh
                first = false;
                delay = TimeSpan.FromMilliseconds(200);
                while (!ct.IsCancellationRequested) await conn.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex)
            {
                if (first) { ready.TrySetException(ex); return; }
                _log.LogWarning(ex, "Change listener lost its connection; reconnecting");
                try { await Task.Delay(delay, ct); } catch (OperationCanceledException) { break; }
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
            }
        }
    }

    /// <summary>
    /// Every instance's writes, our own included, arrive here in commit order as
    /// "id\npath" or "id\npath\nJSON"; a value too large for a notice travels as the path alone and
    /// its readers fetch it. The id lets a writer of this instance wait for its own notice.
    /// </summary>
    private void OnNotification(string payload)
    {
        var a = payload.IndexOf('\n');
        if (a < 0) return;
        var b = payload.IndexOf('\n', a + 1);
        var path = b < 0 ? payload[(a + 1)..] : payload[(a + 1)..b];
        var change = new Change(path, null, ValueKnown: false);
        if (b >= 0)
        {
            try { change = change with { Value = JsonNode.Parse(payload.AsSpan(b + 1).ToString()), ValueKnown = true }; }
            catch (JsonException) { /* read back by the streams */ }
        }
        Changes.Publish(change);
        if (_ownNotices.TryRemove(payload[..a], out var heard)) heard.TrySetResult();
    }

    /// <summary>NOTIFY payloads must stay under 8000 bytes.</summary>
    private const int MaxNoticeBytes = 7000;

    private readonly string _instance = Guid.NewGuid().ToString("N")[..12];
    private long _noticeCounter;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource> _ownNotices = new();

    private static string Notice(string id, string path, JsonNode? value)
    {
        var json = value?.ToJsonString() ?? "null";
        var head = id + "\n" + path;
        return Encoding.UTF8.GetByteCount(head) + Encoding.UTF8.GetByteCount(json) + 1 <= MaxNoticeBytes ? head + "\n" + json : head;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    protected override async Task<T> WriteAsync<T>(TreeWrite? tree, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        if (tree is not null)
        {
            var parts = tree.LockPath.Length == 0 ? [] : tree.LockPath.Split('/');
            for (var i = 0; i <= parts.Length; i++)
            {
                var sql = i == parts.Length
                    ? "SELECT pg_advisory_xact_lock(hashtextextended(@p, 1))"
                    : "SELECT pg_advisory_xact_lock_shared(hashtextextended(@p, 1))";
                await ExecAsync(conn, tx, sql, ct, ("@p", "/" + string.Join('/', parts[..i])));
            }
        }
        var result = await work(conn, tx);
        if (tree is null || result is false)
        {
            await tx.CommitAsync(ct);
            return result;
        }
        // The notice goes out with the commit; every instance (this one too) hears it in commit order.
        var id = _instance + "-" + Interlocked.Increment(ref _noticeCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ownNotices[id] = heard;
        try
        {
            await ExecAsync(conn, tx, "SELECT pg_notify(@channel, @payload)", ct, ("@channel", _channel), ("@payload", Notice(id, tree.Path, tree.Value)));
            await tx.CommitAsync(ct);
            // Answered only once this instance's streams have the change: a stream opened after the
            // answer can never be handed this write late, on top of a snapshot that already holds it.
            await heard.Task.WaitAsync(OwnNoticeWait, ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.LogWarning("The change notice for a write did not come back within {Seconds} s", OwnNoticeWait.TotalSeconds);
        }
        finally
        {
            _ownNotices.TryRemove(id, out _);
        }
        return result;
    }

    private static readonly TimeSpan OwnNoticeWait = TimeSpan.FromSeconds(2);

    protected override Task LockAsync(DbConnection conn, DbTransaction tx, string key, CancellationToken ct) =>
        ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@k, 2))", ct, ("@k", key));

    protected override string Greatest(string a, string b) => $"GREATEST({a}, {b})";

    protected override string ByteLength(string column) => $"octet_length({column})";

    public override async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_listener is not null)
        {
            try { await _listener; } catch (Exception) { /* already reported */ }
        }
        await _dataSource.DisposeAsync();
        await _listenSource.DisposeAsync();
        _stop.Dispose();
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            email TEXT COLLATE "C" PRIMARY KEY, display_name TEXT NOT NULL, pw_hash BYTEA NOT NULL, pw_salt BYTEA NOT NULL,
            pw_iterations INTEGER NOT NULL, created BIGINT NOT NULL, db_key TEXT COLLATE "C");
        ALTER TABLE accounts ADD COLUMN IF NOT EXISTS db_key TEXT COLLATE "C";
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_db_key ON accounts (db_key);
        DROP TABLE IF EXISTS login_failures;
        CREATE TABLE IF NOT EXISTS login_attempts (
            scope TEXT COLLATE "C" PRIMARY KEY, failures INTEGER NOT NULL, window_start BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS login_attempts_window ON login_attempts (window_start);
        CREATE TABLE IF NOT EXISTS devices (
            hash TEXT COLLATE "C" PRIMARY KEY, email TEXT COLLATE "C" NOT NULL, expires BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS devices_email ON devices (email, expires);
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT COLLATE "C" PRIMARY KEY, kind INTEGER NOT NULL, subject TEXT NOT NULL, expires BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_expires ON tokens (expires);
        CREATE TABLE IF NOT EXISTS players (
            player_id TEXT COLLATE "C" PRIMARY KEY, display_name TEXT NOT NULL, updated BIGINT NOT NULL, secret_hash TEXT COLLATE "C");
        ALTER TABLE players ADD COLUMN IF NOT EXISTS secret_hash TEXT COLLATE "C";
        CREATE TABLE IF NOT EXISTS files (
            owner TEXT COLLATE "C" NOT NULL, name TEXT COLLATE "C" NOT NULL, data BYTEA NOT NULL, updated BIGINT NOT NULL,
            PRIMARY KEY (owner, name));
        CREATE TABLE IF NOT EXISTS db_leaves (
            path TEXT COLLATE "C" PRIMARY KEY, p2 TEXT COLLATE "C", last TEXT COLLATE "C" NOT NULL, vtype INTEGER NOT NULL,
            num DOUBLE PRECISION NOT NULL, str TEXT COLLATE "C" NOT NULL, json TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS db_leaves_order ON db_leaves (p2, last, vtype, num, str, path);
        CREATE TABLE IF NOT EXISTS lb_scores (
            board TEXT COLLATE "C" NOT NULL, player_id TEXT COLLATE "C" NOT NULL, display_name TEXT NOT NULL, score BIGINT NOT NULL,
            updated BIGINT NOT NULL, PRIMARY KEY (board, player_id));
        CREATE INDEX IF NOT EXISTS lb_scores_rank ON lb_scores (board, score DESC, updated, player_id);
        CREATE TABLE IF NOT EXISTS settings (name TEXT COLLATE "C" PRIMARY KEY, value TEXT NOT NULL);
        """;
}
