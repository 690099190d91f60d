/*
 * Keeps accounts, sessions, devices, login counters, players, files, the realtime JSON tree,
 * leaderboards and settings in one relational database, with SQL that two databases share. Reads
 * open their own connection through OpenAsync, while changes go through WriteAsync, which a
 * subclass implements as a transaction and, for tree writes, also as the place where the change is
 * announced. The tree is stored as one db_leaves row per leaf: writes flatten a JSON value into
 * rows, and reads gather a path's rows and rebuild the node from them. Ordered queries first pick
 * child keys by a leaf's type, number and text, and then read each child whole.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json.Nodes;
using PastryMatch.Services.Security;

namespace PastryMatch.Services.Storage;

/// <summary>
/// The SQL shared by the SQLite and PostgreSQL stores. Every statement takes its values as
/// parameters; the subclasses supply connections, the schema, write serialisation and the few
/// spellings that differ between the two databases.
/// </summary>
internal abstract class SqlStore : IServiceStore
{
    /// <summary>
    /// The store only creates the feed here. Publishing is left to the subclass's WriteAsync,
    /// because only it knows when a transaction has committed and in which order.
    /// </summary>
    public ChangeFeed Changes { get; } = new();

    public abstract Task InitializeAsync(CancellationToken ct);
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// The caller owns the connection and disposes it; the reads here hold one for a single call
    /// and run without a transaction.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A write of the realtime tree at <see cref="Path"/>; <see cref="LockPath"/> is the node kept
    /// exclusive while it runs (the path itself, or the owner's node when its quota is checked).</summary>
    protected sealed record TreeWrite(string Path, string LockPath, JsonNode? Value);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction. For a tree write the subclass keeps
    /// overlapping tree writes apart and announces the change, in commit order, once it has committed
    /// (not when <paramref name="work"/> answers false).
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(TreeWrite? tree, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>Keeps concurrent writers of one owner's files apart (a no-op where writes are serialised anyway).</summary>
    protected abstract Task LockAsync(DbConnection conn, DbTransaction tx, string key, CancellationToken ct);

    /// <summary>"the larger of a and b" in this database's SQL.</summary>
    protected abstract string Greatest(string a, string b);

    /// <summary>The length in bytes of a text column in this database's SQL.</summary>
    protected abstract string ByteLength(string column);

    /// <summary>
    /// The caller disposes the returned command. Inside a transaction tx has to be passed along, so
    /// that the statement runs as part of it; plain reads pass null.
    /// </summary>
    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects SQL NULL as DBNull.Value, so a plain null is translated here once
            // for all statements.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// The affected row count is how callers learn an outcome: after ON CONFLICT DO NOTHING or a
    /// guarded UPDATE, 1 means it took effect and 0 means a conflict or no matching row.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(conn, tx, sql, args);
        var result = await cmd.ExecuteScalarAsync(ct);
        // No row and a row holding SQL NULL both come out as null. Existence checks therefore
        // select the constant 1, which is null only when no row matched.
        return result is DBNull ? null : result;
    }

    /// <summary>
    /// Opens a connection of its own, so it is meant for reads outside a transaction. Work inside
    /// WriteAsync uses the static overload with its conn and tx, so that it reads through the same
    /// transaction.
    /// </summary>
    private async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var conn = await OpenAsync(ct);
        return await ScalarAsync(conn, null, sql, ct, args);
    }

    /// <summary>
    /// The null tree write means that no change is announced, so this suits statements on other
    /// tables but not on db_leaves, whose listeners would miss the change.
    /// </summary>
    private Task<int> WriteSqlAsync(string sql, CancellationToken ct, params (string, object?)[] args) =>
        WriteAsync(null, (conn, tx) => ExecAsync(conn, tx, sql, ct, args), ct);

    /// <summary>
    /// Proves writability with a real write: the upsert reuses one settings row, so repeated checks
    /// don't grow the table, and a database that refuses the write makes the call throw.
    /// </summary>
    public Task CheckWritableAsync(CancellationToken ct) =>
        WriteSqlAsync("INSERT INTO settings (name, value) VALUES ('ready_check', @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            ct, ("@v", DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    // ---- upgrades of older databases ------------------------------------------------------------

    /// <summary>
    /// Gives every account without a node key one. An address whose old dot-to-underscore key holds a
    /// score row with its own "user_id" keeps that key, so existing rows stay where they are; the
    /// others get the one-to-one key, or an alternative when an older row holds it.
    /// </summary>
    protected static async Task AssignMissingKeysAsync(DbConnection conn, DbTransaction tx, CancellationToken ct)
    {
        // The addresses are read to the end and the reader closed before any update runs on the
        // same connection. The sort makes it repeatable which address wins when two want the same
        // key.
        var emails = new List<string>();
        await using (var cmd = Command(conn, tx, "SELECT email FROM accounts WHERE db_key IS NULL ORDER BY email"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) emails.Add(r.GetString(0));
        // With nothing to assign the method ends here, so running it again on an upgraded database
        // costs one query.
        if (emails.Count == 0) return;

        // Two passes are needed: owners of existing rows claim their old keys first, and only then
        // do the others choose, so nobody in the second pass can take a key whose rows belong to
        // someone else in the list.
        var rest = new List<string>();
        foreach (var email in emails)
        {
            var legacy = Names.LegacyScoreKey(email);
            // Leaves hold JSON text, so a stored string still has its quotes and must be parsed
            // before it is compared with the address. A missing leaf, a JSON null or a non-string
            // value all count as not owned.
            var owner = (string?)await ScalarAsync(conn, tx, "SELECT json FROM db_leaves WHERE path = @p", ct, ("@p", "all_scores/" + legacy + "/user_id"));
            var ownsRow = owner is not null && JsonNode.Parse(owner) is JsonValue v && v.TryGetValue<string>(out var id) && id == email;
            // An owner whose old key is already held by another account also falls through to the
            // second pass.
            if (!ownsRow || !await TryTakeKeyAsync(conn, tx, email, legacy, ct)) rest.Add(email);
        }
        // The loop condition does the work: it tries the plain key at n = 1, then the alternatives
        // for 2, 3 and so on, until one is free. It relies on the account row existing, since an
        // update that finds no account also answers false.
        foreach (var email in rest)
            for (var n = 1; !await TryTakeKeyAsync(conn, tx, email, n == 1 ? Names.ScoreKey(email) : Names.AlternativeKey(Names.ScoreKey(email), n), ct); n++) { }
    }

    /// <summary>
    /// Check and claim are one statement, so the key is set only if no account holds it at that
    /// moment. One updated row means the key was taken; zero means it was not.
    /// </summary>
    private static async Task<bool> TryTakeKeyAsync(DbConnection conn, DbTransaction tx, string email, string key, CancellationToken ct) =>
        await ExecAsync(conn, tx,
            "UPDATE accounts SET db_key = @k WHERE email = @e AND NOT EXISTS (SELECT 1 FROM accounts WHERE db_key = @k)",
            ct, ("@k", key), ("@e", email)) == 1;

    // ---- accounts -------------------------------------------------------------------------------

    public Task<AccountRecord?> CreateAccountAsync(AccountRecord a, CancellationToken ct) =>
        WriteAsync<AccountRecord?>(null, async (conn, tx) =>
        {
            // Each round tries one key and leaves by one of two exits: the row went in, or the
            // address turns out to be registered. Otherwise only the key clashed and the next
            // round tries another.
            for (var n = 1; ; n++)
            {
                // For a wanted key K the tries are K itself, then AlternativeKey(K, 2),
                // AlternativeKey(K, 3) and so on.
                var key = n == 1 ? a.DbKey : Names.AlternativeKey(a.DbKey, n);
                // A conflict on either the address or the key inserts nothing.
                var rows = await ExecAsync(conn, tx,
                    "INSERT INTO accounts (email, display_name, pw_hash, pw_salt, pw_iterations, created, db_key) " +
                    "VALUES (@email, @name, @hash, @salt, @iter, @created, @key) ON CONFLICT DO NOTHING", ct,
                    ("@email", a.Email), ("@name", a.DisplayName), ("@hash", a.PasswordHash), ("@salt", a.PasswordSalt),
                    ("@iter", a.PasswordIterations), ("@created", a.Created), ("@key", key));
                // The stored key may differ from the one asked for, so callers must go on with the
                // returned record and not with the one they passed in.
                if (rows == 1) return a with { DbKey = key };
                // Zero inserted rows don't say which column clashed, so the address is looked up.
                // If it is there, the account exists and the answer is null.
                if (await ScalarAsync(conn, tx, "SELECT 1 FROM accounts WHERE email = @e", ct, ("@e", a.Email)) is not null) return null;
            }
        }, ct);

    /// <summary>
    /// Answers null for an unknown address. The key is read as a plain string, so it relies on
    /// every account having been given one, which AssignMissingKeysAsync does for older rows.
    /// </summary>
    public async Task<AccountRecord?> GetAccountAsync(string email, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT email, display_name, pw_hash, pw_salt, pw_iterations, created, db_key FROM accounts WHERE email = @email",
            ("@email", email));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Numbers go through Convert because the two databases may hand back different integer
        // types, which a direct cast from object would reject.
        return new AccountRecord(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), (byte[])r.GetValue(3),
            Convert.ToInt32(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)), r.GetString(6));
    }

    /// <summary>
    /// False means that no account has this address.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string email, string displayName, CancellationToken ct) =>
        await WriteSqlAsync("UPDATE accounts SET display_name = @name WHERE email = @email", ct, ("@name", displayName), ("@email", email)) == 1;

    /// <summary>
    /// Changes the password and ends the account's other sessions in one transaction, so the old
    /// sessions can't survive a password that has already changed. Only the token with
    /// keepTokenHash stays; if that hash matches none, all of the account's sessions end.
    /// </summary>
    public Task SetPasswordAsync(string email, byte[] hash, byte[] salt, int iterations, string keepTokenHash, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await ExecAsync(conn, tx, "UPDATE accounts SET pw_hash = @h, pw_salt = @s, pw_iterations = @i WHERE email = @e", ct,
                ("@h", hash), ("@s", salt), ("@i", iterations), ("@e", email));
            return await ExecAsync(conn, tx, "DELETE FROM tokens WHERE kind = 1 AND subject = @e AND hash <> @keep", ct, ("@e", email), ("@keep", keepTokenHash));
        }, ct);

    /// <summary>
    /// This is not one transaction: each tree write commits alone, and the remaining tables follow
    /// together. Every step deletes by key and accepts finding nothing, which is what makes a
    /// second run after an interruption work.
    /// </summary>
    public async Task DeleteAccountAsync(AccountRecord account, CancellationToken ct)
    {
        // The nodes first, each as a tree write that every stream hears; the record last, so an
        // interrupted deletion leaves an account that can simply be deleted again.
        foreach (var node in new[] { "all_scores/", "users/" }) await SetAsync(node + account.DbKey, null, ct);
        // These tables go in a single transaction, so the account record can't disappear while its
        // files, tokens, devices or counters stay behind.
        await WriteAsync(null, async (conn, tx) =>
        {
            var email = account.Email;
            await ExecAsync(conn, tx, "DELETE FROM files WHERE owner = @o", ct, ("@o", "account:" + email));
            await ExecAsync(conn, tx, "DELETE FROM tokens WHERE kind = 1 AND subject = @e", ct, ("@e", email));
            await ExecAsync(conn, tx, "DELETE FROM devices WHERE email = @e", ct, ("@e", email));
            // Its counts: "a:EMAIL" and "c:EMAIL\nMACHINE" for every machine ("\v" is the character after "\n").
            await ExecAsync(conn, tx, "DELETE FROM login_attempts WHERE scope = @a OR (scope >= @lo AND scope < @hi)", ct,
                ("@a", "a:" + email), ("@lo", "c:" + email + "\n"), ("@hi", "c:" + email + "\v"));
            return await ExecAsync(conn, tx, "DELETE FROM accounts WHERE email = @e", ct, ("@e", email));
        }, ct);
    }

    // ---- login attempts and devices -------------------------------------------------------------

    public Task<int[]> CountLoginAttemptsAsync(IReadOnlyList<string> scopes, long now, long windowStart, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            // Each scope's attempt is recorded first and the new total returned, in the order of
            // scopes, so a first attempt counts 1. With now = 1000 and windowStart = 400, a row of
            // 5 failures begun at 300 restarts as 1 with its window at 1000, while one begun at
            // 500 becomes 6 and keeps its window. A window beginning exactly at windowStart still
            // counts.
            var counts = new int[scopes.Count];
            for (var i = 0; i < scopes.Count; i++)
            {
                // One statement per scope: concurrent attempts each see their own count, before any hashing.
                counts[i] = Convert.ToInt32(await ScalarAsync(conn, tx,
                    "INSERT INTO login_attempts (scope, failures, window_start) VALUES (@scope, 1, @now) " +
                    "ON CONFLICT (scope) DO UPDATE SET " +
                    "failures = CASE WHEN login_attempts.window_start < @cut THEN 1 ELSE login_attempts.failures + 1 END, " +
                    "window_start = CASE WHEN login_attempts.window_start < @cut THEN @now ELSE login_attempts.window_start END " +
                    "RETURNING failures", ct, ("@scope", scopes[i]), ("@now", now), ("@cut", windowStart)));
            }
            return counts;
        }, ct);

    /// <summary>
    /// Removes the rows outright, so the next attempt in such a scope starts again at 1 with a new
    /// window. Scopes without a row are ignored.
    /// </summary>
    public Task ClearLoginAttemptsAsync(IReadOnlyList<string> scopes, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            foreach (var scope in scopes) await ExecAsync(conn, tx, "DELETE FROM login_attempts WHERE scope = @s", ct, ("@s", scope));
            return 0;
        }, ct);

    public Task AddDeviceAsync(string deviceHash, string email, long expires, int keepPerAccount, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            // A hash that is already known keeps its row, its account and its expiry. The trimming
            // below ranks by expiry, with the hash breaking ties: with a limit of 3 and four
            // devices, the one that expires first goes, even if it was just added.
            await ExecAsync(conn, tx, "INSERT INTO devices (hash, email, expires) VALUES (@h, @e, @x) ON CONFLICT (hash) DO NOTHING", ct,
                ("@h", deviceHash), ("@e", email), ("@x", expires));
            // Only the newest few devices of an account are kept.
            return await ExecAsync(conn, tx,
                "DELETE FROM devices WHERE email = @e AND hash NOT IN (SELECT hash FROM devices WHERE email = @e ORDER BY expires DESC, hash LIMIT @keep)",
                ct, ("@e", email), ("@keep", keepPerAccount));
        }, ct);

    /// <summary>
    /// The hash must belong to this very account, and a device whose expiry equals now no longer
    /// counts, in line with DeleteExpiredAsync.
    /// </summary>
    public async Task<bool> IsDeviceAsync(string deviceHash, string email, long now, CancellationToken ct) =>
        await ScalarAsync("SELECT 1 FROM devices WHERE hash = @h AND email = @e AND expires > @now", ct,
            ("@h", deviceHash), ("@e", email), ("@now", now)) is not null;

    // ---- tokens ---------------------------------------------------------------------------------

    public Task AddTokenAsync(TokenRecord t, CancellationToken ct) =>
        WriteSqlAsync("INSERT INTO tokens (hash, kind, subject, expires) VALUES (@hash, @kind, @subject, @expires)", ct,
            ("@hash", t.Hash), ("@kind", (int)t.Kind), ("@subject", t.Subject), ("@expires", t.Expires));

    /// <summary>
    /// Deleting a hash that isn't stored is no error, so the call can be repeated.
    /// </summary>
    public Task DeleteTokenAsync(string tokenHash, CancellationToken ct) =>
        WriteSqlAsync("DELETE FROM tokens WHERE hash = @h", ct, ("@h", tokenHash));

    public async Task<SessionRecord?> FindSessionAsync(string tokenHash, long now, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        // The outer join keeps tokens of other kinds, which have no account and get a null key. An
        // account token gets the account's current key on every lookup, so nothing about the key
        // is stored in the token.
        await using var cmd = Command(conn, null,
            "SELECT t.kind, t.subject, a.db_key FROM tokens t LEFT JOIN accounts a ON t.kind = 1 AND a.email = t.subject " +
            "WHERE t.hash = @hash AND t.expires > @now",
            ("@hash", tokenHash), ("@now", now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Unknown and expired tokens look the same to the caller: both give null.
        if (!await r.ReadAsync(ct)) return null;
        var kind = (PrincipalKind)Convert.ToInt32(r.GetValue(0));
        var key = r.IsDBNull(2) ? null : r.GetString(2);
        // An account token outlives nothing of its account.
        if (kind == PrincipalKind.Account && key is null) return null;
        return new SessionRecord(kind, r.GetString(1), key);
    }

    /// <summary>
    /// The limits mirror the reads: tokens and devices go at expires &lt;= now, where lookups
    /// demand expires &gt; now, and login counters go when their window is older than the cutoff,
    /// where counting with that same cutoff would restart them anyway. Cleaning up thus changes no
    /// answer, only the size of the tables.
    /// </summary>
    public Task DeleteExpiredAsync(long now, long loginWindowStart, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await ExecAsync(conn, tx, "DELETE FROM tokens WHERE expires <= @now", ct, ("@now", now));
            await ExecAsync(conn, tx, "DELETE FROM devices WHERE expires <= @now", ct, ("@now", now));
            return await ExecAsync(conn, tx, "DELETE FROM login_attempts WHERE window_start < @cut", ct, ("@cut", loginWindowStart));
        }, ct);

    // ---- players --------------------------------------------------------------------------------

    public Task<bool> SignInPlayerAsync(string playerId, string displayName, string secretHash, long now, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            // The insert settles whether the id is new without a separate lookup. For an existing
            // id the update's WHERE clause is the check: a matching or still empty secret gives
            // one row and true, while another secret gives zero rows and false, leaving the name
            // as it was.
            if (await ExecAsync(conn, tx,
                    "INSERT INTO players (player_id, display_name, updated, secret_hash) VALUES (@id, @name, @now, @secret) " +
                    "ON CONFLICT (player_id) DO NOTHING", ct,
                    ("@id", playerId), ("@name", displayName), ("@now", now), ("@secret", secretHash)) == 1)
                return true;
            // Existing id: only its own install may sign in (and rename it); an id from before secrets takes this one.
            return await ExecAsync(conn, tx,
                "UPDATE players SET display_name = @name, updated = @now, secret_hash = COALESCE(secret_hash, @secret) " +
                "WHERE player_id = @id AND (secret_hash IS NULL OR secret_hash = @secret)", ct,
                ("@id", playerId), ("@name", displayName), ("@now", now), ("@secret", secretHash)) == 1;
        }, ct);

    /// <summary>
    /// Null means there is no such player.
    /// </summary>
    public async Task<string?> GetPlayerNameAsync(string playerId, CancellationToken ct) =>
        (string?)await ScalarAsync("SELECT display_name FROM players WHERE player_id = @id", ct, ("@id", playerId));

    /// <summary>
    /// Scores, sessions and the player record go in one transaction, so no session or score is left
    /// pointing at a deleted player.
    /// </summary>
    public Task DeletePlayerAsync(string playerId, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            await ExecAsync(conn, tx, "DELETE FROM lb_scores WHERE player_id = @id", ct, ("@id", playerId));
            await ExecAsync(conn, tx, "DELETE FROM tokens WHERE kind = 2 AND subject = @id", ct, ("@id", playerId));
            return await ExecAsync(conn, tx, "DELETE FROM players WHERE player_id = @id", ct, ("@id", playerId));
        }, ct);

    // ---- files ----------------------------------------------------------------------------------

    public Task<bool> PutFileAsync(string owner, string name, byte[] data, long now, StorageQuota quota, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
        {
            // The lock has to come before the totals are read. Otherwise two uploads of one owner
            // could both see the same free space and together exceed the quota.
            await LockAsync(conn, tx, "files:" + owner, ct);
            long count = 0, bytes = 0;
            // The file being replaced is left out of the totals, since its old content goes away.
            // With 100 bytes allowed and 30 in other files, a 60-byte file may be replaced by one
            // of 70, but not of 71.
            await using (var cmd = Command(conn, tx,
                "SELECT COUNT(*), COALESCE(SUM(LENGTH(data)), 0) FROM files WHERE owner = @owner AND name <> @name",
                ("@owner", owner), ("@name", name)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                if (await r.ReadAsync(ct)) (count, bytes) = (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)));
            }
            // Reaching either limit exactly is allowed. A refusal returns before the insert, so an
            // existing file of that name stays as it was.
            if (count + 1 > quota.MaxFiles || bytes + data.Length > quota.MaxBytes) return false;
            await ExecAsync(conn, tx,
                "INSERT INTO files (owner, name, data, updated) VALUES (@owner, @name, @data, @now) " +
                "ON CONFLICT (owner, name) DO UPDATE SET data = excluded.data, updated = excluded.updated", ct,
                ("@owner", owner), ("@name", name), ("@data", data), ("@now", now));
            return true;
        }, ct);

    /// <summary>
    /// Null means that this owner has no file of that name.
    /// </summary>
    public async Task<byte[]?> GetFileAsync(string owner, string name, CancellationToken ct) =>
        (byte[]?)await ScalarAsync("SELECT data FROM files WHERE owner = @owner AND name = @name", ct,
            ("@owner", owner), ("@name", name));

    // ---- realtime database ----------------------------------------------------------------------

    public Task SetAsync(string path, JsonNode? value, CancellationToken ct)
    {
        // The value is flattened before the transaction begins, so that work doesn't lengthen the
        // time the write holds others up.
        var leaves = JsonTree.Flatten(path, value);
        return WriteAsync(new TreeWrite(path, path, value), async (conn, tx) =>
        {
            await ReplaceSubtreeAsync(conn, tx, path, leaves, ct);
            return true;
        }, ct);
    }

    /// <summary>
    /// Works like SetAsync, but the lock is on the owner's whole node: writes to two different
    /// paths below it change the same total and must not be checked side by side. The path should
    /// lie at or below ownerNode, or the total would mix in leaves from elsewhere.
    /// </summary>
    public Task<bool> SetWithinQuotaAsync(string path, JsonNode? value, string ownerNode, int maxBytes, CancellationToken ct)
    {
        var leaves = JsonTree.Flatten(path, value);
        // Size is the UTF-8 length of each leaf's path plus its JSON, the same measure that the
        // SQL below applies to stored rows. The cast to long keeps the sum from being done in int.
        long added = leaves.Sum(l => (long)Encoding.UTF8.GetByteCount(l.Path) + Encoding.UTF8.GetByteCount(l.Json));
        return WriteAsync(new TreeWrite(path, ownerNode, value), async (conn, tx) =>
        {
            // A write that adds no leaves only removes data, so it goes through even when the
            // owner is already over the limit.
            if (added > 0)
            {
                var (olo, ohi) = JsonTree.DescendantRange(ownerNode);
                var (plo, phi) = JsonTree.DescendantRange(path);
                // Sums the owner's leaves outside the path being replaced. With a limit of 1000
                // and 900 bytes stored, 300 of them under path, kept is 600: a new value of 350
                // bytes gives 950 and passes, while one of 450 gives 1050 and is refused.
                var kept = Convert.ToInt64(await ScalarAsync(conn, tx,
                    $"SELECT COALESCE(SUM({ByteLength("path")} + {ByteLength("json")}), 0) FROM db_leaves " +
                    "WHERE (path = @o OR (path >= @olo AND path < @ohi)) AND NOT (path = @p OR (path >= @plo AND path < @phi))", ct,
                    ("@o", ownerNode), ("@olo", olo), ("@ohi", ohi), ("@p", path), ("@plo", plo), ("@phi", phi)));
                // Returning false before anything is deleted leaves the tree unchanged, and
                // WriteAsync then announces nothing.
                if (kept + added > maxBytes) return false;
            }
            await ReplaceSubtreeAsync(conn, tx, path, leaves, ct);
            return true;
        }, ct);
    }

    /// <summary>
    /// Replaces, never merges: the old rows at and below path go first, so children missing from
    /// the new value disappear. It must run in the caller's transaction, or readers could see the
    /// node gone between the delete and the inserts.
    /// </summary>
    private static async Task ReplaceSubtreeAsync(DbConnection conn, DbTransaction tx, string path, List<JsonTree.Leaf> leaves, CancellationToken ct)
    {
        // The empty path is the root, so every leaf lies below it and no range is needed.
        if (path.Length == 0)
        {
            await ExecAsync(conn, tx, "DELETE FROM db_leaves", ct);
        }
        else
        {
            // The range is half open and covers only what lies below the path; a scalar stored at
            // the path itself is matched by the equality.
            var (low, high) = JsonTree.DescendantRange(path);
            await ExecAsync(conn, tx, "DELETE FROM db_leaves WHERE path = @p OR (path >= @lo AND path < @hi)", ct, ("@p", path), ("@lo", low), ("@hi", high));
        }
        // A removal ends here and leaves scalars at the ancestors alone, since nothing is being
        // put below them. For a real write to "a/b/c" the loop that follows clears the leaves
        // "a/b" and "a", because a node can't be both a scalar and an object.
        if (leaves.Count == 0) return;
        // A scalar at an ancestor gives way to the object being written below it.
        for (var cut = path.LastIndexOf('/'); cut > 0; cut = path.LastIndexOf('/', cut - 1))
            await ExecAsync(conn, tx, "DELETE FROM db_leaves WHERE path = @p", ct, ("@p", path[..cut]));
        // One command serves all the leaves, with new values put in for each. The loop sets
        // parameters by position, so this list and the indexes 0 to 6 must change together.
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

    /// <summary>
    /// Without a budget the subtree is read whole, whatever its size. With one, a subtree past it
    /// makes the call throw ReadTooLargeException.
    /// </summary>
    public async Task<JsonNode?> GetAsync(string path, CancellationToken ct, ReadBudget? budget = null)
    {
        await using var conn = await OpenAsync(ct);
        return await ReadSubtreeAsync(conn, path, budget is null ? null : new Spent(budget), ct);
    }

    /// <summary>
    /// A node exists if a leaf is stored at it or anywhere below it; LIMIT 1 stops at the first one
    /// found. The root has its own query, as in the other tree methods.
    /// </summary>
    public async Task<bool> ExistsAsync(string path, CancellationToken ct)
    {
        var (low, high) = JsonTree.DescendantRange(path);
        return path.Length == 0
            ? await ScalarAsync("SELECT 1 FROM db_leaves LIMIT 1", ct) is not null
            : await ScalarAsync("SELECT 1 FROM db_leaves WHERE path = @p OR (path >= @lo AND path < @hi) LIMIT 1", ct,
                ("@p", path), ("@lo", low), ("@hi", high)) is not null;
    }

    /// <summary>What a read has gathered so far against its budget.</summary>
    private sealed class Spent(ReadBudget budget)
    {
        /// <summary>
        /// The totals live in an object, not in locals, so that QueryAsync can pass one Spent
        /// through many subtree reads and have the budget bound them all together.
        /// </summary>
        private int _leaves;
        private long _bytes;
        /// <summary>
        /// Never negative for a reader that is still running, because Add throws as soon as the
        /// count passes the maximum.
        /// </summary>
        public int LeavesLeft => budget.MaxLeaves - _leaves;

        /// <summary>
        /// Exactly reaching a limit is accepted: with MaxLeaves 3 the third leaf passes and the
        /// fourth throws.
        /// </summary>
        public void Add(string leafPath, string json)
        {
            _leaves++;
            _bytes += leafPath.Length + json.Length;
            if (_leaves > budget.MaxLeaves || _bytes > budget.MaxBytes) throw new ReadTooLargeException();
        }
    }

    private static async Task<JsonNode?> ReadSubtreeAsync(DbConnection conn, string path, Spent? spent, CancellationToken ct)
    {
        // One row past the budget is enough to know it is exceeded; the rest is never fetched.
        var limit = spent is null ? "" : " LIMIT " + (spent.LeavesLeft + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Both branches sort by path and carry the same limit. With a budget of 100 leaves and 40
        // already spent it is LIMIT 61, and a 61st row makes Add throw.
        DbCommand cmd;
        if (path.Length == 0)
        {
            cmd = Command(conn, null, "SELECT path, json FROM db_leaves ORDER BY path" + limit);
        }
        else
        {
            var (low, high) = JsonTree.DescendantRange(path);
            cmd = Command(conn, null,
                "SELECT path, json FROM db_leaves WHERE path = @p OR (path >= @lo AND path < @hi) ORDER BY path" + limit,
                ("@p", path), ("@lo", low), ("@hi", high));
        }
        await using (cmd)
        {
            var rows = new List<(string, string)>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                var (leafPath, json) = (r.GetString(0), r.GetString(1));
                // Counted before the row is kept, so an oversized node stops the read at once and
                // no partial tree is ever built.
                spent?.Add(leafPath, json);
                rows.Add((leafPath, json));
            }
            return JsonTree.Rebuild(path, rows);
        }
    }

    /// <summary>
    /// Without an ordering child the node is read whole and its children are listed by key; with
    /// one, the database picks the keys and only those children are read. The budget covers the
    /// whole answer in both cases.
    /// </summary>
    public async Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(string path, DbQuery q, CancellationToken ct, ReadBudget? budget = null)
    {
        await using var conn = await OpenAsync(ct);
        var spent = budget is null ? null : new Spent(budget);
        // A missing node or a scalar is no JsonObject and gives an empty list. The children are
        // cloned because a JsonNode can have only one parent, and these still belong to the node
        // just read.
        if (q.OrderBy is null)
        {
            // Children in key order; the read's budget bounds the node that is read whole.
            var children = (await ReadSubtreeAsync(conn, path, spent, ct) as JsonObject)?
                .Select(kv => KeyValuePair.Create(kv.Key, kv.Value?.DeepClone()))
                .OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .ToList() ?? [];
            // With both limits the first is applied before the last, as in OrderedKeysAsync: of
            // children a to f, first 4 and last 2 give c and d.
            IEnumerable<KeyValuePair<string, JsonNode?>> e = children;
            if (q.LimitToFirst is { } first) e = e.Take(first);
            if (q.LimitToLast is { } last) e = e.TakeLast(last);
            return e.ToList();
        }

        // The key reader is closed by the time this returns, which frees the connection for the
        // reads that follow, one per key and in the order of the keys.
        var keys = await OrderedKeysAsync(conn, path, q, ct);
        var result = new List<KeyValuePair<string, JsonNode?>>(keys.Count);
        foreach (var key in keys) result.Add(KeyValuePair.Create(key, await ReadSubtreeAsync(conn, JsonTree.Join(path, key), spent, ct)));
        return result;
    }

    public async Task<IReadOnlyList<string>> QueryKeysAsync(string path, DbQuery q, CancellationToken ct)
    {
        // Key order would mean reading the whole node, which a keys-only query is there to avoid,
        // so an ordering child is required.
        if (q.OrderBy is null) throw new ArgumentException("keys-only queries need an ordering child", nameof(q));
        await using var conn = await OpenAsync(ct);
        return await OrderedKeysAsync(conn, path, q, ct);
    }

    /// <summary>The keys of an ordered query, in order, from the index on the ordering child alone.</summary>
    private static async Task<List<string>> OrderedKeysAsync(DbConnection conn, string path, DbQuery q, CancellationToken ct)
    {
        // Looks for the ordering leaves themselves: p2 is the path two levels up and last is the
        // final segment. For path "all_scores" ordered by "score", the row "all_scores/ann/score"
        // matches. A child without such a leaf is not in the result at all.
        var sql = new StringBuilder("SELECT path FROM db_leaves WHERE p2 = @parent AND last = @child");
        var args = new List<(string, object?)> { ("@parent", path), ("@child", q.OrderBy) };
        // Bounds are inclusive and compare type first, then number, then text, just as the sort
        // does. The two must stay alike, or a range would cut across the order. A bound with no
        // sort key adds no condition.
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
        // A last-N query alone is read backwards, so that LIMIT can stop after N rows; the keys
        // are turned round again below. When a first limit is given too, the read runs forwards
        // and that limit goes into the SQL.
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
            // Cuts the child key out of the leaf path. For "all_scores" the prefix is 11, and in
            // "all_scores/ann/score" the last slash is at 14, which leaves "ann". At the root
            // there is no leading slash to skip, so the prefix is 0.
            var prefix = path.Length == 0 ? 0 : path.Length + 1;
            while (await r.ReadAsync(ct))
            {
                var leafPath = r.GetString(0);
                keys.Add(leafPath[prefix..leafPath.LastIndexOf('/')]);
            }
        }
        // Restores ascending order after a backwards read. With both limits there is nothing to
        // reverse, and the step below trims from the front: first 5 and last 2 drop three keys and
        // keep the fourth and fifth.
        if (fromEnd) keys.Reverse();
        // Both limits given: the first N of the ordered range, then the last M of those.
        if (q.LimitToFirst is not null && q.LimitToLast is { } lastN && keys.Count > lastN) keys.RemoveRange(0, keys.Count - lastN);
        return keys;
    }

    // ---- leaderboards ---------------------------------------------------------------------------

    public Task<long> SubmitScoreAsync(string board, string playerId, string displayName, long score, long now, CancellationToken ct) =>
        WriteAsync(null, async (conn, tx) =>
            // The updated time moves only when the best score rises, so ties rank by who got there first.
            Convert.ToInt64(await ScalarAsync(conn, tx,
                "INSERT INTO lb_scores (board, player_id, display_name, score, updated) VALUES (@board, @id, @name, @score, @now) " +
                "ON CONFLICT (board, player_id) DO UPDATE SET display_name = excluded.display_name, " +
                "updated = CASE WHEN excluded.score > lb_scores.score THEN excluded.updated ELSE lb_scores.updated END, " +
                $"score = {Greatest("lb_scores.score", "excluded.score")} RETURNING score", ct,
                ("@board", board), ("@id", playerId), ("@name", displayName), ("@score", score), ("@now", now))), ct);

    /// <summary>
    /// Equal scores rank by the earlier updated time, which SubmitScoreAsync moves only on a better
    /// score. The player id settles what is still tied, so the order is the same on each call.
    /// </summary>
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
        // Insert first, read afterwards: if several callers bring different values for a missing
        // name, one insert wins and the rest do nothing, so all of them go on to read the same
        // stored value.
        await WriteSqlAsync("INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", ct,
            ("@name", name), ("@value", valueIfMissing));
        // The row is there by now, either from before or from the insert above, so the value is
        // taken as not null.
        return (string)(await ScalarAsync("SELECT value FROM settings WHERE name = @name", ct, ("@name", name)))!;
    }
}
