using Microsoft.Extensions.Logging;

namespace PastryMatch.Services;

/// <summary>Settings of one services instance. Everything has a safe default except the database.</summary>
public sealed record ServicesOptions
{
    /// <summary>
    /// Addresses to listen on, separated by ';' (http:// or https://, an IP address, "localhost" or
    /// "*" for every address). Default: a free port on 127.0.0.1.
    /// </summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// The certificate for https:// addresses: a PEM file (with <see cref="TlsKeyPath"/>) or a PKCS#12
    /// file (.pfx, .p12). Without it, https:// addresses take the default certificate of the Kestrel
    /// section of <see cref="ConfigurationFile"/>.
    /// </summary>
    public string? TlsCertificatePath { get; init; }

    /// <summary>The PEM private key of <see cref="TlsCertificatePath"/>.</summary>
    public string? TlsKeyPath { get; init; }

    /// <summary>Password of the PKCS#12 file or of an encrypted PEM key.</summary>
    public string? TlsPassword { get; init; }

    /// <summary>A JSON settings file; its "Kestrel" section (endpoints, certificates) is applied as ASP.NET Core does.</summary>
    public string? ConfigurationFile { get; init; }

    /// <summary>
    /// Proxies (IP addresses or networks such as 10.0.0.0/8) whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed. Empty: the headers are ignored and the peer address is the client.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>
    /// The address players reach the services at, e.g. https://games.example.com/. Download links are
    /// built from it, never from the request's Host header. Default: the first address listened on.
    /// </summary>
    public Uri? PublicBaseUrl { get; init; }

    /// <summary>Addresses, separated by ';', that serve "/metrics" (Prometheus text) and nothing else. None by default.</summary>
    public string? MetricsUrls { get; init; }

    /// <summary>Console log lines as text (one line each) or as JSON objects with their fields.</summary>
    public LogFormat LogFormat { get; init; } = LogFormat.Text;

    /// <summary>The SQLite file (created when missing). Used when no PostgreSQL connection string is set.</summary>
    public string? SqlitePath { get; init; }

