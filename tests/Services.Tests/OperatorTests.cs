/*
 * Starts servers with the settings an operator would give and checks them from the outside, over
 * HTTP, through a captured log or through the command-line parser. The server tests pass a
 * function that alters the options, then send requests from loopback addresses that stand for
 * proxies, strangers or players. TestCertificate supplies throwaway TLS files, and FieldSink
 * records log entries with their fields so that a test can search them. The command-line tests
 * start no server and hand the parser a fake environment lookup.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using PastryMatch.Services;
using PastryMatch.Services.Hosting;

namespace PastryMatch.Tests;

/// <summary>What a studio running the server needs: TLS, a proxy in front, metrics, logs, secrets kept out of sight.</summary>
public class OperatorTests
{
    /// <summary>A self-signed certificate for 127.0.0.1, written as PEM (certificate and key) and as PKCS#12.</summary>
    private sealed class TestCertificate : IDisposable
    {
        /// <summary>
        /// Creates the folder first, since the three file paths derive from Dir, then writes one
        /// key pair in both forms, so the thumbprint is the same whichever form the server loads.
        /// </summary>
        public TestCertificate()
        {
            Dir = Path.Combine(Path.GetTempPath(), "pastry-tls-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Dir);
            using var rsa = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            // Clients connect by IP address, so the address goes in as a subject alternative name
            // of type IP, not only in the subject text.
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // The validity starts a day back, so a small clock difference cannot make the
            // certificate not yet valid.
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            Thumbprint = cert.Thumbprint;
            File.WriteAllText(PemPath, cert.ExportCertificatePem());
            File.WriteAllText(KeyPath, rsa.ExportPkcs8PrivateKeyPem());
            // The password must match the TlsPassword given in the "pfx" case.
            File.WriteAllBytes(PfxPath, cert.Export(X509ContentType.Pkcs12, "pfx-pass"));
        }

        public string Dir { get; }
        /// <summary>
        /// Client compares this with the certificate the server presents, which takes the place of
        /// a chain check that a self-signed certificate would not pass.
        /// </summary>
        public string Thumbprint { get; }
        public string PemPath => Path.Combine(Dir, "cert.pem");
        public string KeyPath => Path.Combine(Dir, "key.pem");
        public string PfxPath => Path.Combine(Dir, "cert.pfx");

        /// <summary>A client that trusts this certificate and no other.</summary>
        public HttpClient Client(Uri address) => new(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == Thumbprint,
        })
        { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

        /// <summary>
        /// An IOException, for example from a file still in use, is swallowed so that cleanup
        /// cannot turn a passing test into a failing one.
        /// </summary>
        public void Dispose()
        {
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Names only, since the certificate files exist only once the test has run its constructor;
    /// the switch in the test turns a name into settings.
    /// </summary>
    public static IEnumerable<object[]> CertificateSources => [["pem"], ["pfx"], ["kestrel-section"]];

    [Theory, MemberData(nameof(CertificateSources))]
    public async Task The_server_speaks_https_with_a_certificate_from_its_settings(string source)
    {
        using var cert = new TestCertificate();
        var settings = Path.Combine(cert.Dir, "settings.json");
        // Written in every case but used only by "kestrel-section", where the certificate comes
        // from the web server's own configuration section instead of the TLS options.
        File.WriteAllText(settings, new JsonObject
        {
            ["Kestrel"] = new JsonObject { ["Certificates"] = new JsonObject { ["Default"] = new JsonObject { ["Path"] = cert.PemPath, ["KeyPath"] = cert.KeyPath } } },
        }.ToJsonString());
        // Port 0 lets the system pick a free port, so the real address has to be read from
        // BaseAddress after the start.
        await using var server = await TestServer.StartAsync(Backend.Sqlite, o => source switch
        {
            "pem" => o with { Urls = "https://127.0.0.1:0", TlsCertificatePath = cert.PemPath, TlsKeyPath = cert.KeyPath },
            "pfx" => o with { Urls = "https://127.0.0.1:0", TlsCertificatePath = cert.PfxPath, TlsPassword = "pfx-pass" },
            _ => o with { Urls = "https://127.0.0.1:0", ConfigurationFile = settings },
        });
        Assert.Equal("https", server.Services.BaseAddress.Scheme);
        using var https = cert.Client(server.Services.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await https.GetAsync("/readyz")).StatusCode);
        // A post with a body shows that the API itself, not just the readiness check, works over
        // TLS.
        var reg = await https.PostAsync("/v1/accounts/register", new StringContent("""{"email":"ann@example.com","password":"croissant"}"""));
        Assert.Equal(HttpStatusCode.OK, reg.StatusCode);
    }

    [Fact]
    public async Task An_https_address_without_a_certificate_is_refused_with_the_reason()
    {
        await using var db = await TestDatabase.CreateAsync(Backend.Sqlite);
        // Calls the host directly, because the start is expected to throw and there would be no
        // server to wrap or dispose.
        var e = await Assert.ThrowsAsync<ServicesStartException>(() => ServicesHost.StartAsync(db.Options() with { Urls = "https://127.0.0.1:0" }));
        Assert.Contains("needs a certificate", e.Message);
        // Here a certificate is configured but its path does not exist, and the message must tell
        // this apart from having none configured.
        var wrongKey = await Assert.ThrowsAsync<ServicesStartException>(() => ServicesHost.StartAsync(db.Options() with
        {
            Urls = "https://127.0.0.1:0",
            TlsCertificatePath = "/nonexistent/cert.pem",
            TlsKeyPath = "/nonexistent/key.pem",
        }));
        Assert.Contains("no certificate file", wrongKey.Message);
    }

    /// <summary>
    /// Builds a new message per call, as HttpClient refuses to send the same request message twice.
    /// The optional headers are left out when null, so a plain call looks like a direct client.
    /// </summary>
    private static HttpRequestMessage Register(string email, string? forwardedFor = null, string? host = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/accounts/register")
        {
            Content = new StringContent(new JsonObject { ["email"] = email, ["password"] = "croissant" }.ToJsonString()),
        };
        if (forwardedFor is not null) req.Headers.Add("X-Forwarded-For", forwardedFor);
        if (host is not null) req.Headers.Host = host;
        return req;
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_client_counts_and_others_cannot_pretend()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, o => o with { TrustedProxies = ["127.0.0.2"] });
        var proxy = server.ClientFrom("127.0.0.2");
        // The proxy's clients each have their own budget: five registrations, then 429, for one of them only.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await proxy.SendAsync(Register($"a{i}@example.com", "203.0.113.7"))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await proxy.SendAsync(Register("a9@example.com", "203.0.113.7"))).StatusCode);
        // Same proxy connection address, other forwarded client: this succeeds only if the budget
        // is kept per forwarded address.
        Assert.Equal(HttpStatusCode.OK, (await proxy.SendAsync(Register("b0@example.com", "203.0.113.8"))).StatusCode);
        // A client that sends its own X-Forwarded-For through the proxy: the proxy appends the real
        // peer, and only that, the nearest address not trusted, counts.
        Assert.Equal(HttpStatusCode.OK, (await proxy.SendAsync(Register("a8@example.com", "203.0.113.7, 198.51.100.1"))).StatusCode);

        // Anyone else's X-Forwarded-For is only a header: its own address counts, whatever it claims.
        var stranger = server.ClientFrom("127.0.0.3");
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await stranger.SendAsync(Register($"c{i}@example.com", $"198.51.100.{i}"))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.SendAsync(Register("c9@example.com", "198.51.100.99"))).StatusCode);
    }

    /// <summary>
    /// The first case has a public address with a path, which must be kept in the link. In the
    /// second, "own-address" is a marker replaced by the server's real address, since its port is
    /// known only after the start.
    /// </summary>
    [Theory]
    [InlineData("https://games.example/pastry/", "https://games.example/pastry/v1/download/")]
    [InlineData(null, "own-address")]
    public async Task Download_links_start_at_the_public_address_never_at_the_requests_host(string? publicUrl, string expected)
    {
        // The test's own client address is made a trusted proxy, so the forwarded headers below
        // come from a peer the server believes, and even then they must not shape the link.
        await using var server = await TestServer.StartAsync(Backend.Sqlite, o => o with
        {
            PublicBaseUrl = publicUrl is null ? null : new Uri(publicUrl),
            TrustedProxies = ["127.0.0.1"],
        });
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        // The file has to exist before a download link for it is requested.
        await server.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent([1]), ann);
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/files/player.dat/download-url");
        req.Headers.Authorization = new("Bearer", ann);
        // Host and X-Forwarded-Host both name a foreign host, so a link built from either one
        // would contain "evil" and fail the last check.
        req.Headers.Host = "evil.example";
        req.Headers.Add("X-Forwarded-Proto", "https");
        req.Headers.Add("X-Forwarded-Host", "evil.example");
        var url = (string)(await TestServer.Json(await server.Http.SendAsync(req)))["url"]!;
        // BaseAddress as text ends in a slash, so the path is added without one.
        Assert.StartsWith(expected == "own-address" ? server.Services.BaseAddress + "v1/download/" : expected, url);
        Assert.DoesNotContain("evil", url);
    }

    [Fact]
    public async Task The_metrics_address_serves_the_series_and_nothing_else()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, o => o with { MetricsUrls = "http://127.0.0.1:0" });
        var metrics = server.Services.MetricsAddress!;
        Assert.NotEqual(server.Services.BaseAddress.Port, metrics.Port);
        await server.RegisterAndLoginAsync("ann@example.com");
        // One failed login is needed for the failure counter to have a series with the reason
        // "wrong_password".
        await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "wrong-one" });
        // Stays open until the test ends, so a stream exists while the metrics are scraped.
        await using var stream = await EventStream.OpenAsync(server.Http, "/v1/db/all_scores/stream?orderBy=%22score%22&limitToLast=20");
        await stream.ReadUntilReadyAsync();

        using var scrape = new HttpClient { BaseAddress = metrics };
        // Up to 50 tries with 100 ms between them give the exporter about five seconds; if the
        // histogram still has not shown, the checks below fail with the last text.
        string text = "";
        // The exporter gathers what was measured at its own pace; ask until the requests show.
        for (var i = 0; i < 50 && !text.Contains("http_server_request_duration_seconds_bucket", StringComparison.Ordinal); i++)
        {
            text = await scrape.GetStringAsync("/metrics");
            await Task.Delay(100);
        }
        foreach (var series in new[]
        {
            "http_server_request_duration_seconds_bucket", "pastry_streams_open", "pastry_stream_hubs",
            "pastry_logins_failed_total", "pastry_password_hash_queued",
        })
            Assert.Contains(series, text);
        Assert.Contains("reason=\"wrong_password\"", text);

        // The separation holds both ways: API paths are not found on the metrics address, and
        // /metrics is not found on the API address, where the answer carries error code 104.
        Assert.Equal(HttpStatusCode.NotFound, (await scrape.GetAsync("/v1/db")).StatusCode);
        Assert.Equal(104, await TestServer.ErrorCode(await server.Http.GetAsync("/metrics"), HttpStatusCode.NotFound));
    }

    [Fact]
    public async Task Each_request_is_logged_with_its_fields_and_never_its_query_or_headers()
    {
        // Handed to the server as its logger provider, with the level set to Information so that
        // the request entries are written at all.
        var sink = new FieldSink();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, o => o with { LoggerProvider = sink, MinimumLogLevel = LogLevel.Information });
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        await server.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent([1]), ann);
        var url = (string)(await TestServer.Json(await server.SendAsync(HttpMethod.Post, "/v1/files/player.dat/download-url", token: ann)))["url"]!;
        // The link is fetched without a bearer token; its query string carries the signature that
        // must stay out of the log.
        await server.Http.GetAsync(url);

        // Single also fails when the request is logged twice or not at all. Entries without a Path
        // field are passed over.
        var download = sink.Entries.Single(e => e.Fields.TryGetValue("Path", out var p) && ((string?)p ?? "").StartsWith("/v1/download/", StringComparison.Ordinal));
        Assert.Equal(200, download.Fields["Status"]);
        Assert.Equal("GET", download.Fields["Method"]);
        Assert.Equal("127.0.0.1", download.Fields["Client"]);
        var signature = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query)["signature"]!;
        // Searches the text of all entries, not just the download's, because the token went along
        // with earlier requests.
        Assert.DoesNotContain(sink.Entries, e => e.Text.Contains(signature, StringComparison.Ordinal) || e.Text.Contains(ann, StringComparison.Ordinal));

        // A flood turned away by a budget does not flood the log too (the metrics count it).
        var flood = server.ClientFrom("127.0.0.2");
        // Eight attempts against a budget of five: the first five are logged and the last three
        // get 429 without an entry, so the count for this address stays at 5.
        for (var i = 0; i < 8; i++)
            await flood.PostAsync("/v1/accounts/register", new StringContent(new JsonObject { ["email"] = $"bot{i}@example.com", ["password"] = "croissant" }.ToJsonString()));
        Assert.Equal(5, sink.Entries.Count(e => e.Fields.TryGetValue("Client", out var c) && (string?)c == "127.0.0.2"));
        Assert.DoesNotContain(sink.Entries, e => e.Fields.TryGetValue("Status", out var st) && st is 429);
    }

    /// <summary>
    /// Provider and logger in one object, so entries from all categories land in the same queue.
    /// </summary>
    private sealed class FieldSink : ILoggerProvider, ILogger
    {
        /// <summary>
        /// A concurrent queue, since server threads may log while others do the same or the test
        /// reads.
        /// </summary>
        public ConcurrentQueue<(string Text, Dictionary<string, object?> Fields)> Entries { get; } = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured log calls pass their named values as key-value pairs. Any other state
            // gives an empty dictionary, so the checks can use TryGetValue without a null test.
            var fields = state is IEnumerable<KeyValuePair<string, object?>> kv ? kv.ToDictionary(p => p.Key, p => p.Value) : [];
            // The exception's text is appended so that a secret inside it would be found too; a
            // null exception adds nothing.
            Entries.Enqueue((formatter(state, exception) + exception, fields));
        }
        public void Dispose() { }
    }

    /// <summary>
    /// Each row holds the arguments and a piece of the expected error. For the two secrets the hint
    /// is the environment variable to use instead; for the others it is the problem or the faulty
    /// option or value.
    /// </summary>
    public static IEnumerable<object[]> CommandLines =>
    [
        [new[] { "--postgres", "Host=x;Password=hunter2-pw" }, "PASTRY_POSTGRES"],
        [new[] { "--signing-key", "aHVudGVyMi1rZXk=" }, "PASTRY_SIGNING_KEY"],
        [new[] { "--postgres-file", "/nonexistent/pg" }, "no file"],
        [new[] { "--trusted-proxies", "10.0.0.0/8,not-an-ip" }, "not-an-ip"],
        [new[] { "--public-url", "ftp://x" }, "--public-url"],
        [new[] { "--log-format", "xml" }, "text or json"],
    ];

    [Theory, MemberData(nameof(CommandLines))]
    public void Secrets_and_bad_values_on_the_command_line_are_refused_with_the_way_to_give_them(string[] args, string hint)
    {
        // The lookup answers null for every variable, so the developer's real environment cannot
        // change the result.
        var (options, error) = CommandLine.Parse(args, _ => null);
        Assert.Null(options);
        Assert.Contains(hint, error);
        // The refusal must not repeat the secret it refuses. These two fragments are the
        // beginnings of the password and of the key in the first two rows.
        Assert.DoesNotContain("hunter2", error);
        Assert.DoesNotContain("aHVudGVy", error);
    }

    [Fact]
    public void Secrets_come_from_the_environment_or_from_files()
    {
        var dir = Directory.CreateTempSubdirectory("pastry-secrets-").FullName;
        try
        {
            var pgFile = Path.Combine(dir, "pg");
            // The file ends in a newline, as editors leave it, and the value expected below has
            // none, so the parser has to strip it.
            File.WriteAllText(pgFile, "Host=db;Password=from-file\n");
            // The signing key comes straight from a variable, while the TLS password comes from a
            // file that a _FILE variable points to. Both secrets read the same file, which is why
            // the same text is expected twice.
            var env = new Dictionary<string, string?> { ["PASTRY_SIGNING_KEY"] = "a2V5", ["PASTRY_TLS_PASSWORD_FILE"] = pgFile };
            // The list has a space after its comma, and the parsed entry must come back without
            // it.
            var (options, error) = CommandLine.Parse(["--postgres-file", pgFile, "--trusted-proxies", "10.0.0.0/8, 192.0.2.1", "--metrics-urls", "http://127.0.0.1:9464"], n => env.GetValueOrDefault(n));
            Assert.Null(error);
            Assert.Equal("Host=db;Password=from-file", options!.PostgresConnectionString);
            Assert.Equal("a2V5", options.SigningKey);
            Assert.Equal("Host=db;Password=from-file", options.TlsPassword);
            Assert.Equal(["10.0.0.0/8", "192.0.2.1"], options.TrustedProxies);
            Assert.Equal("http://127.0.0.1:9464", options.MetricsUrls);

            // With no arguments the connection string can only come from this variable. The lookup
            // reads the dictionary at call time, so the entry added here is seen.
            env["PASTRY_POSTGRES"] = "Host=env";
            Assert.Equal("Host=env", CommandLine.Parse([], n => env.GetValueOrDefault(n)).Options!.PostgresConnectionString);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
