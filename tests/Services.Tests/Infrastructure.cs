/*
 * Gives each test a real server over HTTP on a SQLite or PostgreSQL database of its own. A backend
 * attribute supplies the Backend argument of a theory, which passes through TestServer.StartAsync
 * to TestDatabase.CreateAsync; the options built from that database then start the service in
 * process. The server and the test share one ManualClock, so moving it moves the time given to the
 * service. Requests go through the helpers on TestServer, and EventStream reads the long-lived
 * event responses. A server started on a caller's database must be disposed before that database,
 * while one started by StartAsync drops its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using PastryMatch.Services;
using Xunit.Sdk;

namespace PastryMatch.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>
/// Runs a theory once on a backend. The PostgreSQL rows are skipped only when PASTRY_TEST_POSTGRES
/// (an Npgsql connection string) is not set. With a cases member, each case row gets the backend
/// prepended, so one table of cases runs on both databases.
/// </summary>
public abstract class BackendDataAttribute(Backend backend, string? cases) : DataAttribute
{
    /// <summary>
    /// Without a cases member the theory runs once with the backend as its one argument. With one,
    /// a row such as [3, "a"] becomes [backend, 3, "a"], so the test method must take Backend as
    /// its first parameter. Being an iterator, it throws for a missing property when the rows are
    /// enumerated, not when it is called.
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        if (cases is null)
        {
            yield return [backend];
            yield break;
        }
        // The lookup takes static properties, public or not, of the class that declares the test
        // method. A field or method of that name is not found, and the value must be an
        // IEnumerable<object[]> or the cast throws.
        var member = testMethod.DeclaringType!.GetProperty(cases, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"no static property {cases}");
        foreach (var row in (IEnumerable<object[]>)member.GetValue(null)!) yield return [backend, .. row];
    }
}

public sealed class SqliteAttribute(string? cases = null) : BackendDataAttribute(Backend.Sqlite, cases);

public sealed class PostgresAttribute : BackendDataAttribute
{
    public const string EnvVar = "PASTRY_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as unset, so it leads to a skip rather than a failed connection.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable(EnvVar) is { Length: > 0 } s ? s : null;

    public PostgresAttribute(string? cases = null) : base(Backend.Postgres, cases)
    {
        // Skip is decided while the attribute is constructed, before a test body could reach
        // CreateAsync, which throws without the variable.
        if (ConnectionString is null) Skip = $"{EnvVar} is not set";
    }
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at a fixed instant and stands still until a test sets it or calls Advance, so expiry
    /// and ordering by time don't depend on how fast the test runs.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A fresh database for one test: a SQLite file in a temp folder, or a new schema on the
/// PostgreSQL server named by PASTRY_TEST_POSTGRES. Dropped again at dispose.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>
    /// Exactly one of _dir and _schema is set, by backend. Disposal and the two connection
    /// properties rely on that: the folder marks SQLite, the schema marks PostgreSQL.
    /// </summary>
    private readonly string? _dir;
    private readonly string? _schema;

    private TestDatabase(Backend backend, string? dir, string? schema, string? connectionString)
    {
        Backend = backend;
        _dir = dir;
        _schema = schema;
        PostgresConnectionString = connectionString;
    }

    public Backend Backend { get; }
    public string? SqlitePath => _dir is null ? null : Path.Combine(_dir, "services.db");
    public string? PostgresConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync(Backend backend)
    {
        if (backend == Backend.Sqlite)
        {
            var dir = ServerFolder.New("services");
            return new TestDatabase(backend, dir, null, null);
        }
        var admin = PostgresAttribute.ConnectionString ?? throw new InvalidOperationException($"{PostgresAttribute.EnvVar} is not set");
        // The "N" format gives 32 lowercase hex digits without hyphens, so the name has 34
        // characters, starts with a letter and can stand unquoted in the SQL below. It also fits
        // PostgreSQL's limit of 63 bytes for an identifier.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var conn = new NpgsqlConnection(admin))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve inside this schema, which lets
        // many tests share one server without seeing each other's rows. The connection string
        // differs for each schema, so each also has its own pool, capped at 50 connections.
        var cs = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 50 }.ConnectionString;
        return new TestDatabase(backend, null, schema, cs);
    }

    /// <summary>One value straight from the database, for looking at what the server keeps.</summary>
    public Task<object?> ScalarAsync(string sql) => RunAsync(sql, async cmd => await cmd.ExecuteScalarAsync() is var r && r is DBNull ? null : r);

    public Task ExecuteAsync(string sql) => RunAsync(sql, async cmd => (object?)await cmd.ExecuteNonQueryAsync());

    /// <summary>
    /// Opens a separate connection for each call and goes around the running server. On PostgreSQL
    /// the search path is already in the connection string, so the SQL needs no schema prefix on
    /// either backend.
    /// </summary>
    private async Task<object?> RunAsync(string sql, Func<System.Data.Common.DbCommand, Task<object?>> run)
    {
        System.Data.Common.DbConnection conn = Backend == Backend.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={SqlitePath}")
            : new NpgsqlConnection(PostgresConnectionString);
        await using (conn)
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            return await run(cmd);
        }
    }

    /// <summary>
    /// One of the two database settings is null, and that tells the service which backend to use.
    /// Without a clock argument a new ManualClock is made, reachable through the returned options.
    /// </summary>
    public ServicesOptions Options(ManualClock? clock = null, int iterations = 1000) => new()
    {
        SqlitePath = SqlitePath,
        PostgresConnectionString = PostgresConnectionString,
        PasswordIterations = iterations,
        Clock = clock ?? new ManualClock(),
    };

    public async ValueTask DisposeAsync()
    {
        if (_dir is not null)
        {
            // Pooled connections keep the database file open after they are closed, and on Windows
            // an open file can't be deleted. Clearing affects the idle SQLite connections of the
            // whole process, not just this test's.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A file still in use leaves the folder behind instead of failing a test that has
            // already passed.
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
        if (_schema is not null)
        {
            // Releases the idle connections of the pools made for single schemas, which would
            // otherwise keep counting toward the server's connection limit for a while.
            NpgsqlConnection.ClearAllPools();
            await using var conn = new NpgsqlConnection(PostgresAttribute.ConnectionString);
            await conn.OpenAsync();
            // CASCADE is needed because PostgreSQL refuses to drop a schema that still holds
            // tables.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>One running instance and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Set only when StartAsync created the database; null means the caller keeps it and must
    /// dispose it after the server.
    /// </summary>
    private readonly TestDatabase? _ownedDb;

    private TestServer(RunningServices services, ManualClock clock, TestDatabase db, bool ownsDb)
    {
        Services = services;
        Clock = clock;
        Db = db;
        _ownedDb = ownsDb ? db : null;
        // The base address lets tests pass paths such as "/v1/accounts/login". The timeout turns a
        // hung request into a failure after 30 seconds.
        Http = new HttpClient { BaseAddress = services.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    internal RunningServices Services { get; }
    public TestDatabase Db { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }

    /// <summary>A server on a database of its own, dropped with the server.</summary>
    public static async Task<TestServer> StartAsync(Backend backend, Func<ServicesOptions, ServicesOptions>? tweak = null)
    {
        var db = await TestDatabase.CreateAsync(backend);
        try
        {
            // The await must stay inside the try: returning the task directly would let a failed
            // start bypass the catch and leave the database behind.
            return await StartOnAsync(db, tweak, ownsDb: true);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>A server on a database the caller keeps (restarts, several instances).</summary>
    public static Task<TestServer> StartOnAsync(TestDatabase db, Func<ServicesOptions, ServicesOptions>? tweak = null) =>
        StartOnAsync(db, tweak, ownsDb: false);

    private static async Task<TestServer> StartOnAsync(TestDatabase db, Func<ServicesOptions, ServicesOptions>? tweak, bool ownsDb)
    {
        var clock = new ManualClock();
        var options = db.Options(clock);
        if (tweak is not null) options = tweak(options);
        var services = await ServicesHost.StartAsync(options);
        // The clock is read back from the options because tweak may have replaced it, so Clock is
        // the one the service was given. A tweak that sets another TimeProvider type makes this
        // cast throw.
        return new TestServer(services, (ManualClock)options.Clock, db, ownsDb);
    }

    /// <summary>
    /// Clients handed out by ClientFrom, disposed with the server so callers needn't do it. The
    /// lock lets parallel tasks of one test ask for clients.
    /// </summary>
    private readonly List<HttpClient> _clients = [];

    /// <summary>
    /// A client whose connections come from another loopback address (127.0.0.2, …), so the server
    /// sees it as another player's machine.
    /// </summary>
    public HttpClient ClientFrom(string sourceIp)
    {
        var client = PastryMatch.Services.Load.SourceAddress.Client(Services.BaseAddress, sourceIp);
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Clients go first, then the server, and an owned database last, since the server may use it
    /// until it has stopped.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        lock (_clients) foreach (var c in _clients) c.Dispose();
        await Services.DisposeAsync();
        if (_ownedDb is not null) await _ownedDb.DisposeAsync();
    }

    // ---- requests -------------------------------------------------------------------------------

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string url, HttpContent? content = null, string? token = null)
    {
        var req = new HttpRequestMessage(method, url) { Content = content };
        // A null token sends no Authorization header at all, which is how tests make anonymous
        // calls.
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Http.SendAsync(req);
    }

    public Task<HttpResponseMessage> PostJsonAsync(string url, object body, string? token = null) =>
        SendAsync(HttpMethod.Post, url, JsonContent.Create(body), token);

    /// <summary>
    /// Takes the JSON as text and sends it unchanged, unlike PostJsonAsync, which serialises an
    /// object. Malformed JSON therefore reaches the server as written.
    /// </summary>
    public Task<HttpResponseMessage> PutJsonAsync(string url, string json, string? token = null) =>
        SendAsync(HttpMethod.Put, url, new StringContent(json, Encoding.UTF8, "application/json"), token);

    /// <summary>
    /// The token comes from the login, not from the registration response, so both endpoints have
    /// to succeed.
    /// </summary>
    public async Task<string> RegisterAndLoginAsync(string email, string password = "pastry-pass")
    {
        var reg = await PostJsonAsync("/v1/accounts/register", new { email, password });
        Assert.Equal(HttpStatusCode.OK, reg.StatusCode);
        return await LoginAsync(email, password);
    }

    public async Task<string> LoginAsync(string email, string password = "pastry-pass")
    {
        var login = await PostJsonAsync("/v1/accounts/login", new { email, password });
        // The body is read before the status is checked so that a failed login shows the server's
        // answer in the assertion message.
        var body = await Json(login);
        Assert.True(login.StatusCode == HttpStatusCode.OK, body.ToJsonString());
        return (string)body["token"]!;
    }

    /// <summary>The install secret a test player signs in with: made from its id, so each id has its own.</summary>
    public static string SecretOf(string playerId) =>
        Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(playerId))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The secret follows from the player id alone, so signing in again with the same id sends the
    /// same secret even under a new display name.
    /// </summary>
    public async Task<string> GamesSignInAsync(string playerId, string displayName)
    {
        var res = await PostJsonAsync("/v1/games/signin", new { playerId, displayName, secret = SecretOf(playerId) });
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return (string)(await Json(res))["token"]!;
    }

    public static async Task<JsonNode> Json(HttpResponseMessage res) =>
        JsonNode.Parse(await res.Content.ReadAsStringAsync()) ?? JsonValue.Create((string?)null)!;

    /// <summary>Asserts the JSON error shape and returns its code.</summary>
    public static async Task<int> ErrorCode(HttpResponseMessage res, HttpStatusCode status)
    {
        var text = await res.Content.ReadAsStringAsync();
        Assert.True(res.StatusCode == status, $"expected {status}, got {res.StatusCode}: {text}");
        // A prefix check, so "application/json; charset=utf-8" passes too.
        Assert.StartsWith("application/json", res.Content.Headers.ContentType?.ToString());
        var error = JsonNode.Parse(text)!["error"]!;
        Assert.False(string.IsNullOrWhiteSpace((string?)error["message"]));
        // This is the number inside the error object, separate from the HTTP status checked above.
        return (int)error["code"]!;
    }
}

/// <summary>Reads server-sent events; every wait is bounded.</summary>
public sealed class EventStream : IAsyncDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly StreamReader _reader;
    /// <summary>
    /// Linked into every wait of NextAsync, so disposing the stream also ends a read still pending.
    /// </summary>
    private readonly CancellationTokenSource _cts = new();

    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        _response = response;
        _reader = reader;
    }

    public static async Task<EventStream> OpenAsync(HttpClient http, string url)
    {
        // Returns once the headers arrive. The default would buffer the whole body, which doesn't
        // end while the event stream is open. The client's timeout stops applying here, so
        // NextAsync sets its own.
        var res = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/event-stream", res.Content.Headers.ContentType?.MediaType);
        return new EventStream(res, new StreamReader(await res.Content.ReadAsStreamAsync()));
    }

    /// <summary>
    /// Collects lines until a blank one closes the event: "event: ready", "data: null" and an empty
    /// line return "ready" with null data. Lines with other prefixes are skipped, as is a blank
    /// line before any event name. If several data lines come, the last wins. A closed stream
    /// throws EndOfStreamException, and a timeout throws OperationCanceledException.
    /// </summary>
    public async Task<(string Event, JsonNode Data)> NextAsync(TimeSpan? timeout = null)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        // One deadline covers the whole event, so keep-alive lines don't extend it.
        wait.CancelAfter(timeout ?? TimeSpan.FromSeconds(10));
        string? evt = null, data = null;
        while (true)
        {
            var line = await _reader.ReadLineAsync(wait.Token) ?? throw new EndOfStreamException();
            if (line.StartsWith("event: ", StringComparison.Ordinal)) evt = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
            else if (line.Length == 0 && evt is not null) return (evt, JsonNode.Parse(data ?? "null")!);
        }
    }

    /// <summary>Skips the opening snapshot and returns its child keys.</summary>
    public async Task<List<string>> ReadUntilReadyAsync()
    {
        var keys = new List<string>();
        // Bounds the snapshot as well as each wait: "ready" must be among the first 10,000 events.
        // Later events stay unread for the next NextAsync call.
        for (var i = 0; i < 10_000; i++)
        {
            var (evt, data) = await NextAsync();
            if (evt == "ready") return keys;
            // Before "ready" nothing but child_added is accepted, so call this right after
            // OpenAsync.
            Assert.Equal("child_added", evt);
            keys.Add((string)data["key"]!);
        }
        throw new InvalidOperationException("no ready event");
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel comes first so that a pending read ends before its reader and response are
        // disposed.
        _cts.Cancel();
        _reader.Dispose();
        _response.Dispose();
        _cts.Dispose();
        await Task.CompletedTask;
    }
}
