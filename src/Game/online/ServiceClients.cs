using System.Text.Json.Nodes;

namespace PastryMatch;

/// <summary>What the readiness check of the hosted services answers; 0 means they can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableOther = 1,
}

/// <summary>
/// A failed service request. <see cref="ErrorCode"/> is the service's own number (8 e-mail in use,
/// 11 invalid e-mail, 12 wrong password, 14 no account, 23 weak password, 37/38 missing e-mail or
/// password, and others of ours); 0 when the service never answered.
/// </summary>
public sealed class ServiceException : Exception
{
    public ServiceException(int errorCode, int httpStatus, string message) : base(message)
    {
        ErrorCode = errorCode;
        HttpStatus = httpStatus;
    }

    public ServiceException(string message, Exception inner) : base(message, inner) { }

    public int ErrorCode { get; }
    public int HttpStatus { get; }

    public override string ToString() => ErrorCode != 0 ? $"ServiceException ({ErrorCode}): {Message}" : $"ServiceException: {Message}";
}

/// <summary>An e-mail account as the account service reports it. The sign-in token stays inside.</summary>
public sealed class AccountUser
{
    public AccountUser(string email, string displayName, string? token, string? key = null)
    {
        Email = email;
        DisplayName = displayName;
        Token = token;
        Key = key is { Length: > 0 } ? key : OnlineText.ScoreKey(email);
    }

    public string Email { get; }
    public string DisplayName { get; internal set; }

    /// <summary>The key of the account's own records ("all_scores/KEY"), as the service assigned it.</summary>
    public string Key { get; }

    /// <summary>Bearer token for the file store and the database; never logged, never written to disk.</summary>
    internal string? Token { get; }

    public override string ToString() => $"{DisplayName} ({Email})";
}

/// <summary>The hosted e-mail/password account service.</summary>
public interface IAccountService
{
    /// <summary>The account signed in by the last successful <see cref="SignInWithEmailAndPasswordAsync"/>, or null.</summary>
    AccountUser? CurrentUser { get; }

    Task<AccountUser> SignInWithEmailAndPasswordAsync(string email, string password);

    /// <summary>Creates the account. The returned user may update its profile but is not the signed-in user.</summary>
    Task<AccountUser?> CreateUserWithEmailAndPasswordAsync(string email, string password);

    Task UpdateUserProfileAsync(AccountUser user, string displayName);

    /// <summary>Changes the signed-in account's password (the old one is needed); its other sessions end.</summary>
    Task ChangePasswordAsync(string oldPassword, string newPassword);

    /// <summary>Ends the signed-in session on the service, so its token is refused from then on, and forgets it here.</summary>
    Task SignOutAsync();

    /// <summary>Deletes the signed-in account, with its password: its cloud copy, score record and the account itself.</summary>
    Task DeleteAccountAsync(string password);
}

/// <summary>The hosted file store: each account reads and writes only its own objects.</summary>
public interface IFileStore
{
    Task PutFileAsync(string objectName, string localPath);

    /// <summary>A short-lived address from which a plain GET fetches the object.</summary>
    Task<Uri> GetDownloadUrlAsync(string objectName);
}

/// <summary>The platform's web request client: a plain GET written straight into a local file.</summary>
public interface IWebRequests
{
    /// <summary>Writes the body into <paramref name="path"/>; on any failure no file is left behind.</summary>
    Task DownloadToFileAsync(Uri url, string path);
}

/// <summary>A query on a node's children: ordered by one child, bounded, limited to the first or last N.</summary>
public sealed record DbQuery(string? OrderBy = null, JsonNode? StartAt = null, JsonNode? EndAt = null, int? LimitToFirst = null, int? LimitToLast = null);

public readonly record struct DbChild(string Key, JsonNode? Value);

public enum DbChangeKind { Added, Changed, Removed, Ready }

/// <summary>One change of a followed node's children. Ready comes once, after the children that were already there.</summary>
public readonly record struct DbChange(DbChangeKind Kind, string Key, JsonNode? Value);

/// <summary>The hosted realtime database: JSON values at paths.</summary>
public interface IRealtimeDatabase
{
    Task SetValueAsync(string path, JsonNode value);

    Task RemoveValueAsync(string path);

    Task<IReadOnlyList<DbChild>> QueryAsync(string path, DbQuery query);

    /// <summary>
    /// Follows the children of <paramref name="path"/>: the query's children first, then every change.
    /// <paramref name="onChange"/> runs on a worker thread; <paramref name="onFailure"/> when the
    /// connection is lost for good. Dispose to stop.
    /// </summary>
    IDisposable Follow(string path, DbQuery query, Action<DbChange> onChange, Action<Exception>? onFailure = null);
}

public readonly record struct LeaderboardEntry(int Rank, string PlayerId, string DisplayName, long Score);

/// <summary>The phone platform's games service: sign-in, one score per leaderboard, sign-out.</summary>
public interface IGamesService
{
    bool IsAuthenticated { get; }

    /// <summary>Signs the local player in; completes with success or failure.</summary>
    Task<bool> AuthenticateAsync();

    /// <summary>Reports a score; completes with success or failure.</summary>
    Task<bool> ReportScoreAsync(long score, string leaderboardId);

    /// <summary>The best entries of a leaderboard, for the service's leaderboard screen.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> LoadScoresAsync(string leaderboardId, int limit);

    void SignOut();

    /// <summary>Removes this install's player and its leaderboard entries from the service; the install starts afresh next time.</summary>
    Task<bool> LeaveAsync();
}
