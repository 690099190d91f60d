using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using PastryMatch.Services.Realtime;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Api;

/// <summary>
/// The realtime database over HTTP. Reads are open to everyone. Writes need an e-mail account and
/// are allowed only on the account's own nodes: "all_scores/{key}" and "users/{key}", where key is
/// the account's e-mail address with "." replaced by "_"; a score record's "user_id" must be the
/// account's own address.
/// </summary>
internal static class DbApi
{
    public const string ScoresNode = "all_scores", UsersNode = "users", StreamSuffix = "stream";
    public const int MaxLimit = 1000;

    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/db", (HttpContext ctx, ServiceContext s, IHostApplicationLifetime life) => Get(ctx, s, life, ""));
        app.MapGet("/v1/db/{**path}", (HttpContext ctx, ServiceContext s, IHostApplicationLifetime life, string path) => Get(ctx, s, life, path));
        app.MapPut("/v1/db/{**path}", Put);
        app.MapDelete("/v1/db/{**path}", Delete);
    }

    private static string[] CheckPath(string path) =>
        Names.TryParsePath(path, out var keys) ? keys
            : throw ApiException.Bad(ErrorCodes.BadRequest, "invalid path: keys of 1-128 characters without . # $ [ ] \\ % ? or control characters");

    private static async Task Get(HttpContext ctx, ServiceContext s, IHostApplicationLifetime life, string path)
    {
        var streaming = path == StreamSuffix || path.EndsWith("/" + StreamSuffix, StringComparison.Ordinal);
        if (streaming) path = path.Length == StreamSuffix.Length ? "" : path[..^(StreamSuffix.Length + 1)];
        CheckPath(path);
        var query = ParseQuery(ctx.Request.Query);
        if (streaming)
        {
            await DbStream.RunAsync(ctx, s, path, query, life.ApplicationStopping);
            return;
        }
        ctx.Response.ContentType = "application/json";
        if (query.IsEmpty)
        {
            var value = await s.Store.GetAsync(path, ctx.RequestAborted);
            await ctx.Response.WriteAsync(value?.ToJsonString() ?? "null", ctx.RequestAborted);
            return;
        }
        var children = await s.Store.QueryAsync(path, query, ctx.RequestAborted);
        await ctx.Response.WriteAsync(ChildrenJson(children).ToJsonString(), ctx.RequestAborted);
    }

    /// <summary>Query answers keep their order: {"children":[{"key","value"}, …]}.</summary>
    private static JsonObject ChildrenJson(IReadOnlyList<KeyValuePair<string, JsonNode?>> children)
    {
        var list = new JsonArray();
        foreach (var (key, value) in children) list.Add(new JsonObject { ["key"] = key, ["value"] = value?.DeepClone() });
        return new JsonObject { ["children"] = list };
    }

    internal static DbQuery ParseQuery(IQueryCollection q)
    {
        string? orderBy = null;
        if (q.TryGetValue("orderBy", out var ob))
        {
            orderBy = Unquote(ob.ToString());
            if (!Names.IsKey(orderBy)) throw ApiException.Bad(ErrorCodes.BadRequest, "orderBy names one child key");
        }
        var startAt = q.TryGetValue("startAt", out var sa) ? Bound(sa.ToString()) : null;
        var endAt = q.TryGetValue("endAt", out var ea) ? Bound(ea.ToString()) : null;
        var first = Limit(q, "limitToFirst");
        var last = Limit(q, "limitToLast");
        if ((startAt is not null || endAt is not null) && orderBy is null)
            throw ApiException.Bad(ErrorCodes.BadRequest, "startAt and endAt need orderBy");
        return new DbQuery(orderBy, startAt, endAt, first, last);
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    /// <summary>A bound is a JSON scalar (3, "abc", true); anything else is taken as a plain string.</summary>
    private static JsonNode Bound(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonValue v && v.GetValueKind() is not JsonValueKind.Null) return v;
        }
        catch (JsonException)
        {
            // not JSON: a bare string
        }
        return JsonValue.Create(text);
    }

    private static int? Limit(IQueryCollection q, string name)
    {
        if (!q.TryGetValue(name, out var v)) return null;
        if (int.TryParse(v.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= MaxLimit) return n;
        throw ApiException.Bad(ErrorCodes.BadRequest, $"{name} must be 1-{MaxLimit}");
    }

    private static async Task<IResult> Put(HttpContext ctx, ServiceContext s, string path)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var keys = CheckPath(path);
        var value = await Requests.ReadJsonAsync(ctx);
        CheckValue(value, keys.Length);
        Authorize(who, keys, value);
        await s.Store.SetAsync(path, value, ctx.RequestAborted);
        return Results.Json(new { path, value });
    }

    private static async Task<IResult> Delete(HttpContext ctx, ServiceContext s, string path)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var keys = CheckPath(path);
        Authorize(who, keys, null);
        await s.Store.SetAsync(path, null, ctx.RequestAborted);
        return Results.Json(new { path, value = (JsonNode?)null });
    }

    /// <summary>Every key inside a written value obeys the same rules as path keys, and so does the depth.</summary>
    private static void CheckValue(JsonNode? node, int depth)
    {
        if (depth > Names.MaxDepth) throw ApiException.Bad(ErrorCodes.BadRequest, $"value nests deeper than {Names.MaxDepth} keys");
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    if (!Names.IsKey(key)) throw ApiException.Bad(ErrorCodes.BadRequest, "invalid key inside the value");
                    CheckValue(child, depth + 1);
                }
                break;
            case JsonArray arr:
                foreach (var child in arr) CheckValue(child, depth + 1);
                break;
        }
    }

    internal static void Authorize(Principal who, string[] keys, JsonNode? value)
    {
        var ownKey = Names.ScoreKey(who.Id);
        var owned = keys.Length >= 2 && keys[0] is ScoresNode or UsersNode && keys[1] == ownKey;
        if (!owned) throw Forbidden($"you may write only {ScoresNode}/{ownKey} and {UsersNode}/{ownKey}");
        if (keys[0] != ScoresNode || value is null) return;

        var userIdOk = keys.Length switch
        {
            2 => value is JsonObject record && IsOwnAddress(record["user_id"], who.Id),
            3 when keys[2] == "user_id" => IsOwnAddress(value, who.Id),
            > 3 when keys[2] == "user_id" => false,
            _ => true,
        };
        if (!userIdOk) throw Forbidden("a score record's \"user_id\" must be your own e-mail address");
    }

    private static bool IsOwnAddress(JsonNode? node, string email) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s == email;

    private static ApiException Forbidden(string message) => new(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden, message);
}
