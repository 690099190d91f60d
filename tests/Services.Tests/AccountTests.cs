/*
 * Drives the account endpoints of a running server over HTTP: registration, login, the
 * failed-login limit and profile updates. Every test starts its own server through TestServer,
 * registers the accounts it needs, and then compares the HTTP status and mostly also the numeric
 * error code in the answer. Static tables supply the failing inputs. Tests with a Backend
 * parameter get their database from the attributes above them, and the others name Sqlite
 * themselves.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests;

public class AccountTests
{
    [Theory, Sqlite, Postgres]
    public async Task A_registered_account_logs_in_with_its_address_in_any_case_and_keeps_its_display_name(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var reg = await server.PostJsonAsync("/v1/accounts/register", new { email = "Baker.Ann@Example.com", password = "croissant" });
        Assert.Equal(HttpStatusCode.OK, reg.StatusCode);
        Assert.Equal("""{"user":{"email":"baker.ann@example.com","displayName":"","key":"baker_ann@example_com"}}""", (await TestServer.Json(reg)).ToJsonString());

        var token = await server.LoginAsync("baker.ann@EXAMPLE.com", "croissant");
        var profile = await server.PutJsonAsync("/v1/accounts/me/profile", """{"displayName":"Ann the Baker"}""", token);
        Assert.Equal(HttpStatusCode.OK, profile.StatusCode);

        // Logs in afresh instead of reading the answer to the PUT, so the name must have been
        // stored with the account.
        var again = await TestServer.Json(await server.PostJsonAsync("/v1/accounts/login", new { email = "baker.ann@example.com", password = "croissant" }));
        Assert.Equal("baker.ann@example.com", (string)again["user"]!["email"]!);
        Assert.Equal("Ann the Baker", (string)again["user"]!["displayName"]!);
    }

    /// <summary>
    /// Each row is address, password and expected error code. A missing or blank address gives 37,
    /// a missing or empty password 38, a malformed address 11 (a host without a dot and a slash on
    /// either side of the @ count as malformed), and the five-character password 23.
    /// </summary>
    public static IEnumerable<object[]> RegistrationFailures =>
    [
        [null!, "croissant", 37],
        ["   ", "croissant", 37],
        ["ann@example.com", null!, 38],
        ["ann@example.com", "", 38],
        ["not-an-address", "croissant", 11],
        ["ann@localhost", "croissant", 11],
        ["ann/../x@example.com", "croissant", 11],
        ["ann@example.com/all_scores", "croissant", 11],
        ["ann@example.com", "12345", 23],
    ];

    [Theory, MemberData(nameof(RegistrationFailures))]
    public async Task Registration_failures_carry_the_account_error_codes(string? email, string? password, int code)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        // A null argument becomes a property with the JSON value null; the property itself is
        // still sent.
        var body = new JsonObject { ["email"] = email, ["password"] = password };
        var res = await server.PutJsonAsync("/v1/accounts/register", body.ToJsonString());
        Assert.Equal(HttpStatusCode.MethodNotAllowed, res.StatusCode); // wrong verb is answered in the same JSON shape
        res = await server.SendAsync(HttpMethod.Post, "/v1/accounts/register", new StringContent(body.ToJsonString()));
        Assert.Equal(code, await TestServer.ErrorCode(res, HttpStatusCode.BadRequest));
    }

    [Theory, Sqlite, Postgres]
    public async Task An_address_registers_once_whatever_its_case(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(HttpStatusCode.OK, (await server.PostJsonAsync("/v1/accounts/register", new { email = "ann@example.com", password = "croissant" })).StatusCode);
        var res = await server.PostJsonAsync("/v1/accounts/register", new { email = "ANN@example.com", password = "other-pass" });
        Assert.Equal(8, await TestServer.ErrorCode(res, HttpStatusCode.BadRequest));
        await server.LoginAsync("ann@example.com", "croissant"); // the first password still holds
    }

    public static IEnumerable<object[]> LoginFailures =>
    [
        ["ann@example.com", "wrong-pass", 12],
        ["nobody@example.com", "croissant", 14],
        ["ann@", "croissant", 11],
        ["", "croissant", 37],
        ["ann@example.com", null!, 38],
    ];

    [Theory, Sqlite(nameof(LoginFailures)), Postgres(nameof(LoginFailures))]
    public async Task Login_failures_carry_the_account_error_codes(Backend backend, string email, string? password, int code)
    {
        await using var server = await TestServer.StartAsync(backend);
        await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        var res = await server.PostJsonAsync("/v1/accounts/login", new JsonObject { ["email"] = email, ["password"] = password });
        Assert.Equal(code, await TestServer.ErrorCode(res, HttpStatusCode.BadRequest));
    }

    [Theory, Sqlite, Postgres]
    public async Task Repeated_failed_logins_are_refused_with_429_until_the_window_passes(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o with { MaxFailedLogins = 3 });
        await server.RegisterAndLoginAsync("ann@example.com", "croissant");
        // All three guesses are still answered as plain wrong passwords; the refusal starts with
        // the attempt after the third.
        for (var i = 0; i < 3; i++)
            Assert.Equal(12, await TestServer.ErrorCode(await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "guess" + i }), HttpStatusCode.BadRequest));

        // Even the right password is refused now, and other accounts are not affected.
        var blocked = await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "croissant" });
        Assert.Equal(13, await TestServer.ErrorCode(blocked, HttpStatusCode.TooManyRequests));
        Assert.True(blocked.Headers.RetryAfter is not null);
        await server.RegisterAndLoginAsync("bob@example.com", "croissant");

        // Moves the server's clock, not real time. Sixteen minutes are enough for the three
        // failures to stop counting.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        await server.LoginAsync("ann@example.com", "croissant");
        // A success starts the count afresh.
        for (var i = 0; i < 2; i++) await server.PostJsonAsync("/v1/accounts/login", new { email = "ann@example.com", password = "guess" });
        // Two failures are one short of the limit of 3. Had the earlier three still counted, the
        // total would be five and this login would be refused.
        await server.LoginAsync("ann@example.com", "croissant");
    }

    /// <summary>
    /// Each row is body, token and expected status. An empty token is a marker that the test swaps
    /// for Ann's real one, so those rows fail on the name alone: missing, not a string, 65
    /// characters long, or holding a tab once the JSON escape is read.
    /// </summary>
    public static IEnumerable<object[]> BadProfiles =>
    [
        ["""{"displayName":"x"}""", null!, HttpStatusCode.Unauthorized],
        ["""{"displayName":"x"}""", "not-a-token", HttpStatusCode.Unauthorized],
        ["""{}""", "", HttpStatusCode.BadRequest],
        ["""{"displayName":12}""", "", HttpStatusCode.BadRequest],
        [$$"""{"displayName":"{{new string('a', 65)}}"}""", "", HttpStatusCode.BadRequest],
        ["""{"displayName":"tab\there"}""", "", HttpStatusCode.BadRequest],
    ];

    [Theory, MemberData(nameof(BadProfiles))]
    public async Task Profile_updates_need_a_valid_token_and_a_sane_name(string body, string? token, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var real = await server.RegisterAndLoginAsync("ann@example.com");
        // The returned error code is not compared; the status handed to ErrorCode is the
        // expectation here.
        await TestServer.ErrorCode(await server.PutJsonAsync("/v1/accounts/me/profile", body, token == "" ? real : token), status);
    }
}
