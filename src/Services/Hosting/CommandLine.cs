/*
 * Turns the server's argument array, plus an environment lookup passed in as a delegate, into one
 * settings object or one error text. Parse walks the arguments once, collecting values in locals,
 * and only then has Secret look up the database, signing and TLS secrets, because an option naming
 * a secret file may stand anywhere in the line. Every refusal is thrown as an exception and turned
 * into the error half of the result at the end, so exactly one half of the returned pair is
 * non-null.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace PastryMatch.Services.Hosting;

/// <summary>
/// The stand-alone server's command line. Secrets never come from it (a command line is visible to
/// every user of the machine in the process list): the PostgreSQL connection string, the link
/// signing key and the TLS password come from the environment or from a file.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The backup, load and crash forms are listed here, but Parse has no case for those words and
    /// would answer "unknown argument backup", so they must be picked off before it is called.
    /// </summary>
    public const string Usage = """
        usage: PastryMatch.Services [--urls URLS] [--sqlite FILE | --postgres-file FILE] [--postgres-pool N]
                                    [--tls-cert FILE [--tls-key FILE]] [--config FILE]
                                    [--public-url URL] [--trusted-proxies LIST] [--metrics-urls URLS]
                                    [--signing-key-file FILE] [--password-iterations N] [--log-format text|json] [--verbose]
               PastryMatch.Services backup --sqlite FILE --to FILE
               PastryMatch.Services load|crash [--clients N] [--seconds S] ...
        secrets from the environment: PASTRY_POSTGRES (or PASTRY_POSTGRES_FILE), PASTRY_SIGNING_KEY
        (or PASTRY_SIGNING_KEY_FILE), PASTRY_TLS_PASSWORD (or PASTRY_TLS_PASSWORD_FILE)
        """;

    /// <summary>The settings, or the reason they are wrong.</summary>
    public static (ServicesOptions? Options, string? Error) Parse(string[] args, Func<string, string?> env)
    {
        string urls = "http://127.0.0.1:5080";
        string? sqlite = null, postgresFile = null, signingKeyFile = null, tlsCert = null, tlsKey = null, config = null, metrics = null;
        Uri? publicUrl = null;
        var proxies = new List<string>();
        // Stays null when the option is absent, so the settings can tell "not given" from a
        // number; iterations starts from the hasher's default instead.
        int? pool = null;
        var iterations = Security.PasswordHasher.DefaultIterations;
        var level = LogLevel.Information;
        var format = LogFormat.Text;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index onto the value, so the loop's i++ then steps past it:
                // with --urls at 0 and its value at 1, i becomes 1 here and the next round starts
                // at 2. At the end of the array i is left alone, so the message names the option
                // itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                // NumberStyles.None takes digits only: "-5" or "1,000" raises FormatException and
                // 3000000000 raises OverflowException, both caught below. Zero passes.
                int Number() => int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--urls": urls = Next(); break;
                    case "--sqlite": sqlite = Next(); break;
                    case "--postgres-file": postgresFile = Next(); break;
                    case "--postgres-pool": pool = Number(); break;
                    case "--password-iterations": iterations = Number(); break;
                    case "--signing-key-file": signingKeyFile = Next(); break;
                    case "--tls-cert": tlsCert = Next(); break;
                    case "--tls-key": tlsKey = Next(); break;
                    case "--config": config = Next(); break;
                    case "--metrics-urls": metrics = Next(); break;
                    case "--public-url":
                        var text = Next();
                        if (!Uri.TryCreate(text, UriKind.Absolute, out publicUrl) || publicUrl.Scheme is not ("http" or "https"))
                            throw new ArgumentException($"--public-url wants an http:// or https:// address, not {text}");
                        break;
                    case "--trusted-proxies":
                        // Repeating this option adds to the list, whereas for the other options
                        // that take a value the last one wins.
                        foreach (var p in Next().Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (!(p.Contains('/') ? System.Net.IPNetwork.TryParse(p, out _) : System.Net.IPAddress.TryParse(p, out _)))
                                throw new ArgumentException($"--trusted-proxies takes IP addresses and networks (10.0.0.0/8), not {p}");
                            proxies.Add(p);
                        }
                        break;
                    case "--log-format":
                        format = Next() switch
                        {
                            "text" => LogFormat.Text,
                            "json" => LogFormat.Json,
                            var f => throw new ArgumentException($"--log-format is text or json, not {f}"),
                        };
                        break;
                    case "--verbose": level = LogLevel.Debug; break;
                    // This case and the next exist only to refuse, and they throw before Next is
                    // called, so the secret that follows is not echoed in the message.
                    case "--postgres":
                        throw new ArgumentException("the connection string holds a password: give it in PASTRY_POSTGRES or in a file (--postgres-file), not on the command line");
                    case "--signing-key":
                        throw new ArgumentException("the signing key is a secret: give it in PASTRY_SIGNING_KEY or in a file (--signing-key-file), not on the command line");
                    default: throw new ArgumentException($"unknown argument {args[i]}");
                }
            }
            // PASTRY_POSTGRES set in the environment counts as well, so it conflicts with --sqlite
            // even when no PostgreSQL option was typed. Having neither passes here as two nulls.
            var postgres = Secret(env, "PASTRY_POSTGRES", postgresFile);
            if (sqlite is not null && postgres is not null) throw new ArgumentException("give either --sqlite or PostgreSQL, not both");
            return (new ServicesOptions
            {
                Urls = urls,
                SqlitePath = sqlite,
                PostgresConnectionString = postgres,
                PostgresPoolSize = pool,
                PasswordIterations = iterations,
                SigningKey = Secret(env, "PASTRY_SIGNING_KEY", signingKeyFile),
                TlsCertificatePath = tlsCert,
                TlsKeyPath = tlsKey,
                TlsPassword = Secret(env, "PASTRY_TLS_PASSWORD", null),
                ConfigurationFile = config,
                PublicBaseUrl = publicUrl,
                TrustedProxies = proxies,
                MetricsUrls = metrics,
                MinimumLogLevel = level,
                LogFormat = format,
                LogToConsole = true,
            }, null);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            // Covers the refusals above, the number parsing failures and an unreadable secret
            // file; other exception types go on to the caller.
            return (null, e.Message);
        }
    }

    /// <summary>A secret from the file given on the command line, else from NAME_FILE, else from NAME; a file's last line break is not part of it.</summary>
    private static string? Secret(Func<string, string?> env, string name, string? file)
    {
        // An empty variable counts as unset. Once a file is named, by option or by NAME_FILE, the
        // plain NAME variable is not consulted.
        file ??= env(name + "_FILE") is { Length: > 0 } f ? f : null;
        if (file is not null)
        {
            // A named file that is missing is an error, not a reason to fall back to the variable.
            if (!File.Exists(file)) throw new ArgumentException($"no file {file}");
            // Strips all trailing CR and LF characters, so "abc\r\n\n" gives "abc"; trailing
            // spaces remain part of the secret.
            return File.ReadAllText(file).TrimEnd('\r', '\n');
        }
        return env(name) is { Length: > 0 } value ? value : null;
    }
}
