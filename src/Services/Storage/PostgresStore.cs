using System.Data.Common;
using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace PastryMatch.Services.Storage;

/// <summary>
/// PostgreSQL, for studios that run several service instances. Realtime-tree writes take
/// transaction-scoped advisory locks along their path (shared on each ancestor, exclusive on the
/// path itself), so two writes conflict only when one path contains the other. Each committed tree
/// write is announced with NOTIFY; every instance LISTENs and feeds its own streams.
/// </summary>
internal sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _log;
    private readonly string _instanceId = Guid.NewGuid().ToString("N");
    private readonly CancellationTokenSource _stop = new();
    private string _channel = "pastry_changes";
    private Task? _listener;

    public PostgresStore(string connectionString, ILogger log)
    {
        _log = log;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxPoolSize < 200) builder.MaxPoolSize = 200;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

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
                await using var conn = await _dataSource.OpenConnectionAsync(ct);
                conn.Notification += (_, e) => OnNotification(e.Payload);
                // LISTEN takes an identifier, not a parameter; the channel name is built from [a-z0-9_] only.
                await using (var cmd = Command(conn, null, $"LISTEN {_channel}"))
                    await cmd.ExecuteNonQueryAsync(ct);
                if (first) ready.TrySetResult();
                else Changes.Publish(""); // notifications may have been missed: every stream re-reads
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

    private void OnNotification(string payload)
    {
        var cut = payload.IndexOf('\n');
        if (cut < 0 || payload.AsSpan(0, cut).SequenceEqual(_instanceId)) return; // our own writes were published already
        Changes.Publish(payload[(cut + 1)..]);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    protected override async Task<T> WriteAsync<T>(string? dbPath, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        T result;
        await using (var conn = await OpenAsync(ct))
        await using (var tx = await conn.BeginTransactionAsync(ct))
        {
            if (dbPath is not null)
            {
                var parts = dbPath.Length == 0 ? [] : dbPath.Split('/');
                for (var i = 0; i <= parts.Length; i++)
                {
                    var sql = i == parts.Length
                        ? "SELECT pg_advisory_xact_lock(hashtextextended(@p, 1))"
                        : "SELECT pg_advisory_xact_lock_shared(hashtextextended(@p, 1))";
                    await using var lockCmd = Command(conn, tx, sql, ("@p", "/" + string.Join('/', parts[..i])));
                    await lockCmd.ExecuteNonQueryAsync(ct);
                }
            }
            result = await work(conn, tx);
            if (dbPath is not null)
            {
                await using var notify = Command(conn, tx, "SELECT pg_notify(@channel, @payload)",
                    ("@channel", _channel), ("@payload", _instanceId + "\n" + dbPath));
                await notify.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
        if (dbPath is not null) Changes.Publish(dbPath);
        return result;
    }

    protected override string Greatest(string a, string b) => $"GREATEST({a}, {b})";

    public override async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_listener is not null)
        {
            try { await _listener; } catch (Exception) { /* already reported */ }
        }
        await _dataSource.DisposeAsync();
        _stop.Dispose();
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            email TEXT COLLATE "C" PRIMARY KEY, display_name TEXT NOT NULL, pw_hash BYTEA NOT NULL, pw_salt BYTEA NOT NULL,
            pw_iterations INTEGER NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS login_failures (
            email TEXT COLLATE "C" PRIMARY KEY, failures INTEGER NOT NULL, window_start BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT COLLATE "C" PRIMARY KEY, kind INTEGER NOT NULL, subject TEXT NOT NULL, expires BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_expires ON tokens (expires);
        CREATE TABLE IF NOT EXISTS players (
            player_id TEXT COLLATE "C" PRIMARY KEY, display_name TEXT NOT NULL, updated BIGINT NOT NULL);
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
