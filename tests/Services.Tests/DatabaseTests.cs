/*
 * Exercises the JSON tree under /v1/db: writes and reads at different depths, ordered queries and
 * event streams. Writes over HTTP carry the token of the account that owns the row, while the
 * query tests put the rows of Table straight into the server's Store. EventStream is used in two
 * steps: ReadUntilReadyAsync returns the keys of the children that already exist, and NextAsync
 * then gives one event at a time.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests;

public class DatabaseTests
{
    /// <summary>
    /// The server is returned running, and the caller owns it: each user of this helper must
    /// dispose it, which is what "await using var _ = server" does.
    /// </summary>
    private static async Task<(TestServer Server, string Token)> StartWithAccountAsync(Backend backend)
    {
        var server = await TestServer.StartAsync(backend);
        return (server, await server.RegisterAndLoginAsync("ann@example.com"));
    }

    /// <summary>
    /// Compares parsed trees, so spacing and the order of properties do not matter, as they would
    /// between strings.
    /// </summary>
    private static void AssertJson(string expected, string actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), $"expected {expected}, got {actual}");

    [Theory, Sqlite, Postgres]
    public async Task A_write_replaces_the_whole_subtree_and_reads_see_any_level_of_it(Backend backend)
    {
        var (server, token) = await StartWithAccountAsync(backend);
        await using var _ = server;
        const string node = "/v1/db/users/ann@example_com";
        await server.PutJsonAsync(node, """{"settings":{"sound":true,"lang":"it"},"level":3}""", token);
        AssertJson("""{"sound":true,"lang":"it"}""", await server.Http.GetStringAsync(node + "/settings"));
        AssertJson("\"it\"", await server.Http.GetStringAsync(node + "/settings/lang"));

        await server.PutJsonAsync(node + "/settings", """{"music":false}""", token); // "sound" and "lang" go
        await server.PutJsonAsync(node + "/level/world", "2", token); // a scalar gives way to an object
        AssertJson("""{"settings":{"music":false},"level":{"world":2}}""", await server.Http.GetStringAsync(node));

        await server.PutJsonAsync(node + "/settings", "{}", token); // empty objects are not kept
        await server.SendAsync(HttpMethod.Delete, node + "/level", token: token);
        // With the settings emptied and the level deleted, nothing is left below the node, so the
        // node itself reads as null.
        Assert.Equal("null", await server.Http.GetStringAsync(node));
    }

    // Six records; "eve" has no score and "big" a score beyond 2^53 (kept exactly).
    private static readonly (string Key, string Json)[] Table =
    [
        ("ann", """{"score":300,"name":"Ann"}"""),
        ("bob", """{"score":100,"name":"Bob"}"""),
        ("cat", """{"score":200,"name":"Cat"}"""),
        ("dan", """{"score":200,"name":"Dan"}"""),
        ("eve", """{"name":"Eve"}"""),
        ("big", """{"score":9007199254740993,"name":"Big"}"""),
    ];

    /// <summary>
    /// Ordering by score goes upwards and equal scores go by key, so cat comes before dan at 200;
    /// eve has no score and is left out. Bounds are inclusive: 200 to 300 gives cat, dan, ann.
    /// limitToLast takes from the end but keeps the upward order. Without orderBy the keys decide,
    /// so the first two are ann and big and the last is eve. The field name works with or without
    /// quotes.
    /// </summary>
    public static IEnumerable<object[]> Queries =>
    [
        ["orderBy=score", "bob cat dan ann big"],
        ["orderBy=%22score%22&limitToLast=3", "dan ann big"],
        ["orderBy=score&limitToFirst=2", "bob cat"],
        ["orderBy=score&startAt=200&endAt=300", "cat dan ann"],
        ["orderBy=score&startAt=150&limitToFirst=1", "cat"],
        ["orderBy=name&startAt=%22C%22&endAt=Dz", "cat dan"],
        ["limitToFirst=2", "ann big"],
        ["limitToLast=1", "eve"],
    ];

    [Theory, Sqlite(nameof(Queries)), Postgres(nameof(Queries))]
    public async Task Queries_order_children_by_a_child_with_bounds_and_limits(Backend backend, string query, string expectedKeys)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Fill the tree straight through the store: the query, not the write rules, is under test.
        foreach (var (key, json) in Table) await server.Services.Store.SetAsync("board/" + key, JsonNode.Parse(json), default);

        var answer = JsonNode.Parse(await server.Http.GetStringAsync("/v1/db/board?" + query))!;
        var keys = answer["children"]!.AsArray().Select(c => (string)c!["key"]!);
        Assert.Equal(expectedKeys, string.Join(' ', keys));
        // Checked only where "big" comes last in the answer. Its score is 2^53 + 1, which a double
        // cannot hold: it would come back as 9007199254740992.
        if (expectedKeys.EndsWith("big", StringComparison.Ordinal))
            Assert.Equal(9007199254740993L, (long)answer["children"]!.AsArray()[^1]!["value"]!["score"]!);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_stream_reports_children_added_changed_and_removed(Backend backend)
    {
        var (server, ann) = await StartWithAccountAsync(backend);
        await using var _ = server;
        var bob = await server.RegisterAndLoginAsync("bob@example.com");
        await server.PutJsonAsync("/v1/db/all_scores/bob@example_com", """{"user_id":"bob@example.com","score":5}""", bob);

        // Bob's row exists before the stream opens, so it belongs to the opening set and does not
        // arrive later as child_added.
        await using var stream = await EventStream.OpenAsync(server.Http, "/v1/db/all_scores/stream");
        Assert.Equal(["bob@example_com"], await stream.ReadUntilReadyAsync());

        await server.PutJsonAsync("/v1/db/all_scores/ann@example_com", """{"user_id":"ann@example.com","score":7}""", ann);
        var (evt, data) = await stream.NextAsync();
        Assert.Equal("child_added", evt);
        AssertJson("""{"key":"ann@example_com","value":{"user_id":"ann@example.com","score":7}}""", data.ToJsonString());

        // A write inside a child travels as that change alone: where in the child, and the new value.
        await server.PutJsonAsync("/v1/db/all_scores/ann@example_com/score", "9", ann);
        (evt, data) = await stream.NextAsync();
        Assert.Equal("child_changed", evt);
        AssertJson("""{"key":"ann@example_com","path":"score","value":9}""", data.ToJsonString());

        await server.SendAsync(HttpMethod.Delete, "/v1/db/all_scores/bob@example_com", token: bob);
        (evt, data) = await stream.NextAsync();
        Assert.Equal("child_removed", evt);
        Assert.Equal("bob@example_com", (string)data["key"]!);
    }

    [Fact]
    public async Task A_stream_with_a_query_opens_with_the_query_answer()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        foreach (var (key, json) in Table) await server.Services.Store.SetAsync("board/" + key, JsonNode.Parse(json), default);
        await using var stream = await EventStream.OpenAsync(server.Http, "/v1/db/board/stream?orderBy=score&limitToLast=2");
        // The two highest scores are 300 and the one beyond 2^53, still listed upwards.
        Assert.Equal(["ann", "big"], await stream.ReadUntilReadyAsync());
    }

    [Fact]
    public async Task Streams_beyond_the_limit_are_refused_and_slots_free_up_when_clients_leave()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, o => o with { MaxStreams = 1 });
        var first = await EventStream.OpenAsync(server.Http, "/v1/db/all_scores/stream");
        // Waits until the first stream is set up, so that it surely holds the one slot when the
        // second request arrives.
        await first.ReadUntilReadyAsync();
        Assert.Equal(130, await TestServer.ErrorCode(await server.Http.GetAsync("/v1/db/all_scores/stream"), HttpStatusCode.ServiceUnavailable));
        await first.DisposeAsync();
        // Gives the server up to 50 tries, 100 ms apart, or about five seconds. The first accepted
        // stream ends the test with success.
        for (var i = 0; i < 50; i++) // the server notices the closed connection shortly after
        {
            // An accepted stream has no end, so the call must return at the headers; waiting for
            // the whole body would hang.
            using var res = await server.Http.GetAsync("/v1/db/all_scores/stream", HttpCompletionOption.ResponseHeadersRead);
            if (res.StatusCode == HttpStatusCode.OK) return;
            await Task.Delay(100);
        }
        Assert.Fail("the stream slot was not freed");
    }
}
