using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using PastryMatch.Services.Api;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Realtime;

/// <summary>
/// Server-sent events on the children of one node:
///   child_added {"key","value"} for each child at the start (the query's children when a query is
///   given), then "ready", then, as writes land on this instance or (PostgreSQL) any other:
///   child_added {"key","value"}, child_removed {"key"}, and child_changed either {"key","value"}
///   (the child replaced whole) or {"key","path","value"} (only the value at "path" inside the child
///   changed; null: removed there). A query stream keeps its window: a child that leaves it is
///   reported removed and the one that takes its place added.
/// Each stream takes a slot of this instance (the score table's own query may also use the slots
/// held in reserve) and one of its machine's few; the machine limit is enforced by the rate limiter.
/// </summary>
internal static class DbStream
{
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>The game's score-table query: cheap for any number of players, so it may use the reserved slots.</summary>
    public static bool IsScoreTableQuery(string path, DbQuery q) =>
        path == DbApi.ScoresNode && q.OrderBy == "score" && (q.LimitToLast ?? q.LimitToFirst) is <= 100;

    public static async Task RunAsync(HttpContext ctx, ServiceContext s, string path, DbQuery query, CancellationToken stopping)
    {
        var general = !IsScoreTableQuery(path, query);
        var o = s.Options;
        var admitted = Interlocked.Increment(ref s.OpenStreams) <= o.MaxStreams;
        if (admitted && general) admitted = Interlocked.Increment(ref s.OpenGeneralStreams) <= o.MaxStreams - o.EffectiveStreamReserve;
        try
        {
            if (!admitted)
                throw new ApiException(StatusCodes.Status503ServiceUnavailable, ErrorCodes.Busy, "too many open streams; try again later") { RetryAfterSeconds = 5 };
            await RunCoreAsync(ctx, s, path, query, stopping);
        }
        finally
        {
            Interlocked.Decrement(ref s.OpenStreams);
            if (general) Interlocked.Decrement(ref s.OpenGeneralStreams);
        }
    }

    private static async Task RunCoreAsync(HttpContext ctx, ServiceContext s, string path, DbQuery query, CancellationToken stopping)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var ct = cts.Token;
        // Joining reads the snapshot; a node too large for it answers 400 before the stream starts.
        using var sub = await s.Streams.JoinAsync(path, query, ct);

        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        ctx.Response.ContentType = "text/event-stream";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["X-Accel-Buffering"] = "no";
        await ctx.Response.Body.FlushAsync(ct);

        var events = sub.Events;
        var batch = new StringBuilder();
        try
        {
            while (!ct.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                wait.CancelAfter(KeepAlive);
                bool more;
                try
                {
                    more = await events.WaitToReadAsync(wait.Token);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    await ctx.Response.WriteAsync(": keep-alive\n\n", ct);
                    await ctx.Response.Body.FlushAsync(ct);
                    continue;
                }
                if (!more) return; // the hub ended this stream: the client reconnects
                batch.Clear();
                while (batch.Length < 64 * 1024 && events.TryRead(out var text)) batch.Append(text);
                await ctx.Response.WriteAsync(batch.ToString(), ct);
                await ctx.Response.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // client gone or server stopping
        }
    }
}
