/*
 * Checks the server as a whole: that its data outlives it, that bad requests get an error code,
 * and that stopping it frees the port. The restart test creates one TestDatabase and runs two
 * servers on it, one after the other. The other tests start a server with a database of its own on
 * Sqlite.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests;

public class HostTests
{
    [Theory, Sqlite, Postgres]
    public async Task Everything_written_is_there_after_a_restart_on_the_same_database(Backend backend)
    {
        // The database is created apart from the servers so that it outlives the first one. That
        // server is disposed at the end of its block, before the second starts, so the second can
        // only know what was stored.
        await using var db = await TestDatabase.CreateAsync(backend);
        await using (var first = await TestServer.StartOnAsync(db))
        {
            Assert.Equal("127.0.0.1", first.Services.BaseAddress.Host);
            // The address must carry the port the server really listens on; 0 would only be a
            // request for any free port.
            Assert.NotEqual(0, first.Services.BaseAddress.Port);
            var ann = await first.RegisterAndLoginAsync("ann@example.com", "croissant");
            await first.PutJsonAsync("/v1/accounts/me/profile", """{"displayName":"Ann"}""", ann);
            await first.SendAsync(HttpMethod.Put, "/v1/files/ann@example.com.dat", new ByteArrayContent([1, 2, 3]), ann);
            await first.PutJsonAsync("/v1/db/all_scores/ann@example_com", """{"user_id":"ann@example.com","score":42}""", ann);
            // The leaderboard score is posted with a games sign-in token, so player p1 is separate
            // from Ann's account.
            await first.PostJsonAsync("/v1/leaderboards/sum_of_best_scores/scores", new { score = 42 }, await first.GamesSignInAsync("p1", "Pat"));
        }
        await using var second = await TestServer.StartOnAsync(db);
        var again = await second.LoginAsync("ann@example.com", "croissant");
        Assert.Equal("Ann", (string)(await TestServer.Json(await second.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: again)))["user"]!["displayName"]!);
        Assert.Equal(new byte[] { 1, 2, 3 }, await (await second.SendAsync(HttpMethod.Get, "/v1/files/ann@example.com.dat", token: again)).Content.ReadAsByteArrayAsync());
        Assert.Equal(42, (int)JsonNode.Parse(await second.Http.GetStringAsync("/v1/db/all_scores/ann@example_com/score"))!);
        Assert.Equal(42, (int)JsonNode.Parse(await second.Http.GetStringAsync("/v1/leaderboards/sum_of_best_scores"))!["entries"]![0]!["score"]!);
    }

    /// <summary>
    /// Each row is method, path, body, status and error code. JSON cut short, an array in place of
    /// an object, a number as address and a player id with path characters all give 1; an unknown
    /// path gives 104 and a known path with the wrong method 105.
    /// </summary>
    public static IEnumerable<object[]> Malformed =>
    [
        ["POST", "/v1/accounts/login", "{\"email\":", HttpStatusCode.BadRequest, 1],
        ["POST", "/v1/accounts/login", "[1,2]", HttpStatusCode.BadRequest, 1],
        ["POST", "/v1/accounts/login", """{"email":5,"password":"x"}""", HttpStatusCode.BadRequest, 1],
        ["POST", "/v1/games/signin", """{"playerId":"../x"}""", HttpStatusCode.BadRequest, 1],
        ["GET", "/v1/nothing-here", "", HttpStatusCode.NotFound, 104],
        ["DELETE", "/v1/accounts/login", "", HttpStatusCode.MethodNotAllowed, 105],
    ];

    [Theory, MemberData(nameof(Malformed))]
    public async Task Bad_requests_get_a_json_error_and_never_a_stack_trace(string method, string url, string body, HttpStatusCode status, int code)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        // An empty body in the table means a request without content.
        var res = await server.SendAsync(new HttpMethod(method), url, body.Length > 0 ? new StringContent(body) : null);
        var text = await res.Content.ReadAsStringAsync();
        Assert.Equal(code, await TestServer.ErrorCode(res, status));
        // Each frame of a .NET stack trace starts with "at", so the word between spaces would give
        // one away.
        Assert.DoesNotContain(" at ", text);
    }

    [Fact]
    public async Task The_health_check_answers_while_running_and_the_port_is_released_on_stop()
    {
        var server = await TestServer.StartAsync(Backend.Sqlite);
        var address = server.Services.BaseAddress;
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/healthz")).StatusCode);
        await server.DisposeAsync();
        // A refused connection throws HttpRequestException. A timeout would throw
        // TaskCanceledException and fail the test, so a port that is still open but silent does
        // not pass.
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("/healthz"));
    }
}
