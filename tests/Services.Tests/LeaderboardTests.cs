/*
 * Runs a test server with an extra "total" board and checks what it stores and returns for posted
 * scores. One test posts a fixed series on the chosen backend and reads the ranking back. The
 * other sends bad bodies or wrong tokens and expects a refusal that leaves the board empty. Both
 * start their own server through WithTotalBoard, so the tests share no scores.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests;

public class LeaderboardTests
{
    /// <summary>A board "total" that takes scores past 32 bits, beside the game's own.</summary>
    private static Services.ServicesOptions WithTotalBoard(Services.ServicesOptions o) =>
        o with { Leaderboards = new Dictionary<string, Services.ScoreRange>(o.Leaderboards) { ["total"] = new(0, 1_000_000_000_000) } };

    /// <summary>
    /// Runs once per backend attribute, so both databases must give the same ranking.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task A_board_keeps_each_players_best_and_ranks_ties_together(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, WithTotalBoard);
        // Bests are ann 9,000,000,000, bob 700, cat 700 and dan 100. The 300 must not replace
        // ann's 500, and the last score is past the 32-bit maximum of 2,147,483,647.
        var posts = new (string Player, long Score)[] { ("ann", 500), ("bob", 700), ("ann", 300), ("cat", 700), ("dan", 100), ("ann", 9_000_000_000) };
        var tokens = new Dictionary<string, string>();
        foreach (var (player, score) in posts)
        {
            // A player signs in once; later posts reuse the token and so count for the same
            // player.
            if (!tokens.TryGetValue(player, out var token)) tokens[player] = token = await server.GamesSignInAsync(player, player.ToUpperInvariant());
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            var res = await server.PostJsonAsync("/v1/leaderboards/total/scores", new { score }, token);
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
        // With limit=3 dan, fourth, is cut off.
        var board = JsonNode.Parse(await server.Http.GetStringAsync("/v1/leaderboards/total?limit=3"))!;
        var rows = board["entries"]!.AsArray().Select(e => $"{e!["rank"]} {e["playerId"]} {e["displayName"]} {e["score"]}");
        Assert.Equal(["1 ann ANN 9000000000", "2 bob BOB 700", "2 cat CAT 700"], rows);
        // A board without scores answers with an empty list, not an error status, on which
        // GetStringAsync would throw.
        Assert.Empty(JsonNode.Parse(await server.Http.GetStringAsync("/v1/leaderboards/other"))!["entries"]!.AsArray());
    }

    public static IEnumerable<object[]> BadPosts =>
    [
        ["""{"score":-1}""", "player", HttpStatusCode.BadRequest],
        ["""{"score":1.5}""", "player", HttpStatusCode.BadRequest],
        ["""{"score":"10"}""", "player", HttpStatusCode.BadRequest],
        ["""{"score":99999999999999999999}""", "player", HttpStatusCode.BadRequest],
        ["""{}""", "player", HttpStatusCode.BadRequest],
        ["""{"score":10}""", "account", HttpStatusCode.Forbidden],
        ["""{"score":10}""", "none", HttpStatusCode.Unauthorized],
    ];

    [Theory, MemberData(nameof(BadPosts))]
    public async Task Score_posts_need_a_games_sign_in_and_a_whole_non_negative_score(string body, string who, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, WithTotalBoard);
        // "none" falls through to a null token, so that request carries no sign-in.
        var token = who switch
        {
            "player" => await server.GamesSignInAsync("p1", "Pat"),
            "account" => await server.RegisterAndLoginAsync("ann@example.com"),
            _ => null,
        };
        await TestServer.ErrorCode(await server.PutJsonAsync("/v1/leaderboards/total/scores", body, token), HttpStatusCode.MethodNotAllowed);
        await TestServer.ErrorCode(await server.SendAsync(HttpMethod.Post, "/v1/leaderboards/total/scores", new StringContent(body), token), status);
        // A refused post must leave nothing behind.
        Assert.Empty(JsonNode.Parse(await server.Http.GetStringAsync("/v1/leaderboards/total"))!["entries"]!.AsArray());
    }
}
