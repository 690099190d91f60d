using Microsoft.Extensions.Logging;

namespace PastryMatch.Services;

/// <summary>Settings of one services instance. Everything has a safe default except the database.</summary>
public sealed class ServicesOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Default: a free port on 127.0.0.1.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>The SQLite file (created when missing). Used when no PostgreSQL connection string is set.</summary>
    public string? SqlitePath { get; init; }

    /// <summary>Npgsql connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Lower it only in tests.</summary>
    public int PasswordIterations { get; init; } = Security.PasswordHasher.DefaultIterations;

    /// <summary>
    /// Key for signing download links (base64, at least 32 bytes). When absent, a random key is made
    /// at the first start and kept in the database, so every instance on one database agrees.
    /// </summary>
    public string? SigningKey { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan DownloadUrlLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Failed logins for one e-mail address allowed inside <see cref="FailedLoginWindow"/> before 429.</summary>
    public int MaxFailedLogins { get; init; } = 5;
    public TimeSpan FailedLoginWindow { get; init; } = TimeSpan.FromMinutes(15);

    public int MaxStreams { get; init; } = 1000;

    /// <summary>Clock for tokens, links and throttling; tests pass their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Write log lines to the console (the stand-alone server does).</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Extra log sink, e.g. the game's own log.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    internal string DefaultSqlitePath => SqlitePath ?? Path.Combine(Environment.CurrentDirectory, "pastry-services.db");
}
