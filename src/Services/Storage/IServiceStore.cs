using System.Text.Json.Nodes;

namespace PastryMatch.Services.Storage;

/// <summary>
/// Everything the services keep. One implementation per database; both must behave the same,
/// which the storage tests check by running one suite against each.
/// Times are Unix milliseconds, e-mail addresses arrive already normalised.
/// </summary>
internal interface IServiceStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing and starts any background work (change listeners).</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Raised after a realtime-database write at the given path has committed, on any instance.</summary>
    ChangeFeed Changes { get; }

    // Accounts
    Task<bool> CreateAccountAsync(AccountRecord account, CancellationToken ct);
    Task<AccountRecord?> GetAccountAsync(string email, CancellationToken ct);
    Task<bool> SetDisplayNameAsync(string email, string displayName, CancellationToken ct);

    // Failed logins, counted per e-mail address inside a window
    Task<int> GetLoginFailuresAsync(string email, long windowStart, CancellationToken ct);
    Task<int> AddLoginFailureAsync(string email, long now, long windowStart, CancellationToken ct);
    Task ClearLoginFailuresAsync(string email, CancellationToken ct);

    // Session tokens (only their hashes are stored)
    Task AddTokenAsync(TokenRecord token, CancellationToken ct);
    Task<TokenRecord?> FindTokenAsync(string tokenHash, long now, CancellationToken ct);
    Task DeleteExpiredTokensAsync(long now, CancellationToken ct);

    // Games-service players
    Task UpsertPlayerAsync(string playerId, string displayName, long now, CancellationToken ct);
    Task<string?> GetPlayerNameAsync(string playerId, CancellationToken ct);

    // File store
    Task PutFileAsync(string owner, string name, byte[] data, long now, CancellationToken ct);
    Task<byte[]?> GetFileAsync(string owner, string name, CancellationToken ct);

    // Realtime database: a JSON tree addressed by slash-separated paths ("" is the root)
    Task SetAsync(string path, JsonNode? value, CancellationToken ct);
    Task<JsonNode?> GetAsync(string path, CancellationToken ct);
    Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(string path, DbQuery query, CancellationToken ct);

    // Leaderboards
    Task<long> SubmitScoreAsync(string board, string playerId, string displayName, long score, long now, CancellationToken ct);
    Task<IReadOnlyList<LeaderboardRow>> GetTopScoresAsync(string board, int limit, CancellationToken ct);

    // Server settings that all instances must share (the URL signing key)
    Task<string> GetOrAddSettingAsync(string name, string valueIfMissing, CancellationToken ct);
}

internal sealed record AccountRecord(string Email, string DisplayName, byte[] PasswordHash, byte[] PasswordSalt, int PasswordIterations, long Created);

internal enum PrincipalKind { Account = 1, Player = 2 }

internal sealed record TokenRecord(string Hash, PrincipalKind Kind, string Subject, long Expires);

internal sealed record LeaderboardRow(string PlayerId, string DisplayName, long Score, long Updated);

/// <summary>A query on the children of a node, ordered by one child of each.</summary>
internal sealed record DbQuery(string? OrderBy, JsonNode? StartAt, JsonNode? EndAt, int? LimitToFirst, int? LimitToLast)
{
    public static readonly DbQuery None = new(null, null, null, null, null);
    public bool IsEmpty => OrderBy is null && StartAt is null && EndAt is null && LimitToFirst is null && LimitToLast is null;
}
