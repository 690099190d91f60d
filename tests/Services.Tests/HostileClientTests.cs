/*
 * Plays several clients against one server. ClientFrom gives an HttpClient with a loopback address
 * of its own, which tells limits per machine from limits per account. GamesSignIn, TokenOf, Login
 * and PostScore build the requests; the tests check statuses and error codes, and some also look
 * behind HTTP, at the hash counter, the store, the clock or the database. Several expected counts
 * rest on the server's default limits and must change with them, while other tests set smaller
 * limits when they start the server.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests;

/// <summary>
/// What an attacker tries against a running server: impersonation, other players' rows, floods,
/// costly reads and malformed bytes. Every case runs on both databases.
/// </summary>
public class HostileClientTests
{
    /// <summary>
    /// Both secrets have an accepted length, so a refusal of the second can only come from its
    /// being a different one.
    /// </summary>
    private static readonly string SecretA = new('a', 43), SecretB = new('b', 43);

    /// <summary>
    /// A null secret is left out of the body altogether, so the test sends a request without the
    /// property. The request goes through the server's usual client unless another one is given.
    /// </summary>
    private static async Task<HttpResponseMessage> GamesSignIn(TestServer server, string playerId, string? secret, HttpClient? from = null)
    {
        var body = new JsonObject { ["playerId"] = playerId, ["displayName"] = "Pat" };
        if (secret is not null) body["secret"] = secret;
        return await (from ?? server.Http).PostAsync("/v1/games/signin", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
    }

    private static async Task<string> TokenOf(HttpResponseMessage res)
    {
        // The server's answer serves as the failure message, so a refused sign-in shows its reason
        // in the test output.
        Assert.True(res.StatusCode == HttpStatusCode.OK, await res.Content.ReadAsStringAsync());
        return (string)(await TestServer.Json(res))["token"]!;
    }

    [Theory, Sqlite, Postgres]
    public async Task A_games_service_player_is_bound_to_the_secret_of_the_install_that_first_signed_in(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var token = await TokenOf(await GamesSignIn(server, "baker-1", SecretA));
        await TokenOf(await GamesSignIn(server, "baker-1", SecretA)); // the same install again

        // The id is public (every board shows it); without the install's secret it is worth nothing.
        Assert.Equal(103, await TestServer.ErrorCode(await GamesSignIn(server, "baker-1", SecretB), HttpStatusCode.Forbidden));
        // A missing secret is a malformed request (400 with 1), not a wrong secret (403 with 103).
        Assert.Equal(1, await TestServer.ErrorCode(await GamesSignIn(server, "baker-1", null), HttpStatusCode.BadRequest));
        // Uses an id that nobody has signed in with, so it is the form of the secret that is
        // refused and not a mismatch with an earlier one.
        Assert.Equal(1, await TestServer.ErrorCode(await GamesSignIn(server, "baker-2", "short"), HttpStatusCode.BadRequest));
        // The token from the first sign-in still works after the refused attempts on the same id.
        Assert.Equal(HttpStatusCode.OK, (await server.PostJsonAsync("/v1/leaderboards/sum_of_best_scores/scores", new { score = 100 }, token)).StatusCode);
        var board = await TestServer.Json(await server.Http.GetAsync("/v1/leaderboards/sum_of_best_scores"));
        Assert.Equal("Pat", (string)board["entries"]![0]!["displayName"]!);
    }

    /// <summary>
    /// Each row is board, score and expected status. Both ends of the range, 0 and int.MaxValue,
    /// are accepted. The cast to long comes before the + 1, so the sum is 2147483648 and does not
    /// overflow.
    /// </summary>
    public static IEnumerable<object[]> BoardPosts =>
    [
        ["sum_of_best_scores", long.MaxValue, HttpStatusCode.BadRequest],
        ["sum_of_best_scores", (long)int.MaxValue + 1, HttpStatusCode.BadRequest],
        ["sum_of_best_scores", 0L, HttpStatusCode.OK],
        ["sum_of_best_scores", (long)int.MaxValue, HttpStatusCode.OK],
        ["made_up_board", 10L, HttpStatusCode.NotFound],
    ];

    [Theory, Sqlite(nameof(BoardPosts)), Postgres(nameof(BoardPosts))]
    public async Task Scores_are_taken_only_for_known_boards_and_inside_their_range(Backend backend, string board, long score, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(backend);
        var token = await TokenOf(await GamesSignIn(server, "baker-1", SecretA));
        var res = await server.PostJsonAsync($"/v1/leaderboards/{board}/scores", new { score }, token);
        if (status == HttpStatusCode.OK) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        else await TestServer.ErrorCode(res, status);
        // Reads the board back to see what was kept: one entry after an accepted score, none after
        // a refused one. The made-up board is read too, and must answer with an empty list of
        // entries.
        var entries = (await TestServer.Json(await server.Http.GetAsync($"/v1/leaderboards/{board}")))["entries"]!.AsArray();
        Assert.Equal(status == HttpStatusCode.OK ? 1 : 0, entries.Count);
    }

    [Theory, Sqlite, Postgres]
    public async Task Files_take_only_e_mail_account_tokens(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await TokenOf(await GamesSignIn(server, "baker-1", SecretA));
        // The token is valid but of the wrong kind, so the answer is 403 and not 401.
        var put = await server.SendAsync(HttpMethod.Put, "/v1/files/player.dat", new ByteArrayContent(new byte[1000]), player);
        Assert.Equal(103, await TestServer.ErrorCode(put, HttpStatusCode.Forbidden));
        // No such file was ever stored, yet the answer is 403 and not 404: the kind of token
        // decides before the file is looked for.
        Assert.Equal(103, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/files/player.dat", token: player), HttpStatusCode.Forbidden));
    }

    [Theory, Sqlite, Postgres]
    public async Task An_account_has_a_storage_quota_and_a_write_rate(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        // Six files of 1 MiB each: f0 to f3 fill the quota, and f4 and f5 are refused with 413.
        var mib = new byte[1024 * 1024];
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
            statuses.Add((await server.SendAsync(HttpMethod.Put, $"/v1/files/f{i}.dat", new ByteArrayContent(mib), ann)).StatusCode);
        // 4 MiB in all: the fifth MiB is refused and nothing of it is kept.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.RequestEntityTooLarge], statuses);
        Assert.Equal(114, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Put, "/v1/files/f9.dat", new ByteArrayContent(mib), ann), HttpStatusCode.RequestEntityTooLarge));
        Assert.Equal(104, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/files/f4.dat", token: ann), HttpStatusCode.NotFound));
        // Replacing a file within the quota still works.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Put, "/v1/files/f0.dat", new ByteArrayContent(new byte[10]), ann)).StatusCode);

        // The tree nodes of the account are bounded too.
        var pad = new string('x', 60_000);
        var tree = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            tree.Add((await server.PutJsonAsync($"/v1/db/users/ann@example_com/p{i}", $"\"{pad}\"", ann)).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.RequestEntityTooLarge], tree);

        // Writes in a burst: some go through, then the account is told to slow down; another account is not.
        var burst = await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            server.PutJsonAsync("/v1/db/users/ann@example_com/n", i.ToString(System.Globalization.CultureInfo.InvariantCulture), ann)));
        // How many writes get through depends on timing, so the test asks only for at least one
        // success and at least one refusal. All sixty rewrite the same tiny node, so it is their
        // rate that is refused and not their size.
        Assert.Contains(burst, r => r.StatusCode == HttpStatusCode.OK);
        // First throws when every write went through, which fails the test as it should.
        var limited = burst.First(r => r.StatusCode != HttpStatusCode.OK);
        Assert.Equal(131, await TestServer.ErrorCode(limited, HttpStatusCode.TooManyRequests));
        Assert.NotNull(limited.Headers.RetryAfter);
        // Bob writes right after the burst and is served, so the rate is counted for each account
        // and not for the server as a whole.
        var bob = await server.RegisterAndLoginAsync("bob@example.com");
        Assert.Equal(HttpStatusCode.OK, (await server.PutJsonAsync("/v1/db/users/bob@example_com/n", "1", bob)).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task Addresses_that_differ_only_by_dot_and_underscore_own_separate_rows(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var dot = await server.RegisterAndLoginAsync("a.b@x.com");
        var underscore = await server.RegisterAndLoginAsync("a_b@x.com");
        // The plain form stays for the address that needs nothing else.
        Assert.Equal(HttpStatusCode.OK, (await server.PutJsonAsync("/v1/db/all_scores/a_b@x_com", """{"user_id":"a.b@x.com","score":50,"timestamp":1}""", dot)).StatusCode);

        // The other account can neither overwrite nor delete it, and has a row of its own.
        Assert.Equal(403, (int)(await server.PutJsonAsync("/v1/db/all_scores/a_b@x_com", """{"user_id":"a_b@x.com","score":1,"timestamp":1}""", underscore)).StatusCode);
        Assert.Equal(403, (int)(await server.SendAsync(HttpMethod.Delete, "/v1/db/all_scores/a_b@x_com", token: underscore)).StatusCode);
        Assert.Equal(403, (int)(await server.PutJsonAsync("/v1/db/users/a_b@x_com/x", "1", underscore)).StatusCode);
        // Asks the server for the key, because for this address the plain replacement gives the
        // other account's row.
        var key = (string)(await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: underscore)))["user"]!["key"]!;
        Assert.NotEqual("a_b@x_com", key);
        Assert.Equal(HttpStatusCode.OK, (await server.PutJsonAsync($"/v1/db/all_scores/{key}", """{"user_id":"a_b@x.com","score":7,"timestamp":1}""", underscore)).StatusCode);
        // The first account's row still holds 50 after the second account has written its 7, so
        // the two rows are separate.
        Assert.Equal(50, (int)JsonNode.Parse(await server.Http.GetStringAsync("/v1/db/all_scores/a_b@x_com/score"))!);
        Assert.Equal("a_b@x_com", (string)(await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: dot)))["user"]!["key"]!);
    }

    [Theory, Sqlite, Postgres]
    public async Task Concurrent_wrong_guesses_are_counted_before_the_hash_so_the_limit_holds(Backend backend)
    {
        // The limit for the address over all machines is 5. With 50,000 iterations each hash takes
        // real time, so the forty requests overlap while hashes are being computed.
        await using var server = await TestServer.StartAsync(backend, o => o with { MaxFailedLoginsPerAddress = 5, PasswordIterations = 50_000 });
        await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        // Taken after the registration and the login, so that their own hashes are not counted.
        var before = server.Services.Context.Hasher.Derivations;
        // Ten machines, four guesses each, all at once.
        var machines = Enumerable.Range(0, 10).Select(m => server.ClientFrom($"127.0.3.{m + 1}")).ToList();
        var guesses = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            machines[i % 10].PostAsync("/v1/accounts/login", Login("ann@example.com", "guess" + i))));
        // Guess i goes out from machine i % 10, four for each. Only five of the forty are answered
        // as wrong passwords and the other 35 are turned away, however the requests interleave.
        Assert.Equal(5, guesses.Count(r => r.StatusCode == HttpStatusCode.BadRequest));
        Assert.Equal(35, guesses.Count(r => r.StatusCode == HttpStatusCode.TooManyRequests));
        // Five hashes for forty guesses. If an attempt were counted only after its hash, many more
        // would start before the first failure was recorded, and this difference would exceed 5.
        Assert.Equal(5, server.Services.Context.Hasher.Derivations - before);
    }

    [Theory, Sqlite, Postgres]
    public async Task Guessing_from_one_machine_does_not_lock_the_owner_out_of_another(Backend backend)
    {
        // Sets only the limit for one machine guessing at one address. The limit for the address
        // over all machines stays at its default, and the six guesses must not reach it, or the
        // owner would be refused as well.
        await using var server = await TestServer.StartAsync(backend, o => o with { MaxFailedLogins = 3 });
        await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        var attacker = server.ClientFrom("127.0.0.2");
        var owner = server.ClientFrom("127.0.0.3");
        for (var i = 0; i < 6; i++) await attacker.PostAsync("/v1/accounts/login", Login("ann@example.com", "guess" + i));
        // Even the right password is refused from the machine that did the guessing; the next line
        // sends the same body from another machine and gets in.
        Assert.Equal(13, await TestServer.ErrorCode(await attacker.PostAsync("/v1/accounts/login", Login("ann@example.com", "croissant")), HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.OK, (await owner.PostAsync("/v1/accounts/login", Login("ann@example.com", "croissant"))).StatusCode);
    }

    /// <summary>
    /// Also serves as the body of registrations, which take the same two fields. The device key is
    /// left out when it is null.
    /// </summary>
    private static StringContent Login(string email, string password, string? device = null)
    {
        var body = new JsonObject { ["email"] = email, ["password"] = password };
        if (device is not null) body["device"] = device;
        return new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
    }

    [Theory, Sqlite, Postgres]
    public async Task A_known_device_still_logs_in_when_guesses_from_many_machines_lock_the_address(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend,
            o => o with { MaxFailedLogins = 2, MaxFailedLoginsPerAddress = 4 });
        await server.PostJsonAsync("/v1/accounts/register", new { email = "ann@example.com", password = "croissant" });
        // Logs in by hand because the test needs the device key from the answer, and LoginAsync
        // returns only the token.
        var first = await TestServer.Json(await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "croissant" }));
        var device = (string)first["device"]!;

        for (var m = 2; m < 5; m++)
        {
            var machine = server.ClientFrom($"127.0.0.{m}");
            for (var i = 0; i < 2; i++) await machine.PostAsync("/v1/accounts/login", Login("ann@example.com", "guess"));
        }
        // A new machine is turned away for now; the player's own device is not, and its success clears the lock.
        var fresh = server.ClientFrom("127.0.0.9");
        // This machine has made no guess before, so only the lock on the address can turn it away.
        Assert.Equal(13, await TestServer.ErrorCode(await fresh.PostAsync("/v1/accounts/login", Login("ann@example.com", "croissant")), HttpStatusCode.TooManyRequests));
        // Same machine and same password as in the refused request above; the device key is the
        // only difference.
        Assert.Equal(HttpStatusCode.OK, (await fresh.PostAsync("/v1/accounts/login", Login("ann@example.com", "croissant", device))).StatusCode);
        // Sends no device key and comes from a machine not seen before, so it gets in only because
        // the success just above cleared the lock on the address.
        Assert.Equal(HttpStatusCode.OK, (await server.ClientFrom("127.0.0.10").PostAsync("/v1/accounts/login", Login("ann@example.com", "croissant"))).StatusCode);
        // A made-up device key is no key at all.
        Assert.Equal(HttpStatusCode.BadRequest, (await fresh.PostAsync("/v1/accounts/login", Login("ann@example.com", "guess", new string('d', 43)))).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_login_for_an_unknown_address_costs_a_hash_like_a_known_one(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await server.RegisterAndLoginAsync("ann@example.com");
        // Read after Ann's registration and login, so the difference at the end covers just the
        // two failing logins.
        var before = server.Services.Context.Hasher.Derivations;
        Assert.Equal(14, await TestServer.ErrorCode(await server.PostJsonAsync("/v1/accounts/login", new { email = "nobody@example.com", password = "whatever" }), HttpStatusCode.BadRequest));
        Assert.Equal(12, await TestServer.ErrorCode(await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "whatever" }), HttpStatusCode.BadRequest));
        // One derivation for each of the two logins. If an unknown address were answered without
        // hashing, the difference would be 1.
        Assert.Equal(2, server.Services.Context.Hasher.Derivations - before);
    }

    [Theory, Sqlite, Postgres]
    public async Task Failed_login_rows_are_cleaned_once_their_window_has_passed(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await server.RegisterAndLoginAsync("ann@example.com");
        // Twenty different unknown addresses and then one wrong password for Ann make at least 21
        // rows. The check is a lower bound, so a failure may leave more than one row.
        for (var i = 0; i < 20; i++) await server.PostJsonAsync("/v1/accounts/login", new { email = $"nobody{i}@example.com", password = "whatever" });
        await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "wrong" });
        Assert.True(Convert.ToInt64(await server.Db.ScalarAsync("SELECT COUNT(*) FROM login_attempts")) >= 21);

        // The clock must move before housekeeping runs: sixteen minutes put the failures outside
        // their window, and only then may they be removed.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        // Called directly, so the test does not wait for the server to run it by itself.
        await server.Services.RunHousekeepingAsync();
        Assert.Equal(0L, Convert.ToInt64(await server.Db.ScalarAsync("SELECT COUNT(*) FROM login_attempts")));
    }

    [Theory, Sqlite, Postgres]
    public async Task Registrations_are_limited_per_machine(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var flood = server.ClientFrom("127.0.0.2");
        var answers = new List<HttpStatusCode>();
        // Eight registrations with different addresses from one machine: five go through and three
        // get 429. The limit is not set by the test, so it is the server's default.
        for (var i = 0; i < 8; i++)
            answers.Add((await flood.PostAsync("/v1/accounts/register", Login($"bot{i}@example.com", "croissant"))).StatusCode);
        Assert.Equal(5, answers.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(3, answers.Count(s => s == HttpStatusCode.TooManyRequests));
        // Another machine registers as usual.
        Assert.Equal(HttpStatusCode.OK, (await server.ClientFrom("127.0.0.3").PostAsync("/v1/accounts/register", Login("ann@example.com", "croissant"))).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_login_does_not_wait_behind_a_flood_of_registrations(Backend backend)
    {
        // Real hashing work, so the registrations take a while; the login must not queue behind them.
        await using var server = await TestServer.StartAsync(backend, o => o with { PasswordIterations = 200_000 });
        await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        var done = 0;
        // Select is lazy, and ToList is what starts all sixty requests. Without it they would
        // start only in WhenAll, after the login, and there would be no flood to get past.
        var flood = Enumerable.Range(0, 60).Select(async i =>
        {
            var res = await server.ClientFrom($"127.0.1.{i + 1}").PostAsync("/v1/accounts/register", Login($"bot{i}@example.com", "croissant"));
            // The requests finish on different threads, so a plain increment could lose counts.
            Interlocked.Increment(ref done);
            return res.StatusCode;
        }).ToList();
        await Task.Delay(50); // the registrations are queued first
        await server.LoginAsync("ann@example.com", "croissant");
        // Read right after the login returns and before the flood is awaited; later it would count
        // registrations that finished after the login.
        var finishedBeforeLogin = Volatile.Read(ref done);
        var statuses = await Task.WhenAll(flood);
        // If the login waited its turn, nearly all of the 60 would be done by now. Half of them is
        // a generous bound that leaves room for slow machines.
        Assert.True(finishedBeforeLogin < 30, $"{finishedBeforeLogin} of 60 registrations went before the login");
        // Under this load the server may turn registrations away with 503, but no other failure is
        // accepted.
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, s.ToString()));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_stream_on_the_root_sends_what_changed_not_the_whole_node(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        var pad = new string('x', 50_000);
        // Puts 50,000 characters into the node, so that an event carrying the whole node could not
        // be mistaken for one carrying only the change.
        await server.PutJsonAsync("/v1/db/users/ann@example_com", $$"""{"big":"{{pad}}"}""", ann);
        await using var stream = await EventStream.OpenAsync(server.Http, "/v1/db/stream");
        // The opening set must be read first; the write below then arrives as an event of its own.
        await stream.ReadUntilReadyAsync();

        await server.PutJsonAsync("/v1/db/users/ann@example_com/sound", "true", ann);
        var (evt, data) = await stream.NextAsync();
        Assert.Equal("child_changed", evt);
        Assert.Equal("users", (string)data["key"]!);
        // The stream is on the root, so the key is the top-level child "users" and the path is the
        // rest of the way down to the changed value.
        Assert.Equal("ann@example_com/sound", (string)data["path"]!);
        Assert.True((bool)data["value"]!);
        Assert.True(data.ToJsonString().Length < 200, "the event carries only the change");
    }

    [Theory, Sqlite, Postgres]
    public async Task Reading_a_node_too_large_for_one_answer_is_refused_with_a_hint_to_query(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var big = new JsonObject();
        // Seeds 12,000 children through the store, past the limits on HTTP writes. The count has
        // to be well above what one answer may hold: the next test reads a node with 4,000
        // children without being refused.
        for (var i = 0; i < 12_000; i++) big["k" + i] = i;
        await server.Services.Store.SetAsync("levels", big, default);
        Assert.Equal(116, await TestServer.ErrorCode(await server.Http.GetAsync("/v1/db"), HttpStatusCode.BadRequest));
        Assert.Equal(116, await TestServer.ErrorCode(await server.Http.GetAsync("/v1/db/levels"), HttpStatusCode.BadRequest));
        // A stream opens with the content of its node, so it is refused for the same reason and
        // with the same code as a plain read.
        Assert.Equal(116, await TestServer.ErrorCode(await server.Http.GetAsync("/v1/db/stream"), HttpStatusCode.BadRequest));
        // A single value below the same large node can still be read.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/db/levels/k5")).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task What_a_machine_reads_from_the_database_is_budgeted_and_cached_answers_are_free(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var big = new JsonObject();
        // 4,000 short strings make an answer of roughly 70 KB, small enough to be served whole.
        for (var i = 0; i < 4000; i++) big["k" + i] = "value-" + i;
        await server.Services.Store.SetAsync("levels", big, default);
        var reader = server.ClientFrom("127.0.0.2");

        // The same answer again and again comes from the cache and costs nothing.
        for (var i = 0; i < 30; i++) Assert.Equal(HttpStatusCode.OK, (await reader.GetAsync("/v1/db/levels")).StatusCode);

        // Read afresh after every change, about 70 KB each time: the machine's budget runs out.
        var statuses = new List<HttpStatusCode>();
        // Changing one child before each read makes the cached answer stale, so the node has to be
        // read from the database again. Thirty reads of about 70 KB come to some 2 MB, which must
        // exceed the budget. The test does not fix where in the series the refusals begin.
        for (var i = 0; i < 30; i++)
        {
            await server.Services.Store.SetAsync("levels/k0", JsonValue.Create(i), default);
            statuses.Add((await reader.GetAsync("/v1/db/levels")).StatusCode);
        }
        Assert.Contains(HttpStatusCode.OK, statuses);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Another machine reads the same node at once, so the budget belongs to the machine and
        // not to the node.
        Assert.Equal(HttpStatusCode.OK, (await server.ClientFrom("127.0.0.3").GetAsync("/v1/db/levels")).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task Streams_are_capped_per_machine_and_the_score_table_keeps_a_reserve(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o with { MaxStreams = 20 });
        // Keeps every response undisposed, because a stream holds its slot only while its
        // connection is open. The finally block closes them all, also after a failed assert.
        var open = new List<HttpResponseMessage>();
        try
        {
            // One machine gets its few streams and then 429.
            var greedy = server.ClientFrom("127.0.0.2");
            // Returns at the headers, since an accepted stream has no end to wait for.
            for (var i = 0; i < 9; i++) open.Add(await greedy.GetAsync("/v1/db/users/stream", HttpCompletionOption.ResponseHeadersRead));
            Assert.Contains(open, r => r.StatusCode == HttpStatusCode.OK);
            // The ninth request must be over the cap of one machine, so the default cap has to lie
            // between 1 and 8 streams.
            Assert.Equal(HttpStatusCode.TooManyRequests, open[^1].StatusCode);

            // Many machines fill the general slots…
            for (var m = 3; m < 12; m++) open.Add(await server.ClientFrom($"127.0.0.{m}").GetAsync("/v1/db/users/stream", HttpCompletionOption.ResponseHeadersRead));
            // At most eight streams of the first machine and eight of the others are open here,
            // fewer than the 20 allowed in all. The refusal therefore comes from slots that are
            // held back. It is a 503 because the server is full, where the cap per machine gives
            // 429.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, open[^1].StatusCode);
            // …but the game's own score-table query still gets one.
            var table = await server.ClientFrom("127.0.0.20").GetAsync("/v1/db/all_scores/stream?orderBy=%22score%22&limitToLast=20", HttpCompletionOption.ResponseHeadersRead);
            // Added before the assert, so the finally block closes it even if the status is wrong.
            open.Add(table);
            Assert.Equal(HttpStatusCode.OK, table.StatusCode);
        }
        finally
        {
            foreach (var r in open) r.Dispose();
        }
    }

    private static async Task PostScore(TestServer server, string token, string email, long score) =>
        Assert.Equal(HttpStatusCode.OK, (await server.PutJsonAsync("/v1/db/all_scores/" + email.Replace('.', '_'),
            $$"""{"user_id":"{{email}}","username":"{{email[..3]}}","score":{{score}},"timestamp":63900000000}""", token)).StatusCode);

    [Theory, Sqlite, Postgres]
    public async Task The_score_table_stream_keeps_its_top_rows_as_rows_enter_and_leave(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var tokens = new Dictionary<string, string>();
        foreach (var who in new[] { "ann", "bob", "cat", "dan" }) tokens[who] = await server.RegisterAndLoginAsync($"{who}@example.com");
        // Scores 10, 20 and 30 leave Bob and Cat as the top two, listed upwards.
        await PostScore(server, tokens["ann"], "ann@example.com", 10);
        await PostScore(server, tokens["bob"], "bob@example.com", 20);
        await PostScore(server, tokens["cat"], "cat@example.com", 30);

        await using var stream = await EventStream.OpenAsync(server.Http, "/v1/db/all_scores/stream?orderBy=%22score%22&limitToLast=2");
        Assert.Equal(["bob@example_com", "cat@example_com"], await stream.ReadUntilReadyAsync());

        // Cat falls out of the top two: it leaves and Ann, now second, comes in.
        await server.PutJsonAsync("/v1/db/all_scores/cat@example_com/score", "5", tokens["cat"]);
        // With Cat at 5 the order is Cat 5, Ann 10, Bob 20, so the top two are now Ann and Bob.
        // The two events may come in either order, so they are sorted as text before they are
        // compared.
        var events = new[] { await stream.NextAsync(), await stream.NextAsync() }.Select(e => $"{e.Event} {e.Data["key"]}").Order().ToList();
        Assert.Equal(["child_added ann@example_com", "child_removed cat@example_com"], events);

        // Dan comes in at the top and pushes Ann out.
        await PostScore(server, tokens["dan"], "dan@example.com", 40);
        // Dan at 40 and Bob at 20 are now the top two; Ann at 10 drops out.
        events = new[] { await stream.NextAsync(), await stream.NextAsync() }.Select(e => $"{e.Event} {e.Data["key"]}").Order().ToList();
        Assert.Equal(["child_added dan@example_com", "child_removed ann@example_com"], events);

        // A change outside the window sends nothing; the next event is Bob's own change.
        await server.PutJsonAsync("/v1/db/all_scores/cat@example_com/username", "\"Cat\"", tokens["cat"]);
        await server.PutJsonAsync("/v1/db/all_scores/bob@example_com/score", "25", tokens["bob"]);
        var (evt, data) = await stream.NextAsync();
        // Bob goes from 20 to 25 and keeps his place below Dan, so his row counts as changed and
        // not as removed and added again. Cat's new name was written first, so an event for it
        // would have been read here instead.
        Assert.Equal("child_changed", evt);
        Assert.Equal("bob@example_com", (string)data["key"]!);
    }

    /// <summary>
    /// Each row is a path below the score row and the JSON to write there. An empty path replaces
    /// the whole row; the others write one field. Scores must be whole numbers in range, so text,
    /// 1.5, -1 and 3000000000 (above int.MaxValue) fail. So do a numeric or 65-character name, a
    /// timestamp that is no number, and fields the row does not know, such as "rank", "data" and
    /// "extra".
    /// </summary>
    public static IEnumerable<object[]> BadScoreRows =>
    [
        ["", """{"user_id":"ann@example.com","username":"Ann","score":"zzz","timestamp":1}"""],
        ["", """{"user_id":"ann@example.com","username":"Ann","score":1.5,"timestamp":1}"""],
        ["", """{"user_id":"ann@example.com","username":"Ann","score":-1,"timestamp":1}"""],
        ["", """{"user_id":"ann@example.com","username":"Ann","score":3000000000,"timestamp":1}"""],
        ["", """{"user_id":"ann@example.com","username":12,"score":1,"timestamp":1}"""],
        ["", """{"user_id":"ann@example.com","username":"Ann","score":1,"timestamp":"today"}"""],
        ["", """{"user_id":"ann@example.com","username":"Ann","score":1,"timestamp":1,"rank":1}"""],
        ["", """{"user_id":"ann@example.com","score":1,"timestamp":1,"data":{"a":{"b":1}}}"""],
        ["/score", "\"zzz\""],
        ["/score", "{\"x\":1}"],
        ["/timestamp", "true"],
        ["/username", "\"" + new string('n', 65) + "\""],
        ["/extra", "1"],
    ];

    [Theory, Sqlite(nameof(BadScoreRows)), Postgres(nameof(BadScoreRows))]
    public async Task Score_rows_are_checked_field_by_field_on_write(Backend backend, string below, string json)
    {
        await using var server = await TestServer.StartAsync(backend);
        var ann = await server.RegisterAndLoginAsync("ann@example.com");
        // A valid row is written first, so the cases for one field have a row to change and the
        // last line has a score to compare with.
        await PostScore(server, ann, "ann@example.com", 10);
        Assert.Equal(1, await TestServer.ErrorCode(await server.PutJsonAsync("/v1/db/all_scores/ann@example_com" + below, json, ann), HttpStatusCode.BadRequest));
        // The old score must still be there, so a refused write changes nothing of it.
        Assert.Equal(10, (int)JsonNode.Parse(await server.Http.GetStringAsync("/v1/db/all_scores/ann@example_com/score"))!);
    }

    /// <summary>
    /// Each row is method, path and raw body. Bodies are bytes because encoding a C# string
    /// replaces what is not valid text, so broken sequences could not be sent that way. The rows
    /// cover invalid UTF-8, escaped lone surrogates, escaped NUL characters and numbers beyond the
    /// range of a double (about 1.8e308), such as 1e400. The GET rows carry the same kinds of input
    /// percent-encoded in the path or the query.
    /// </summary>
    public static IEnumerable<object[]> BadBytes =>
    [
        ["PUT", "/v1/db/users/ann@example_com/a", new byte[] { 0x22, 0xFF, 0x22 }],
        ["PUT", "/v1/db/users/ann@example_com/a", new byte[] { 0x22, 0xED, 0xA0, 0x80, 0x22 }],
        ["PUT", "/v1/db/users/ann@example_com/a", Encoding.UTF8.GetBytes("\"\\ud800\"")],
        ["PUT", "/v1/db/users/ann@example_com/a", Encoding.UTF8.GetBytes("{\"\\udc00x\":1}")],
        ["PUT", "/v1/db/users/ann@example_com/a", Encoding.UTF8.GetBytes("\"a\\u0000b\"")],
        ["PUT", "/v1/db/users/ann@example_com/a", Encoding.UTF8.GetBytes("1e400")],
        ["PUT", "/v1/db/users/ann@example_com/a", Encoding.UTF8.GetBytes("[-1e999]")],
        ["PUT", "/v1/accounts/me/profile", Encoding.UTF8.GetBytes("{\"displayName\":\"\\ud800\"}")],
        ["PUT", "/v1/accounts/me/profile", (byte[])[.. "{\"displayName\":\""u8, 0xC3, 0x28, .. "\"}"u8]],
        ["POST", "/v1/accounts/login", Encoding.UTF8.GetBytes("{\"email\":\"ann@example.com\",\"password\":\"\\udfff\"}")],
        ["POST", "/v1/accounts/register", Encoding.UTF8.GetBytes("{\"email\":\"x@example.com\",\"password\":\"pass\\u0000word\"}")],
        ["POST", "/v1/games/signin", Encoding.UTF8.GetBytes("{\"playerId\":\"p1\",\"displayName\":\"\\ud800\",\"secret\":\"" + new string('s', 43) + "\"}")],
        ["GET", "/v1/db/all_scores?orderBy=username&startAt=%22a%00%22", Array.Empty<byte>()],
        ["GET", "/v1/db/all_scores?orderBy=username&startAt=%22%5Cud800%22", Array.Empty<byte>()],
        ["GET", "/v1/db/all_scores?orderBy=score&startAt=1e400", Array.Empty<byte>()],
        ["GET", "/v1/db/all_scores/%FF", Array.Empty<byte>()],
        ["GET", "/v1/db/all_scores/%ED%A0%80/stream", Array.Empty<byte>()],
    ];

    [Theory, Sqlite(nameof(BadBytes)), Postgres(nameof(BadBytes))]
    public async Task Malformed_text_and_numbers_get_a_400_in_the_error_shape(Backend backend, string method, string url, byte[] body)
    {
        await using var server = await TestServer.StartAsync(backend);
        var ann = await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        var content = body.Length == 0 ? null : new ByteArrayContent(body);
        // ByteArrayContent sets no content type by itself. For the GET rows the content is null,
        // and the assignment is skipped.
        content?.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        // Ann's token goes with each request, so a row for a path that needs one is not turned
        // away for lack of it before its text is looked at.
        var res = await server.SendAsync(new HttpMethod(method), url, content, ann);
        Assert.Equal(1, await TestServer.ErrorCode(res, HttpStatusCode.BadRequest));
        // After the malformed request the server still answers and Ann's token is still valid.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: ann)).StatusCode);
    }
}
