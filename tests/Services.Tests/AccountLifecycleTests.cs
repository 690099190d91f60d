/*
 * Runs the account endpoints against a real test server, once for each database backend, to check
 * what ends a session and what a deletion takes along. Each test starts its own server and
 * registers its own players, so nothing carries over between tests. The usual pattern is to try
 * the refused requests first, then the one that succeeds, and then to look at the result through
 * other sessions, other players or the database. Refusals are checked by both HTTP status and the
 * error code in the body.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests;

/// <summary>A player changes the password, logs out, and deletes the account with everything it owns.</summary>
public class AccountLifecycleTests
{
    /// <summary>
    /// A null password is sent as a JSON null rather than left out, and a null token stands for a
    /// caller who is not logged in.
    /// </summary>
    private static Task<HttpResponseMessage> ChangePassword(TestServer server, string? token, string? oldPassword, string? newPassword) =>
        server.PostJsonAsync("/v1/accounts/me/password", new JsonObject { ["oldPassword"] = oldPassword, ["newPassword"] = newPassword }, token);

    [Theory, Sqlite, Postgres]
    public async Task A_new_password_needs_the_old_one_and_ends_every_other_session(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var here = await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        // A second session of the same account, there to show that the password change ends it
        // while the session that asked for the change lives on.
        var elsewhere = await server.LoginAsync("ann@example.com", "croissant");

        // Five refusals: a wrong old password, a new one of five characters, a missing old one, an
        // empty new one and no session. None may change the password, since the successful change
        // below still gives the first one as the old.
        Assert.Equal(12, await TestServer.ErrorCode(await ChangePassword(server, here, "wrong-one", "new-pastry"), HttpStatusCode.BadRequest));
        Assert.Equal(23, await TestServer.ErrorCode(await ChangePassword(server, here, "croissant", "12345"), HttpStatusCode.BadRequest));
        Assert.Equal(38, await TestServer.ErrorCode(await ChangePassword(server, here, null, "new-pastry"), HttpStatusCode.BadRequest));
        Assert.Equal(38, await TestServer.ErrorCode(await ChangePassword(server, here, "croissant", ""), HttpStatusCode.BadRequest));
        Assert.Equal(101, await TestServer.ErrorCode(await ChangePassword(server, null, "croissant", "new-pastry"), HttpStatusCode.Unauthorized));

        Assert.Equal(HttpStatusCode.OK, (await ChangePassword(server, here, "croissant", "new-pastry")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: here)).StatusCode);
        Assert.Equal(101, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: elsewhere), HttpStatusCode.Unauthorized));
        // The old password now gets code 12, the same as a wrong one.
        Assert.Equal(12, await TestServer.ErrorCode(await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "croissant" }), HttpStatusCode.BadRequest));
        await server.LoginAsync("ann@example.com", "new-pastry");
    }

    [Theory, Sqlite, Postgres]
    public async Task Guessing_through_the_password_change_counts_like_logins(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o with { MaxFailedLogins = 3 });
        var token = await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        // Three wrong old passwords use up the limit of 3 set above.
        for (var i = 0; i < 3; i++) await ChangePassword(server, token, "guess" + i, "new-pastry");
        // The old password is right this time, yet the answer is 429: once the limit is reached, a
        // correct password no longer helps.
        Assert.Equal(13, await TestServer.ErrorCode(await ChangePassword(server, token, "croissant", "new-pastry"), HttpStatusCode.TooManyRequests));
    }

    [Theory, Sqlite, Postgres]
    public async Task Logging_out_ends_the_session_on_the_server(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var token = await server.RegisterAndLoginAsync("ann@example.com");
        var other = await server.LoginAsync("ann@example.com");
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "/v1/accounts/logout", token: token)).StatusCode);
        Assert.Equal(101, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: token), HttpStatusCode.Unauthorized));
        // A token that has been logged out is refused like a missing one, so a second logout is an
        // error and not a silent success.
        Assert.Equal(101, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Post, "/v1/accounts/logout", token: token), HttpStatusCode.Unauthorized));
        Assert.Equal(101, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Post, "/v1/accounts/logout"), HttpStatusCode.Unauthorized));
        // Logging out ends one session, not the account's others, unlike a password change.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: other)).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task Deleting_an_account_takes_its_files_rows_and_record_and_frees_the_address(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // The address has a dot before the @ on purpose. Database keys write dots as underscores,
        // so this account's rows lie under ann_b@example_com while its file keeps the plain
        // address.
        var ann = await server.RegisterAndLoginAsync("ann.b@example.com", "croissant");
        var bob = await server.RegisterAndLoginAsync("bob@example.com", "croissant");
        await server.SendAsync(HttpMethod.Put, "/v1/files/ann.b@example.com.dat", new ByteArrayContent([1, 2, 3]), ann);
        await server.PutJsonAsync("/v1/db/all_scores/ann_b@example_com", """{"user_id":"ann.b@example.com","score":30,"timestamp":1}""", ann);
        await server.PutJsonAsync("/v1/db/users/ann_b@example_com/settings", """{"sound":true}""", ann);
        // Bob's score is the control: it must still be 20 after Ann's account is gone.
        await server.PutJsonAsync("/v1/db/all_scores/bob@example_com", """{"user_id":"bob@example.com","score":20,"timestamp":1}""", bob);
        // Opened before the deletion, so that the removal arrives as a live event. The two scores
        // present at the start are read first, which leaves the removal as the next event.
        await using var stream = await EventStream.OpenAsync(server.Http, "/v1/db/all_scores/stream?orderBy=%22score%22&limitToLast=20");
        Assert.Equal(2, (await stream.ReadUntilReadyAsync()).Count);

        static Task<HttpResponseMessage> Delete(TestServer server, string token, string? password) =>
            server.SendAsync(HttpMethod.Delete, "/v1/accounts/me", JsonContentOf(new JsonObject { ["password"] = password }), token);
        // A wrong or missing password must delete nothing, which the score of 30 read back below
        // confirms.
        Assert.Equal(12, await TestServer.ErrorCode(await Delete(server, ann, "wrong-one"), HttpStatusCode.BadRequest));
        Assert.Equal(38, await TestServer.ErrorCode(await Delete(server, ann, null), HttpStatusCode.BadRequest));
        Assert.Equal(30, (int)JsonNode.Parse(await server.Http.GetStringAsync("/v1/db/all_scores/ann_b@example_com/score"))!);

        Assert.Equal(HttpStatusCode.OK, (await Delete(server, ann, "croissant")).StatusCode);
        var (evt, data) = await stream.NextAsync();
        Assert.Equal("child_removed", evt);
        Assert.Equal("ann_b@example_com", (string)data["key"]!);
        // A path without data reads as the JSON text null, not as an HTTP error.
        Assert.Equal("null", await server.Http.GetStringAsync("/v1/db/all_scores/ann_b@example_com"));
        // The settings were written one level below this path, so null here shows that the whole
        // branch went.
        Assert.Equal("null", await server.Http.GetStringAsync("/v1/db/users/ann_b@example_com"));
        Assert.Equal(101, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/accounts/me", token: ann), HttpStatusCode.Unauthorized));
        // The password is the right one, but the account no longer exists, so the code is 14 and
        // not the 12 of a wrong password.
        Assert.Equal(14, await TestServer.ErrorCode(await server.PostJsonAsync("/v1/accounts/login", new { email = "ann.b@example.com", password = "croissant" }), HttpStatusCode.BadRequest));
        Assert.Equal(20, (int)JsonNode.Parse(await server.Http.GetStringAsync("/v1/db/all_scores/bob@example_com/score"))!);

        // The address is free again, and nothing of the old account comes with it.
        var again = await server.RegisterAndLoginAsync("ann.b@example.com", "other-pass");
        Assert.Equal(104, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Get, "/v1/files/ann.b@example.com.dat", token: again), HttpStatusCode.NotFound));
        // Counts the rows in the table itself, because a 404 alone could also mean a file that is
        // still stored but not shown. Ann's was the only file saved, so the count must be 0.
        Assert.Equal(0L, Convert.ToInt64(await server.Db.ScalarAsync("SELECT COUNT(*) FROM files")));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_games_service_player_can_leave_with_its_leaderboard_entries(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var pat = await server.GamesSignInAsync("pat", "Pat");
        var sam = await server.GamesSignInAsync("sam", "Sam");
        await server.PostJsonAsync("/v1/leaderboards/sum_of_best_scores/scores", new { score = 500 }, pat);
        await server.PostJsonAsync("/v1/leaderboards/sum_of_best_scores/scores", new { score = 400 }, sam);

        // A session from an email account is valid but of the wrong kind here, so the answer is
        // 403 with code 103 and not the 401 of a missing session.
        Assert.Equal(103, await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Delete, "/v1/games/me", token: await server.RegisterAndLoginAsync("ann@example.com")), HttpStatusCode.Forbidden));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, "/v1/games/me", token: pat)).StatusCode);
        var entries = (await TestServer.Json(await server.Http.GetAsync("/v1/leaderboards/sum_of_best_scores")))["entries"]!.AsArray();
        // Pat had the higher score, 500 against 400, so Sam standing alone shows that the entry
        // was removed and not merely outranked.
        Assert.Equal(["sam"], entries.Select(e => (string)e!["playerId"]!));
        // The deletion ends the player's session too, so the old token cannot put a new score on
        // the board.
        Assert.Equal(101, await TestServer.ErrorCode(await server.PostJsonAsync("/v1/leaderboards/sum_of_best_scores/scores", new { score = 1 }, pat), HttpStatusCode.Unauthorized));
    }

    /// <summary>
    /// Gives the DELETE request a JSON body, which is how the account's password is sent with it.
    /// </summary>
    private static StringContent JsonContentOf(JsonNode body) => new(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
}
