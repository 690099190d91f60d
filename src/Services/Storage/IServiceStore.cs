using System.Text.Json.Nodes;

namespace PastryMatch.Services.Storage;

/// <summary>
/// Everything the services keep. One implementation per database; both must behave the same,
/// which the storage tests check by running one suite against each.
/// Times are Unix milliseconds, e-mail addresses arrive already normalised.
/// </summary>
internal interface IServiceStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing, brings older ones up to date and starts any background work (change listeners).</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Raised after a realtime-database write has committed, on any instance, in commit order.</summary>
    ChangeFeed Changes { get; }

    /// <summary>A cheap read and write that fails when the database cannot take writes.</summary>
    Task CheckWritableAsync(CancellationToken ct);

    // Accounts
    /// <summary>
    /// Stores a new account under the first free node key among <see cref="AccountRecord.DbKey"/> and
    /// its alternatives; null when the address is taken.
    /// </summary>
    Task<AccountRecord?> CreateAccountAsync(AccountRecord account, CancellationToken ct);
    Task<AccountRecord?> GetAccountAsync(string email, CancellationToken ct);
    Task<bool> SetDisplayNameAsync(string email, string displayName, CancellationToken ct);

    /// <summary>Replaces the password hash and ends every session of the account but <paramref name="keepTokenHash"/>.</summary>
    Task SetPasswordAsync(string email, byte[] hash, byte[] salt, int iterations, string keepTokenHash, CancellationToken ct);

    /// <summary>
    /// Removes an account and everything it owns: its nodes ("all_scores/KEY", "users/KEY"), files,
    /// sessions, device keys, login counts and the record itself.
    /// </summary>
    Task DeleteAccountAsync(AccountRecord account, CancellationToken ct);

    // Login attempts, counted per scope (address, address and machine, device) inside a window
    /// <summary>Adds one attempt to each scope and returns each scope's count, this attempt included.</summary>
    Task<int[]> CountLoginAttemptsAsync(IReadOnlyList<string> scopes, long now, long windowStart, CancellationToken ct);
    Task ClearLoginAttemptsAsync(IReadOnlyList<string> scopes, CancellationToken ct);

    // Device keys: a device that logged in before is not held back by guesses from elsewhere
    Task AddDeviceAsync(string deviceHash, string email, long expires, int keepPerAccount, CancellationToken ct);
    Task<bool> IsDeviceAsync(string deviceHash, string email, long now, CancellationToken ct);

    // Session tokens (only their hashes are stored)
    Task AddTokenAsync(TokenRecord token, CancellationToken ct);
    Task DeleteTokenAsync(string tokenHash, CancellationToken ct);

    /// <summary>The session of a live token; null when unknown, expired, or its account is gone.</summary>
    Task<SessionRecord?> FindSessionAsync(string tokenHash, long now, CancellationToken ct);

    /// <summary>Removes expired tokens, device keys and login attempts whose window has passed.</summary>
    Task DeleteExpiredAsync(long now, long loginWindowStart, CancellationToken ct);

    // Games-service players
    /// <summary>
    /// Signs a player in with the hash of its install secret: a new id is bound to it, an id bound
    /// to another secret refuses (false). Ids from before secrets existed are bound at their next sign-in.
    /// </summary>
    Task<bool> SignInPlayerAsync(string playerId, string displayName, string secretHash, long now, CancellationToken ct);
    Task<string?> GetPlayerNameAsync(string playerId, CancellationToken ct);

    /// <summary>Removes a games-service player, its entries on every leaderboard and its sessions.</summary>
    Task DeletePlayerAsync(string playerId, CancellationToken ct);

    // File store
    /// <summary>Stores the file unless the owner would go over the quota (false).</summary>
    Task<bool> PutFileAsync(string owner, string name, byte[] data, long now, StorageQuota quota, CancellationToken ct);
    Task<byte[]?> GetFileAsync(string owner, string name, CancellationToken ct);

    // Realtime database: a JSON tree addressed by slash-separated paths ("" is the root)
    Task SetAsync(string path, JsonNode? value, CancellationToken ct);

    /// <summary>Writes unless the bytes under <paramref name="ownerNode"/> would exceed <paramref name="maxBytes"/> (false).</summary>
    Task<bool> SetWithinQuotaAsync(string path, JsonNode? value, string ownerNode, int maxBytes, CancellationToken ct);

    /// <summary>The value at a path; throws <see cref="ReadTooLargeException"/> past the budget.</summary>
    Task<JsonNode?> GetAsync(string path, CancellationToken ct, ReadBudget? budget = null);
    Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(string path, DbQuery query, CancellationToken ct, ReadBudget? budget = null);

    /// <summary>The keys an ordered query answers with, in order, without their values.</summary>
    Task<IReadOnlyList<string>> QueryKeysAsync(string path, DbQuery query, CancellationToken ct);

    /// <summary>True when anything is stored at or below the path.</summary>
    Task<bool> ExistsAsync(string path, CancellationToken ct);

    // Leaderboards
    Task<long> SubmitScoreAsync(string board, string playerId, string displayName, long score, long now, CancellationToken ct);
    Task<IReadOnlyList<LeaderboardRow>> GetTopScoresAsync(string board, int limit, CancellationToken ct);

    // Server settings that all instances must share (the URL signing key)
    Task<string> GetOrAddSettingAsync(string name, string valueIfMissing, CancellationToken ct);
}

/// <summary><see cref="DbKey"/>: the key of the account's own nodes ("all_scores/KEY", "users/KEY").</summary>
internal sealed record AccountRecord(string Email, string DisplayName, byte[] PasswordHash, byte[] PasswordSalt, int PasswordIterations, long Created, string DbKey);

internal enum PrincipalKind { Account = 1, Player = 2 }

internal sealed record TokenRecord(string Hash, PrincipalKind Kind, string Subject, long Expires);

/// <summary>A live session: who it is, and for accounts the key of their own nodes.</summary>
internal sealed record SessionRecord(PrincipalKind Kind, string Subject, string? DbKey);

internal sealed record LeaderboardRow(string PlayerId, string DisplayName, long Score, long Updated);

internal readonly record struct StorageQuota(long MaxBytes, int MaxFiles);

/// <summary>The most one read may gather.</summary>
internal sealed record ReadBudget(int MaxLeaves, int MaxBytes);

/// <summary>A read that would gather more than its budget; nothing of it is answered.</summary>
internal sealed class ReadTooLargeException() : Exception("the node is too large to read at once");

/// <summary>A query on the children of a node, ordered by one child of each.</summary>
internal sealed record DbQuery(string? OrderBy, JsonNode? StartAt, JsonNode? EndAt, int? LimitToFirst, int? LimitToLast)
{
    public static readonly DbQuery None = new(null, null, null, null, null);
    public bool IsEmpty => OrderBy is null && StartAt is null && EndAt is null && LimitToFirst is null && LimitToLast is null;

    /// <summary>One text per distinct query, so that equal streams can share their work.</summary>
    public string Canonical =>
        $"{OrderBy}\n{StartAt?.ToJsonString()}\n{EndAt?.ToJsonString()}\n{LimitToFirst}\n{LimitToLast}";
}
