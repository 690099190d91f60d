using System.Globalization;
using System.Text;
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
/// The realtime database over HTTP. Reads are open to everyone, and bounded: a node too large for
/// one answer is refused with a hint to query it. Writes need an e-mail account and are allowed
/// only on the account's own nodes "all_scores/{key}" and "users/{key}", where key is the one the
/// server gave the account (its address with "." replaced by "_" for most addresses); each of them
/// has a size quota, and a score record's fields are checked one by one.
/// </summary>
internal static class DbApi
{
    public const string ScoresNode = "all_scores", UsersNode = "users", StreamSuffix = "stream";
    public const int MaxLimit = 1000;

    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/db", (HttpContext ctx, ServiceContext s, IHostApplicationLifetime life) => Get(ctx, s, life, ""))
            .RequireRateLimiting(RateLimits.Read);
        app.MapGet("/v1/db/{**path}", (HttpContext ctx, ServiceContext s, IHostApplicationLifetime life, string path) => Get(ctx, s, life, path))
            .RequireRateLimiting(RateLimits.Read);
        app.MapPut("/v1/db/{**path}", Put).RequireRateLimiting(RateLimits.Write);
        app.MapDelete("/v1/db/{**path}", Delete).RequireRateLimiting(RateLimits.Write);
    }

    public static bool IsStream(string path) => path == StreamSuffix || path.EndsWith("/" + StreamSuffix, StringComparison.Ordinal);

    private static string[] CheckPath(string path) =>
        Names.TryParsePath(path, out var keys) ? keys
            : throw ApiException.Bad(ErrorCodes.BadRequest, "invalid path: keys of 1-128 characters without . # $ [ ] \\ % ? or control characters");

    private static async Task Get(HttpContext ctx, ServiceContext s, IHostApplicationLifetime life, string path)
    {
        var streaming = IsStream(path);
        if (streaming) path = path.Length == StreamSuffix.Length ? "" : path[..^(StreamSuffix.Length + 1)];
        CheckPath(path);
        var query = ParseQuery(ctx.Request.Query);
        if (streaming)
        {
            await DbStream.RunAsync(ctx, s, path, query, life.ApplicationStopping);
            return;
        }
        // What a machine reads from the database is charged to it; answers from the cache are free.
        var machine = ServiceContext.ClientKey(ctx);
        var limit = s.Options.RateLimits.ReadBytes;
        if (!RateLimits.CanRead(s.ReadCost, machine))
            throw new ApiException(StatusCodes.Status429TooManyRequests, ErrorCodes.SlowDown, "too much read from the database lately; slow down") { RetryAfterSeconds = 1 };
        async Task<string> Charged(Func<Task<string>> read)
        {
            var answer = await read();
            RateLimits.ChargeRead(s.ReadCost, machine, answer.Length, limit);
            return answer;
        }
        string json;
        if (query.IsEmpty)
            json = await s.Reads.GetAsync(path, () => Charged(async () => (await s.Store.GetAsync(path, ctx.RequestAborted, s.ReadBudget))?.ToJsonString() ?? "null"));
        else json = await Charged(async () => ChildrenJson(await s.Store.QueryAsync(path, query, ctx.RequestAborted, s.ReadBudget)).ToJsonString());
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(json, ctx.RequestAborted);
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
        Requests.CheckText(text, "a query bound");
        JsonNode? parsed = null;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            // not JSON: a bare string
        }
        if (parsed is JsonValue v && v.GetValueKind() is not JsonValueKind.Null)
        {
            // Checked as a body would be: no broken strings, no numbers past a double.
            Requests.ParseJson(Encoding.UTF8.GetBytes(text), "a query bound");
            return v;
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
        if (keys[0] == ScoresNode) ScoreRows.Check(keys, value, s.Options.ScoreTableRange);
        await WriteOwnAsync(s, keys, path, value, ctx.RequestAborted);
        return Results.Json(new { path, value });
    }

    private static async Task<IResult> Delete(HttpContext ctx, ServiceContext s, string path)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var keys = CheckPath(path);
        Authorize(who, keys, null);
        await WriteOwnAsync(s, keys, path, null, ctx.RequestAborted);
        return Results.Json(new { path, value = (JsonNode?)null });
    }

    private static async Task WriteOwnAsync(ServiceContext s, string[] keys, string path, JsonNode? value, CancellationToken ct)
    {
        var ownNode = keys[0] + "/" + keys[1];
        if (!await s.Store.SetWithinQuotaAsync(path, value, ownNode, s.Options.NodeQuotaBytes, ct))
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, ErrorCodes.QuotaExceeded,
                $"storage quota exceeded: at most {s.Options.NodeQuotaBytes} bytes under {ownNode}");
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

    /// <summary>An account writes only below its own nodes, and a score record names the account itself.</summary>
    internal static void Authorize(Principal who, string[] keys, JsonNode? value)
    {
        var ownKey = who.DbKey;
        var owned = ownKey is not null && keys.Length >= 2 && keys[0] is ScoresNode or UsersNode && keys[1] == ownKey;
        if (!owned) throw Forbidden($"you may write only {ScoresNode}/{ownKey} and {UsersNode}/{ownKey}");
        if (keys[0] != ScoresNode || value is null) return;

        var userIdOk = keys.Length switch
        {
            2 => value is JsonObject record && IsOwnAddress(record[ScoreRows.UserId], who.Id),
            3 when keys[2] == ScoreRows.UserId => IsOwnAddress(value, who.Id),
            > 3 when keys[2] == ScoreRows.UserId => false,
            _ => true,
        };
        if (!userIdOk) throw Forbidden("a score record's \"user_id\" must be your own e-mail address");
    }

    private static bool IsOwnAddress(JsonNode? node, string email) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s == email;

    private static ApiException Forbidden(string message) => new(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden, message);
}

