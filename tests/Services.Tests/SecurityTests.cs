using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using PastryMatch.Services;

namespace PastryMatch.Tests;

public class SecurityTests
{
    /// <summary>
    /// Both accounts use the same password on purpose: equal hashes would then show that the salt
    /// is missing or shared.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task Passwords_are_stored_as_salted_pbkdf2_sha256_only(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await server.RegisterAndLoginAsync("ann@example.com", "same-password");
        await server.RegisterAndLoginAsync("bob@example.com", "same-password");

        var ann = (await server.Services.Store.GetAccountAsync("ann@example.com", default))!;
        var bob = (await server.Services.Store.GetAccountAsync("bob@example.com", default))!;
        // The hash is recomputed from the stored salt and iteration count, so the test fails if
        // the algorithm, the text encoding or the 32-byte length changes, any of which would also
        // lock out existing accounts.
        var expected = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("same-password"), ann.PasswordSalt, ann.PasswordIterations, HashAlgorithmName.SHA256, 32);
        Assert.Equal(expected, ann.PasswordHash);
        Assert.Equal(1000, ann.PasswordIterations); // what the test server was told to use
        Assert.NotEqual(ann.PasswordSalt, bob.PasswordSalt);
        Assert.NotEqual(ann.PasswordHash, bob.PasswordHash);
    }

    /// <summary>
    /// Goes through ServicesHost directly because TestServer sets its own low iteration count,
    /// which would hide the default.
    /// </summary>
    [Fact]
    public async Task Without_a_setting_passwords_are_hashed_with_600000_iterations()
    {
        await using var db = await TestDatabase.CreateAsync(Backend.Sqlite);
        // Only the database path is set; PasswordIterations stays untouched so that the default
        // reaches the stored account.
        var defaults = new ServicesOptions { SqlitePath = db.SqlitePath };
        await using (var services = await ServicesHost.StartAsync(defaults))
        {
            using var http = new HttpClient { BaseAddress = services.BaseAddress };
            var res = await http.PostAsync("/v1/accounts/register", new StringContent("""{"email":"ann@example.com","password":"croissant"}"""));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            // A lower bound, so raising the default keeps the test green while lowering it below
            // 600000 fails.
            Assert.True((await services.Store.GetAccountAsync("ann@example.com", default))!.PasswordIterations >= 600_000);
        }
    }

    [Fact]
    public async Task Passwords_and_tokens_never_reach_the_log()
    {
        // The sink takes the place of the log output, and Trace lets the most detailed messages
        // through to it.
        var sink = new CapturingLogger();
        await using var server = await TestServer.StartAsync(Backend.Sqlite,
            o => o with { LoggerProvider = sink, MinimumLogLevel = LogLevel.Trace });
        var token = await server.RegisterAndLoginAsync("ann@example.com", "Secret-Muffin-42");
        // The failed login matters as much as the good one. Both passwords contain "Muffin", so
        // one search below finds either of them.
        await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "Wrong-Muffin-43" });
        await server.PutJsonAsync("/v1/accounts/me/profile", """{"displayName":"Ann"}""", token);

        // Guards the next check, which would pass on an empty log without proving anything.
        Assert.NotEmpty(sink.Lines); // trace level does log every request
        Assert.DoesNotContain(sink.Lines, l => l.Contains("Muffin", StringComparison.Ordinal) || l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Tokens_are_256_bit_random_stored_only_as_hashes_and_expire()
    {
        // The database is created apart from the server because the test needs its path to read
        // the files on disk.
        await using var db = await TestDatabase.CreateAsync(Backend.Sqlite);
        await using var server = await TestServer.StartOnAsync(db);
        var first = await server.RegisterAndLoginAsync("ann@example.com");
        var second = await server.LoginAsync("ann@example.com");
        Assert.NotEqual(first, second);
        // Turns the URL-safe alphabet back into plain Base64 before decoding. 32 bytes encode to
        // 43 characters without padding, so a single "=" completes the 44 that the decoder needs;
        // a token whose length needs other padding would throw here.
        Assert.True(Convert.FromBase64String(first.Replace('-', '+').Replace('_', '/') + "=").Length >= 32);

        // Neither the database file nor its write-ahead log holds a token in the clear. SQLite folds
        // the log into the file and deletes it when its last connection closes (another test's
        // clearing of the connection pools can do that at any moment): then every file is read again.
        foreach (var (file, bytes) in await ReadAllSharedAsync(Path.GetDirectoryName(db.SqlitePath)!))
        {
            // Searches for the token's text as UTF-8 bytes, and passes the file name as the
            // message so that a failure says where the token was found.
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(first)) < 0, file);
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(second)) < 0, file);
        }

        // Shows that the token works before the clock moves, so the refusal below can only come
        // from its age.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: first)).StatusCode);
        // One second past 24 hours, which pins the longest life a token may have.
        server.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        Assert.Equal(101, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: first), HttpStatusCode.Unauthorized));
    }

    /// <summary>
    /// Reads the whole folder in one pass and starts over if a file vanishes between being listed
    /// and being opened. The list is built anew on each attempt, so a result never mixes two
    /// passes.
    /// </summary>
    private static async Task<List<(string File, byte[] Bytes)>> ReadAllSharedAsync(string dir)
    {
        // Has no end condition: it leaves by the return, or by the exception once the fifth
        // attempt fails and the catch filter no longer holds.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var all = new List<(string, byte[])>();
                foreach (var file in Directory.GetFiles(dir)) all.Add((file, await ReadSharedAsync(file)));
                return all;
            }
            catch (FileNotFoundException) when (attempt < 5) { }
        }
    }

    private static async Task<byte[]> ReadSharedAsync(string file)
    {
        // The server still has these files open for writing, so this handle must allow other
        // readers, writers and deletion. A stricter share mode could fail to open them or get in
        // SQLite's way.
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        await fs.CopyToAsync(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row holds a request kind, a body size in bytes and the expected status. The limits are
    /// tested on both sides: 65536 bytes of JSON pass and 65537 do not, 1048576 bytes of file pass
    /// and 1048577 do not. The login kind has only an oversized row, because the padded body is no
    /// valid login and could not succeed at any size.
    /// </summary>
    public static IEnumerable<object[]> BodySizes =>
    [
        ["db", 64 * 1024, HttpStatusCode.OK],
        ["db", 64 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge],
        ["db-chunked", 64 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge],
        ["login", 64 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge],
        ["file", 1024 * 1024, HttpStatusCode.OK],
        ["file", 1024 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge],
        ["file-chunked", 1024 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge],
    ];

    [Theory, MemberData(nameof(BodySizes))]
    public async Task Bodies_are_limited_to_64_KiB_of_JSON_and_1_MiB_per_file(string kind, int size, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var token = await server.RegisterAndLoginAsync("ann@example.com");
        HttpContent content;
        string url;
        // The prefix picks the endpoint, so "file" and "file-chunked" share one branch and the
        // other kinds get a JSON body.
        if (kind.StartsWith("file", StringComparison.Ordinal))
        {
            url = "/v1/files/ann@example.com.dat";
            content = new ByteArrayContent(new byte[size]);
        }
        else
        {
            // {"user_id":"ann@example.com","data":{"pad":"xxxx…"}} padded to exactly `size` bytes
            const string head = """{"user_id":"ann@example.com","data":{"pad":""", tail = "\"}}";
            // The raw literal cannot end in a quote, so the opening quote of the padding is added
            // here and counted by the "- 1". For 65536 bytes: 43 for the head, 1 for the quote,
            // 65489 of padding and 3 for the tail.
            var json = head + "\"" + new string('x', size - head.Length - 1 - tail.Length) + tail;
            // Counting characters is enough because the text is plain ASCII, one byte each in
            // UTF-8.
            Assert.Equal(size, json.Length);
            // The tree path is the account's own key, its address with the dot turned into an
            // underscore, so that ownership cannot be the reason for a refusal.
            url = kind == "login" ? "/v1/accounts/login" : "/v1/db/users/ann@example_com";
            content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        }
        if (kind.EndsWith("chunked", StringComparison.Ordinal)) content = new StreamContent(await content.ReadAsStreamAsync()); // no Content-Length
        var res = await server.SendAsync(kind == "login" ? HttpMethod.Post : HttpMethod.Put, url, content, token);
        if (status == HttpStatusCode.OK) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        else Assert.Equal(113, await TestServer.ErrorCode(res, status));
    }

    /// <summary>
    /// Method and URL pairs that try parent folders, hidden names, escaped separators, control
    /// characters, overlong names, empty path segments and malformed query values. Percent escapes
    /// are written out because the services have to judge the decoded name as well.
    /// </summary>
    public static IEnumerable<object[]> BadNames =>
    [
        ["PUT", "/v1/files/..%2Fother.dat"],
        ["PUT", "/v1/files/..dat"],
        ["PUT", "/v1/files/.hidden"],
        ["PUT", "/v1/files/a%5Cb.dat"],
        ["PUT", "/v1/files/" + new string('a', 129)],
        ["POST", "/v1/files/%2E%2E/download-url"],
        ["PUT", "/v1/db/all_scores/ann@example_com/a.b"],
        ["PUT", "/v1/db/all_scores/ann@example_com/%2E%2E"],
        ["PUT", "/v1/db/all_scores/ann@example_com/x%2F..%2F..%2Fbob"],
        ["PUT", "/v1/db/all_scores/ann@example_com/$priority"],
        ["PUT", "/v1/db/all_scores/ann@example_com//x"],
        ["GET", "/v1/db/all_scores/%07"],
        ["GET", "/v1/db/all_scores?orderBy=a/b"],
        ["GET", "/v1/db/all_scores?orderBy=score&limitToLast=0"],
        ["POST", "/v1/leaderboards/a%20b/scores"],
        ["GET", "/v1/leaderboards/..?limit=5"],
    ];

    [Theory, MemberData(nameof(BadNames))]
    public async Task Names_and_paths_with_tricks_are_refused(string method, string url)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        // Leaderboards take a games sign-in and the other URLs an account token. With the wrong
        // kind the answer could be about the credentials instead of the name, and the status check
        // below would fail.
        var token = url.Contains("leaderboards", StringComparison.Ordinal)
            ? await server.GamesSignInAsync("p1", "Pat")
            : await server.RegisterAndLoginAsync("ann@example.com");
        // The body is the same for every row and names Ann as owner, which leaves the URL as the
        // part to be refused.
        var res = await server.SendAsync(new HttpMethod(method), url, new StringContent("""{"score":1,"user_id":"ann@example.com"}"""), token);
        Assert.True(res.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{res.StatusCode}");
        // The received status is passed as the expected one, so this call only demands that the
        // refusal carries the services' own error format.
        await TestServer.ErrorCode(res, res.StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task An_account_reaches_only_its_own_files(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        var bob = await server.RegisterAndLoginAsync("bob@example.com");
        await server.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent("ann's record"u8.ToArray()), ann);

        // Bob gets "not found" and not "forbidden", so the answer does not tell him that Ann has a
        // file of that name.
        Assert.Equal(104, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/files/player.dat", token: bob), HttpStatusCode.NotFound));
        Assert.Equal(104, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Post, "/v1/files/player.dat/download-url", token: bob), HttpStatusCode.NotFound));
        Assert.Equal(101, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/files/player.dat"), HttpStatusCode.Unauthorized));

        // Bob's object of the same name is his own and leaves Ann's alone.
        await server.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent("bob's record"u8.ToArray()), bob);
        Assert.Equal("ann's record", await (await server.SendAsync(HttpMethod.Get, "/v1/files/player.dat", token: ann)).Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each name selects one case of the switch in the test below. A name without a case would
    /// leave the link intact, and the test would fail because the link still works.
    /// </summary>
    public static IEnumerable<object[]> LinkTampering =>
    [
        ["signature"], ["expires"], ["owner"], ["name"], ["expired"], ["unsigned"],
    ];

    [Theory, MemberData(nameof(LinkTampering))]
    public async Task Download_links_are_signed_and_short_lived(string tamper)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        var bob = await server.RegisterAndLoginAsync("bob@example.com");
        await server.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent("ann"u8.ToArray()), ann);
        // Ann's second file and Bob's file of the same name exist so that a changed name or owner
        // points at something real; the refusal then cannot be put down to a missing file.
        await server.SendAsync(HttpMethod.Put, "/v1/files/other.dat", new ByteArrayContent("ann2"u8.ToArray()), ann);
        await server.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent("bob"u8.ToArray()), bob);
        var url = (string)(await TestServer.Json(await server.SendAsync(HttpMethod.Post, "/v1/files/player.dat/download-url", token: ann)))["url"]!;
        Assert.Equal("ann", await server.Http.GetStringAsync(url)); // as given, the link works without a token

        var uri = new Uri(url);
        var segments = uri.AbsolutePath.Split('/'); // "", v1, download, owner, name
        // The returned collection writes itself back as an encoded query string in ToString, which
        // the rebuilt link relies on.
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        switch (tamper)
        {
            // Swaps the first character for one that is sure to differ: "A" becomes "B", anything
            // else becomes "A". The length stays the same.
            case "signature": query["signature"] = (query["signature"]![0] == 'A' ? "B" : "A") + query["signature"]![1..]; break;
            // Pushes the expiry later, as someone wanting a longer-lived link would; the old
            // signature no longer covers it.
            case "expires": query["expires"] = (long.Parse(query["expires"]!) + 3600).ToString(); break;
            // The owner segment is Base64 of "account:" and the address, without padding. These 23
            // bytes give 32 characters ending in one "=", which is trimmed to 31.
            case "owner": segments[3] = Convert.ToBase64String("account:bob@example.com"u8).TrimEnd('='); break;
            case "name": segments[4] = "other.dat"; break;
            // The link itself stays unchanged here; only the server's clock moves, to one second
            // past five minutes.
            case "expired": server.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1)); break;
            case "unsigned": query.Remove("signature"); break;
        }
        var changed = new UriBuilder(uri) { Path = string.Join('/', segments), Query = query.ToString() }.Uri;
        // Sent without a token, so the link stands alone. All six cases must give the same code,
        // whether the link was altered or has run out.
        Assert.Equal(120, await TestServer.ErrorCode(await server.Http.GetAsync(changed), HttpStatusCode.Forbidden));
    }

    [Theory, Sqlite, Postgres]
    public async Task The_signing_key_is_made_per_database_and_survives_restarts(Backend backend)
    {
        // Created outside both server blocks, so the database outlives the first server and the
        // second one opens the same data.
        await using var db = await TestDatabase.CreateAsync(backend);
        string url;
        await using (var first = await TestServer.StartOnAsync(db))
        {
            var ann = await first.RegisterAndLoginAsync("ann@example.com");
            await first.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent("ann"u8.ToArray()), ann);
            url = (string)(await TestServer.Json(await first.SendAsync(HttpMethod.Post, "/v1/files/player.dat/download-url", token: ann)))["url"]!;
        }
        // Host and port are dropped because a restarted server, or the other one, may listen
        // elsewhere.
        string path = new Uri(url).PathAndQuery;
        await using (var restarted = await TestServer.StartOnAsync(db))
            Assert.Equal("ann", await restarted.Http.GetStringAsync(path));

        // Another database has another key: the same link means nothing there, even for the same owner and file.
        await using var other = await TestServer.StartAsync(backend);
        var ann2 = await other.RegisterAndLoginAsync("ann@example.com");
        await other.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent("ann"u8.ToArray()), ann2);
        Assert.Equal(120, await TestServer.ErrorCode(await other.Http.GetAsync(path), HttpStatusCode.Forbidden));
    }

    /// <summary>
    /// Method, path below /v1/db/, body and expected status, all sent with Ann's token. The first
    /// four rows are her own record, one field of it, its deletion and her user branch. The rest
    /// must fail: Bob's paths, a record of her own that names Bob or nobody as user_id, a change to
    /// user_id alone, the whole all_scores branch, and a branch outside the two.
    /// </summary>
    public static IEnumerable<object[]> ScoreWrites =>
    [
        ["PUT", "all_scores/ann@example_com", """{"user_id":"ann@example.com","score":10}""", HttpStatusCode.OK],
        ["PUT", "all_scores/ann@example_com/score", "11", HttpStatusCode.OK],
        ["DELETE", "all_scores/ann@example_com", "", HttpStatusCode.OK],
        ["PUT", "users/ann@example_com/settings", """{"sound":true}""", HttpStatusCode.OK],
        ["PUT", "all_scores/bob@example_com", """{"user_id":"ann@example.com","score":10}""", HttpStatusCode.Forbidden],
        ["PUT", "all_scores/bob@example_com/score", "99", HttpStatusCode.Forbidden],
        ["DELETE", "all_scores/bob@example_com", "", HttpStatusCode.Forbidden],
        ["PUT", "all_scores/ann@example_com", """{"user_id":"bob@example.com","score":10}""", HttpStatusCode.Forbidden],
        ["PUT", "all_scores/ann@example_com", """{"score":10}""", HttpStatusCode.Forbidden],
        ["PUT", "all_scores/ann@example_com/user_id", "\"bob@example.com\"", HttpStatusCode.Forbidden],
        ["PUT", "all_scores/ann@example_com/user_id/x", "1", HttpStatusCode.Forbidden],
        ["PUT", "all_scores", """{"ann@example_com":{"user_id":"ann@example.com"}}""", HttpStatusCode.Forbidden],
        ["DELETE", "all_scores", "", HttpStatusCode.Forbidden],
        ["PUT", "levels/1", "1", HttpStatusCode.Forbidden],
        ["PUT", "users/bob@example_com/settings", "1", HttpStatusCode.Forbidden],
    ];

    [Theory, MemberData(nameof(ScoreWrites))]
    public async Task An_account_writes_only_its_own_score_record_under_its_own_address(string method, string path, string body, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        var bob = await server.RegisterAndLoginAsync("bob@example.com");
        // Both records exist before the tested write, so single-field writes and deletions meet
        // real data.
        await server.PutJsonAsync("/v1/db/all_scores/bob@example_com", """{"user_id":"bob@example.com","score":5}""", bob);
        await server.PutJsonAsync("/v1/db/all_scores/ann@example_com", """{"user_id":"ann@example.com","score":1}""", ann);
        // Kept as raw text and compared again at the end, for allowed writes too: whatever Ann
        // does, Bob's record must stay the same.
        var before = (await server.Http.GetStringAsync("/v1/db/all_scores/bob@example_com"));

        // Only PUT carries a body; the empty string in the DELETE rows is never sent.
        var res = await server.SendAsync(new HttpMethod(method), "/v1/db/" + path, method == "PUT" ? new StringContent(body) : null, ann);
        if (status == HttpStatusCode.OK) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        else Assert.Equal(103, await TestServer.ErrorCode(res, status));
        Assert.Equal(before, await server.Http.GetStringAsync("/v1/db/all_scores/bob@example_com"));
    }

    [Fact]
    public async Task Tree_writes_need_an_account_token_while_reads_are_open()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var player = await server.GamesSignInAsync("p1", "Pat");
        // The record names the player's own id under the player's own key, so the refusals come
        // from the kind of token and not from ownership.
        const string record = """{"user_id":"p1","score":1}""";
        Assert.Equal(101, await TestServer.ErrorCode(await server.PutJsonAsync("/v1/db/all_scores/p1", record), HttpStatusCode.Unauthorized));
        Assert.Equal(103, await TestServer.ErrorCode(await server.PutJsonAsync("/v1/db/all_scores/p1", record, player), HttpStatusCode.Forbidden));
        // "null" is the answer for an empty branch. It shows that neither refused write left
        // anything behind, and that reading needs no token.
        Assert.Equal("null", await server.Http.GetStringAsync("/v1/db/all_scores"));
    }

    [Theory, Sqlite, Postgres]
    public async Task Quotes_and_sql_words_in_values_are_only_data(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        const string email = "o'neil+x@example.com";
        var token = await server.RegisterAndLoginAsync(email, "pass'); DROP TABLE accounts; --");
        const string record = """{"user_id":"o'neil+x@example.com","username":"Robert'); DROP TABLE db_leaves;--","data":{"it's":"\"q\" OR 1=1"}}""";
        // Only the dot of the address changes in the key; the quote and the plus sign stay, so
        // they pass through the URL and the stored path as well.
        Assert.Equal(HttpStatusCode.OK, (await server.PutJsonAsync("/v1/db/all_scores/o'neil+x@example_com", record, token)).StatusCode);
        // Compares the JSON by value, so a different order of properties or other spacing does not
        // count as a difference.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(record),
            System.Text.Json.Nodes.JsonNode.Parse(await server.Http.GetStringAsync("/v1/db/all_scores/o'neil+x@example_com"))));
        // A second login needs the accounts table to be still there and the password to have been
        // taken whole.
        await server.LoginAsync(email, "pass'); DROP TABLE accounts; --");
    }

    /// <summary>
    /// Provider and logger in one object: every category gets this same instance, so all messages
    /// end up in one queue that the test can search.
    /// </summary>
    private sealed class CapturingLogger : ILoggerProvider, ILogger
    {
        /// <summary>
        /// A concurrent queue because the server may log from several threads at once.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Formatters commonly leave out the exception, so its text is appended and gets searched
        /// too; a null exception adds nothing.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + exception);
        public void Dispose() { }
    }
}
