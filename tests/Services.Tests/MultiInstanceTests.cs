/*
 * Starts two servers, a and b, on one database and follows a change from one to the other. A
 * stream opened on b must report a row written through a, then a change to that row written
 * through b itself. The stream is opened and read to its ready point first, so both writes arrive
 * as live events.
 */
namespace PastryMatch.Tests;

public class MultiInstanceTests
{
    [Theory, Postgres]
    public async Task A_score_written_through_one_instance_reaches_the_score_table_stream_of_another(Backend backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        await using var a = await TestServer.StartOnAsync(db);
        await using var b = await TestServer.StartOnAsync(db);
        Assert.NotEqual(a.Services.BaseAddress, b.Services.BaseAddress);

        await using var stream = await EventStream.OpenAsync(b.Http, "/v1/db/all_scores/stream");
        Assert.Empty(await stream.ReadUntilReadyAsync());

        var ann = await a.RegisterAndLoginAsync("ann@example.com"); // the account is shared too
        await a.PutJsonAsync("/v1/db/all_scores/ann@example_com", """{"user_id":"ann@example.com","score":120}""", ann);
        var (evt, data) = await stream.NextAsync();
        Assert.Equal("child_added", evt);
        Assert.Equal(120, (int)data["value"]!["score"]!);

        var sameAnn = await b.LoginAsync("ann@example.com");
        await b.PutJsonAsync("/v1/db/all_scores/ann@example_com/score", "130", sameAnn);
        (evt, data) = await stream.NextAsync();
        Assert.Equal("child_changed", evt);
        // A write below the row carries its path and the bare value 130, not the whole row.
        Assert.Equal("score", (string)data["path"]!);
        Assert.Equal(130, (int)data["value"]!);
    }
}