    /// <summary>Npgsql connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// Connections of this instance's PostgreSQL pool (its one LISTEN connection comes on top). Null:
    /// the connection string's "Maximum Pool Size" if it sets one, else 20.
    /// </summary>
    public int? PostgresPoolSize { get; init; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Lower it only in tests.</summary>
    public int PasswordIterations { get; init; } = Security.PasswordHasher.DefaultIterations;

    /// <summary>
    /// Key for signing download links (base64, at least 32 bytes). When absent, a random key is made
    /// at the first start and kept in the database, so every instance on one database agrees.
    /// </summary>
    public string? SigningKey { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan DownloadUrlLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Failed logins for one e-mail address from one machine (or one known device) inside
    /// <see cref="FailedLoginWindow"/> before that machine gets 429 for the address.
    /// </summary>
    public int MaxFailedLogins { get; init; } = 5;

    /// <summary>
    /// Failed logins for one address from all machines together before unknown machines get 429 too;
    /// a device that logged in to the account before is not held back by this.
    /// </summary>
    public int MaxFailedLoginsPerAddress { get; init; } = 50;

    public TimeSpan FailedLoginWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a device key (handed out at login) exempts its device from the per-address limit.</summary>
    public TimeSpan DeviceKeyLifetime { get; init; } = TimeSpan.FromDays(180);

    /// <summary>Open event streams on this instance, all kinds together.</summary>
    public int MaxStreams { get; init; } = 2000;

    /// <summary>
    /// Stream slots only the score table's own query ("all_scores" ordered by "score", at most 100
    /// rows) may take, so that other streams can never crowd the game out. Default: half of <see cref="MaxStreams"/>.
    /// </summary>
    public int? StreamReserve { get; init; }

    /// <summary>Open streams per client machine (IPv4 address, or IPv6 /64).</summary>
    public int MaxStreamsPerClient { get; init; } = 4;

    /// <summary>The most leaves (scalars) and bytes one read or one stream's opening may gather.</summary>
    public int MaxReadLeaves { get; init; } = 5_000;
    public int MaxReadBytes { get; init; } = 1024 * 1024;

    /// <summary>Per account: total bytes and number of stored files.</summary>
    public long FileQuotaBytes { get; init; } = 4 * 1024 * 1024;
    public int MaxFilesPerAccount { get; init; } = 16;

    /// <summary>Per account: bytes (paths and values) under each of its own nodes "all_scores/KEY" and "users/KEY".</summary>
    public int NodeQuotaBytes { get; init; } = 128 * 1024;

    /// <summary>The leaderboards that take scores, with the range each accepts. Other ids answer 404 to a post.</summary>
    public IReadOnlyDictionary<string, ScoreRange> Leaderboards { get; init; } = new Dictionary<string, ScoreRange>
    {
        // The game's sum of best scores is a 32-bit count.
        ["sum_of_best_scores"] = new(0, int.MaxValue),
    };

    /// <summary>The range of "score" in the online score table ("all_scores").</summary>
    public ScoreRange ScoreTableRange { get; init; } = new(0, int.MaxValue);

    public RateLimitOptions RateLimits { get; init; } = new();

    /// <summary>Clock for tokens, links and throttling; tests pass their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Write log lines to the console (the stand-alone server does).</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Extra log sink, e.g. the game's own log.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    internal string DefaultSqlitePath => SqlitePath ?? Path.Combine(Environment.CurrentDirectory, "pastry-services.db");

    internal int EffectiveStreamReserve => Math.Clamp(StreamReserve ?? MaxStreams / 2, 0, MaxStreams);
}

public enum LogFormat { Text, Json }

/// <summary>Inclusive bounds of an accepted score.</summary>
public readonly record struct ScoreRange(long Min, long Max)
{
    public bool Contains(long score) => score >= Min && score <= Max;
}

/// <summary>
/// A token bucket: <see cref="Burst"/> requests at once, then <see cref="PerSecond"/> on average;
/// with <see cref="InFlight"/> above 0, also no more than that many unanswered at a time.
/// </summary>
public readonly record struct RateLimit(int Burst, double PerSecond, int InFlight = 0);

/// <summary>
/// Request budgets per client machine (IPv4 address or IPv6 /64) and, for writes, per signed-in
/// account or player. Past a budget the answer is 429 with Retry-After.
/// </summary>
public sealed record RateLimitOptions
{
    /// <summary>Every request of one machine.</summary>
    public RateLimit Requests { get; init; } = new(600, 100);

    /// <summary>Reads of the realtime database and the leaderboards by one machine.</summary>
    public RateLimit Reads { get; init; } = new(60, 20);

    /// <summary>
    /// Bytes of realtime-database answers one machine may have read from the database (answers
    /// served from the read cache are free): 1 MiB at once, then 128 KiB a second. The game's own
    /// reads (a record, the table's 20 rows) use a few kilobytes.
    /// </summary>
    public RateLimit ReadBytes { get; init; } = new(1024 * 1024, 128 * 1024);

    /// <summary>Account registrations of one machine: 5 at once, then 10 an hour, one at a time (each costs a password hash).</summary>
    public RateLimit Registrations { get; init; } = new(5, 10 / 3600.0, InFlight: 1);

    /// <summary>Games-service sign-ins of one machine.</summary>
    public RateLimit GamesSignIns { get; init; } = new(20, 1 / 30.0);

    /// <summary>Login requests of one machine, right or wrong: 20 at once, then one every 3 s, four at a time.</summary>
    public RateLimit Logins { get; init; } = new(20, 1 / 3.0, InFlight: 4);

    /// <summary>Writes (tree, files, scores, profile) of one account or games-service player.</summary>
    public RateLimit Writes { get; init; } = new(30, 1);

    /// <summary>Budgets no test or tool of ours can reach (the limits themselves are tested with the defaults).</summary>
    public static RateLimitOptions Unlimited { get; } = new()
    {
        Requests = new(1_000_000, 1_000_000),
        Reads = new(1_000_000, 1_000_000),
        ReadBytes = new(int.MaxValue, int.MaxValue),
        Registrations = new(1_000_000, 1_000_000),
        GamesSignIns = new(1_000_000, 1_000_000),
        Logins = new(1_000_000, 1_000_000),
        Writes = new(1_000_000, 1_000_000),
    };
}
