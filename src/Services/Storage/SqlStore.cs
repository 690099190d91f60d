using System.Data.Common;
using System.Text.Json.Nodes;

namespace PastryMatch.Services.Storage;

/// <summary>
/// The SQL shared by the SQLite and PostgreSQL stores. Every statement takes its values as
/// parameters; the subclasses supply connections, the schema, write serialisation and the few
/// spellings that differ between the two databases.
/// </summary>
internal abstract class SqlStore : IServiceStore
{
    public ChangeFeed Changes { get; } = new();

    public abstract Task InitializeAsync(CancellationToken ct);
    public abstract ValueTask DisposeAsync();

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction. When <paramref name="dbPath"/> is given the
    /// write touches the realtime tree there: the subclass keeps overlapping tree writes apart and
    /// announces the change once the transaction has committed.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(string? dbPath, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>"the larger of a and b" in this database's SQL.</summary>
    protected abstract string Greatest(string a, string b);

    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, sql, args);
        var result = await cmd.ExecuteScalarAsync(ct);
        return result is DBNull ? null : result;
    }

    // ---- accounts -------------------------------------------------------------------------------

    public async Task<bool> CreateAccountAsync(AccountRecord a, CancellationToken ct)
    {
        var rows = await WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO accounts (email, display_name, pw_hash, pw_salt, pw_iterations, created) " +
                "VALUES (@email, @name, @hash, @salt, @iter, @created) ON CONFLICT (email) DO NOTHING",
                ("@email", a.Email), ("@name", a.DisplayName), ("@hash", a.PasswordHash), ("@salt", a.PasswordSalt),
                ("@iter", a.PasswordIterations), ("@created", a.Created));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
        return rows == 1;
    }

    public async Task<AccountRecord?> GetAccountAsync(string email, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT email, display_name, pw_hash, pw_salt, pw_iterations, created FROM accounts WHERE email = @email",
            ("@email", email));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new AccountRecord(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), (byte[])r.GetValue(3),
            Convert.ToInt32(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)));
    }

    public async Task<bool> SetDisplayNameAsync(string email, string displayName, CancellationToken ct)
    {
        var rows = await WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, "UPDATE accounts SET display_name = @name WHERE email = @email",
                ("@name", displayName), ("@email", email));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
        return rows == 1;
    }

    // ---- failed logins --------------------------------------------------------------------------

    public async Task<int> GetLoginFailuresAsync(string email, long windowStart, CancellationToken ct)
    {
        var n = await ScalarAsync("SELECT failures FROM login_failures WHERE email = @email AND window_start >= @cut", ct,
            ("@email", email), ("@cut", windowStart));
        return n is null ? 0 : Convert.ToInt32(n);
    }

    public Task<int> AddLoginFailureAsync(string email, long now, long windowStart, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO login_failures (email, failures, window_start) VALUES (@email, 1, @now) " +
                "ON CONFLICT (email) DO UPDATE SET " +
                "failures = CASE WHEN login_failures.window_start < @cut THEN 1 ELSE login_failures.failures + 1 END, " +
                "window_start = CASE WHEN login_failures.window_start < @cut THEN @now ELSE login_failures.window_start END " +
                "RETURNING failures",
                ("@email", email), ("@now", now), ("@cut", windowStart));
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
        }, ct);

    public Task ClearLoginFailuresAsync(string email, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, "DELETE FROM login_failures WHERE email = @email", ("@email", email));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    // ---- tokens ---------------------------------------------------------------------------------

    public Task AddTokenAsync(TokenRecord t, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO tokens (hash, kind, subject, expires) VALUES (@hash, @kind, @subject, @expires)",
                ("@hash", t.Hash), ("@kind", (int)t.Kind), ("@subject", t.Subject), ("@expires", t.Expires));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    public async Task<TokenRecord?> FindTokenAsync(string tokenHash, long now, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT hash, kind, subject, expires FROM tokens WHERE hash = @hash AND expires > @now",
            ("@hash", tokenHash), ("@now", now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new TokenRecord(r.GetString(0), (PrincipalKind)Convert.ToInt32(r.GetValue(1)), r.GetString(2), Convert.ToInt64(r.GetValue(3)));
    }

    public Task DeleteExpiredTokensAsync(long now, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, "DELETE FROM tokens WHERE expires <= @now", ("@now", now));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    // ---- players --------------------------------------------------------------------------------

    public Task UpsertPlayerAsync(string playerId, string displayName, long now, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO players (player_id, display_name, updated) VALUES (@id, @name, @now) " +
                "ON CONFLICT (player_id) DO UPDATE SET display_name = excluded.display_name, updated = excluded.updated",
                ("@id", playerId), ("@name", displayName), ("@now", now));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    public async Task<string?> GetPlayerNameAsync(string playerId, CancellationToken ct) =>
        (string?)await ScalarAsync("SELECT display_name FROM players WHERE player_id = @id", ct, ("@id", playerId));

    // ---- files ----------------------------------------------------------------------------------

    public Task PutFileAsync(string owner, string name, byte[] data, long now, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO files (owner, name, data, updated) VALUES (@owner, @name, @data, @now) " +
                "ON CONFLICT (owner, name) DO UPDATE SET data = excluded.data, updated = excluded.updated",
                ("@owner", owner), ("@name", name), ("@data", data), ("@now", now));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    public async Task<byte[]?> GetFileAsync(string owner, string name, CancellationToken ct) =>
        (byte[]?)await ScalarAsync("SELECT data FROM files WHERE owner = @owner AND name = @name", ct,
            ("@owner", owner), ("@name", name));

    // ---- realtime database ----------------------------------------------------------------------

    public Task SetAsync(string path, JsonNode? value, CancellationToken ct)
    {
        var leaves = JsonTree.Flatten(path, value);
        return WriteAsync(path, async (conn, tx) =>
        {
            await DeleteSubtreeAsync(conn, tx, path, ct);
            if (leaves.Count > 0)
            {
                // A scalar at an ancestor gives way to the object being written below it.
                for (var cut = path.LastIndexOf('/'); cut > 0; cut = path.LastIndexOf('/', cut - 1))
                {
                    await using var del = Command(conn, tx, "DELETE FROM db_leaves WHERE path = @p", ("@p", path[..cut]));
                    await del.ExecuteNonQueryAsync(ct);
                }
                await using var ins = Command(conn, tx,
                    "INSERT INTO db_leaves (path, p2, last, vtype, num, str, json) VALUES (@path, @p2, @last, @t, @n, @s, @j)",
                    ("@path", ""), ("@p2", null), ("@last", ""), ("@t", 0), ("@n", 0.0), ("@s", ""), ("@j", ""));
                foreach (var leaf in leaves)
                {
                    ins.Parameters[0].Value = leaf.Path;
                    ins.Parameters[1].Value = (object?)leaf.Grandparent ?? DBNull.Value;
                    ins.Parameters[2].Value = leaf.Last;
                    ins.Parameters[3].Value = leaf.Type;
                    ins.Parameters[4].Value = leaf.Number;
                    ins.Parameters[5].Value = leaf.Text;
                    ins.Parameters[6].Value = leaf.Json;
                    await ins.ExecuteNonQueryAsync(ct);
                }
            }
            return 0;
        }, ct);
    }

    private static async Task DeleteSubtreeAsync(DbConnection conn, DbTransaction tx, string path, CancellationToken ct)
    {
        if (path.Length == 0)
        {
            await using var all = Command(conn, tx, "DELETE FROM db_leaves");
            await all.ExecuteNonQueryAsync(ct);
            return;
        }
        var (low, high) = JsonTree.DescendantRange(path);
        await using var cmd = Command(conn, tx,
            "DELETE FROM db_leaves WHERE path = @p OR (path >= @lo AND path < @hi)", ("@p", path), ("@lo", low), ("@hi", high));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<JsonNode?> GetAsync(string path, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        return await ReadSubtreeAsync(conn, path, ct);
    }

    private static async Task<JsonNode?> ReadSubtreeAsync(DbConnection conn, string path, CancellationToken ct)
    {
        DbCommand cmd;
        if (path.Length == 0)
        {
            cmd = Command(conn, null, "SELECT path, json FROM db_leaves ORDER BY path");
        }
        else
        {
            var (low, high) = JsonTree.DescendantRange(path);
            cmd = Command(conn, null,
                "SELECT path, json FROM db_leaves WHERE path = @p OR (path >= @lo AND path < @hi) ORDER BY path",
                ("@p", path), ("@lo", low), ("@hi", high));
        }
        await using (cmd)
        {
            var rows = new List<(string, string)>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) rows.Add((r.GetString(0), r.GetString(1)));
            return JsonTree.Rebuild(path, rows);
        }
    }

    public async Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(string path, DbQuery q, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        if (q.OrderBy is null)
        {
            // Children in key order; fine for the small nodes that are read without an ordering child.
            var children = (await ReadSubtreeAsync(conn, path, ct) as JsonObject)?
                .Select(kv => KeyValuePair.Create(kv.Key, kv.Value?.DeepClone()))
                .OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .ToList() ?? [];
            return Limit(children, q);
        }

        var sql = new System.Text.StringBuilder("SELECT path FROM db_leaves WHERE p2 = @parent AND last = @child");
        var args = new List<(string, object?)> { ("@parent", path), ("@child", q.OrderBy) };
        if (JsonTree.SortKey(q.StartAt) is { } start)
        {
            sql.Append(" AND (vtype, num, str) >= (@st, @sn, @ss)");
            args.AddRange([("@st", start.Type), ("@sn", start.Number), ("@ss", start.Text)]);
        }
        if (JsonTree.SortKey(q.EndAt) is { } end)
        {
            sql.Append(" AND (vtype, num, str) <= (@et, @en, @es)");
            args.AddRange([("@et", end.Type), ("@en", end.Number), ("@es", end.Text)]);
        }
        var fromEnd = q.LimitToLast is not null && q.LimitToFirst is null;
        sql.Append(fromEnd ? " ORDER BY vtype DESC, num DESC, str DESC, path DESC" : " ORDER BY vtype, num, str, path");
        var limit = fromEnd ? q.LimitToLast : q.LimitToFirst;
        if (limit is not null)
        {
            sql.Append(" LIMIT @limit");
            args.Add(("@limit", limit.Value));
        }

        var keys = new List<string>();
        await using (var cmd = Command(conn, null, sql.ToString(), args.ToArray()))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            var prefix = path.Length == 0 ? 0 : path.Length + 1;
            while (await r.ReadAsync(ct))
            {
                var leafPath = r.GetString(0);
                keys.Add(leafPath[prefix..leafPath.LastIndexOf('/')]);
            }
        }
        if (fromEnd) keys.Reverse();

        var result = new List<KeyValuePair<string, JsonNode?>>(keys.Count);
        foreach (var key in keys) result.Add(KeyValuePair.Create(key, await ReadSubtreeAsync(conn, JsonTree.Join(path, key), ct)));
        // Both limits given: the first N of the ordered range, then the last M of those.
        if (q.LimitToFirst is not null && q.LimitToLast is not null) return result.TakeLast(q.LimitToLast.Value).ToList();
        return result;
    }

    private static List<KeyValuePair<string, JsonNode?>> Limit(List<KeyValuePair<string, JsonNode?>> items, DbQuery q)
    {
        IEnumerable<KeyValuePair<string, JsonNode?>> e = items;
        if (q.LimitToFirst is { } first) e = e.Take(first);
        if (q.LimitToLast is { } last) e = e.TakeLast(last);
        return e.ToList();
    }

    // ---- leaderboards ---------------------------------------------------------------------------

    public Task<long> SubmitScoreAsync(string board, string playerId, string displayName, long score, long now, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            // The updated time moves only when the best score rises, so ties rank by who got there first.
            await using var cmd = Command(conn, tx,
                "INSERT INTO lb_scores (board, player_id, display_name, score, updated) VALUES (@board, @id, @name, @score, @now) " +
                "ON CONFLICT (board, player_id) DO UPDATE SET display_name = excluded.display_name, " +
                $"updated = CASE WHEN excluded.score > lb_scores.score THEN excluded.updated ELSE lb_scores.updated END, " +
                $"score = {Greatest("lb_scores.score", "excluded.score")} RETURNING score",
                ("@board", board), ("@id", playerId), ("@name", displayName), ("@score", score), ("@now", now));
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }, ct);

    public async Task<IReadOnlyList<LeaderboardRow>> GetTopScoresAsync(string board, int limit, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT player_id, display_name, score, updated FROM lb_scores WHERE board = @board " +
            "ORDER BY score DESC, updated ASC, player_id ASC LIMIT @limit",
            ("@board", board), ("@limit", limit));
        var rows = new List<LeaderboardRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new LeaderboardRow(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        return rows;
    }

    // ---- settings -------------------------------------------------------------------------------

    public async Task<string> GetOrAddSettingAsync(string name, string valueIfMissing, CancellationToken ct)
    {
        await WriteAsync(null, async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx,
                "INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING",
                ("@name", name), ("@value", valueIfMissing));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
        return (string)(await ScalarAsync("SELECT value FROM settings WHERE name = @name", ct, ("@name", name)))!;
    }
}