/// <summary>
/// What a record of the online score table may hold, so that every player's table query sees rows
/// it can show: "user_id" and "username" are text, "score" a whole number in the table's range,
/// "timestamp" a whole number of seconds, "data" a small map of scalars; nothing else.
/// </summary>
internal static class ScoreRows
{
    public const string UserId = "user_id", Username = "username", Score = "score", Timestamp = "timestamp", Data = "data";
    public const int MaxDataEntries = 16, MaxDataText = 256;

    /// <summary>Checks a write at all_scores/KEY[/FIELD[/DATAKEY]] (the owner is checked already).</summary>
    public static void Check(string[] keys, JsonNode? value, ScoreRange range)
    {
        if (value is null) return; // removing one's own record or a field of it is always fine
        switch (keys.Length)
        {
            case 2:
                if (value is not JsonObject record) throw Bad("a score record is an object");
                foreach (var (field, child) in record) CheckField(field, child, range);
                break;
            case 3:
                CheckField(keys[2], value, range);
                break;
            case 4 when keys[2] == Data:
                CheckDataValue(value);
                break;
            default:
                throw Bad("a score record has no such field");
        }
    }

    private static void CheckField(string field, JsonNode? value, ScoreRange range)
    {
        if (value is null) return;
        switch (field)
        {
            case UserId:
                break; // the owner check has looked at it
            case Username:
                if (!IsText(value, out var name) || !Names.IsDisplayName(name)) throw Bad($"\"{Username}\" is text of at most {Names.MaxDisplayName} characters");
                break;
            case Score:
                if (!IsWhole(value, out var score) || !range.Contains(score)) throw Bad($"\"{Score}\" is a whole number {range.Min}-{range.Max}");
                break;
            case Timestamp:
                if (!IsWhole(value, out var ts) || ts < 0 || ts > (1L << 53)) throw Bad($"\"{Timestamp}\" is a whole number of seconds");
                break;
            case Data:
                if (value is not JsonObject data || data.Count > MaxDataEntries) throw Bad($"\"{Data}\" is a map of at most {MaxDataEntries} entries");
                foreach (var (_, v) in data) CheckDataValue(v);
                break;
            default:
                throw Bad($"a score record has only \"{UserId}\", \"{Username}\", \"{Score}\", \"{Timestamp}\" and \"{Data}\"");
        }
    }

    private static void CheckDataValue(JsonNode? value)
    {
        if (value is null) return;
        if (value is not JsonValue v || (v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > MaxDataText))
            throw Bad($"\"{Data}\" holds only numbers, true/false and text of at most {MaxDataText} characters");
    }

    private static bool IsText(JsonNode value, out string text)
    {
        text = "";
        return value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue(out text!);
    }

    private static bool IsWhole(JsonNode value, out long n)
    {
        n = 0;
        return value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out n);
    }

    private static ApiException Bad(string message) => ApiException.Bad(ErrorCodes.BadRequest, message);
}
