using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using PastryMatch.Services.Api;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Realtime;

/// <summary>
/// Server-sent events on the children of one node:
///   child_added {"key","value"} for each child at the start (the query's children when a query is
///   given), then "ready", then child_added / child_changed {"key","value"} and child_removed {"key"}
///   as writes land, on this instance or (PostgreSQL) any other.
/// Change notices only carry a path; the stream reads the current value itself, so a burst of writes
/// to one child may show as fewer events, each with the latest value.
/// </summary>
internal static class DbStream
{
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public static async Task RunAsync(HttpContext ctx, ServiceContext s, string path, DbQuery query, CancellationToken stopping)
    {
        if (Interlocked.Increment(ref s.OpenStreams) > s.Options.MaxStreams)
        {
            Interlocked.Decrement(ref s.OpenStreams);
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, ErrorCodes.Busy, "too many open streams; try again later");
        }
        try
        {
            await RunCoreAsync(ctx, s, path, query, stopping);
        }
        finally
        {
            Interlocked.Decrement(ref s.OpenStreams);
        }
    }

    private static async Task RunCoreAsync(HttpContext ctx, ServiceContext s, string path, DbQuery query, CancellationToken stopping)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var ct = cts.Token;
        var notices = Channel.CreateBounded<string>(new BoundedChannelOptions(256) { SingleReader = true });
        var overflow = 0;
        // Subscribe before the first read so that nothing written in between is missed.
        using var subscription = s.Store.Changes.Subscribe(changed =>
        {
            if (Related(path, changed) && !notices.Writer.TryWrite(changed)) Volatile.Write(ref overflow, 1);
        });

        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        ctx.Response.ContentType = "text/event-stream";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["X-Accel-Buffering"] = "no";

        var known = new HashSet<string>(StringComparer.Ordinal);
        var initial = query.IsEmpty ? Children(await s.Store.GetAsync(path, ct)) : await s.Store.QueryAsync(path, query, ct);
        foreach (var (key, value) in initial)
        {
            known.Add(key);
            await SendAsync(ctx, "child_added", key, value, ct);
        }
        await SendRawAsync(ctx, "ready", "{}", ct);

        try
        {
            while (!ct.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                wait.CancelAfter(KeepAlive);
                string changed;
                try
                {
                    changed = await notices.Reader.ReadAsync(wait.Token);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    await ctx.Response.WriteAsync(": keep-alive\n\n", ct);
                    await ctx.Response.Body.FlushAsync(ct);
                    continue;
                }

                if (Interlocked.Exchange(ref overflow, 0) == 1) changed = path; // lost notices: compare everything
                if (IsBelow(path, changed))
                {
                    var rel = path.Length == 0 ? changed : changed[(path.Length + 1)..];
                    var slash = rel.IndexOf('/');
                    var key = slash < 0 ? rel : rel[..slash];
                    var value = await s.Store.GetAsync(JsonTree.Join(path, key), ct);
                    await ReportAsync(ctx, known, key, value, ct);
                }
                else
                {
                    // The node itself or one above it was replaced: compare all children.
                    var now = Children(await s.Store.GetAsync(path, ct));
                    var present = new HashSet<string>(now.Select(c => c.Key), StringComparer.Ordinal);
                    foreach (var gone in known.Where(k => !present.Contains(k)).ToList()) await ReportAsync(ctx, known, gone, null, ct);
                    foreach (var (key, value) in now) await ReportAsync(ctx, known, key, value, ct);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // client gone or server stopping
        }
    }

    private static Task ReportAsync(HttpContext ctx, HashSet<string> known, string key, JsonNode? value, CancellationToken ct)
    {
        if (value is null)
            return known.Remove(key) ? SendRawAsync(ctx, "child_removed", new JsonObject { ["key"] = key }.ToJsonString(), ct) : Task.CompletedTask;
        return SendAsync(ctx, known.Add(key) ? "child_added" : "child_changed", key, value, ct);
    }

    private static List<KeyValuePair<string, JsonNode?>> Children(JsonNode? node) =>
        node is JsonObject obj ? obj.Select(kv => KeyValuePair.Create(kv.Key, kv.Value)).ToList() : [];

    private static Task SendAsync(HttpContext ctx, string evt, string key, JsonNode? value, CancellationToken ct) =>
        SendRawAsync(ctx, evt, new JsonObject { ["key"] = key, ["value"] = value?.DeepClone() }.ToJsonString(), ct);

    private static async Task SendRawAsync(HttpContext ctx, string evt, string json, CancellationToken ct)
    {
        var text = new StringBuilder().Append("event: ").Append(evt).Append('\n').Append("data: ").Append(json).Append("\n\n").ToString();
        await ctx.Response.WriteAsync(text, ct);
        await ctx.Response.Body.FlushAsync(ct);
    }

    private static bool IsBelow(string node, string changed) =>
        node.Length == 0 ? changed.Length > 0 : changed.StartsWith(node + "/", StringComparison.Ordinal);

    /// <summary>A change at <paramref name="changed"/> can alter the children of <paramref name="node"/>.</summary>
    private static bool Related(string node, string changed) =>
        changed == node || IsBelow(node, changed) || IsBelow(changed, node);
}
