using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace PastryMatch.Services.Api;

/// <summary>Body reading with hard size limits, and typed access to JSON fields.</summary>
internal static class Requests
{
    public const int MaxJsonBytes = 64 * 1024;
    public const int MaxFileBytes = 1024 * 1024;

    public static async Task<byte[]> ReadBytesAsync(HttpContext ctx, int limit)
    {
        if (ctx.Request.ContentLength > limit) throw TooLarge(limit);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + n > limit) throw TooLarge(limit);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static ApiException TooLarge(int limit) =>
        new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.BodyTooLarge, $"request body larger than {limit} bytes");

    public static async Task<JsonNode?> ReadJsonAsync(HttpContext ctx)
    {
        var bytes = await ReadBytesAsync(ctx, MaxJsonBytes);
        // The parser would turn broken UTF-8 into U+FFFD in some places and throw later in others.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw ApiException.Bad(ErrorCodes.BadRequest, "body is not valid UTF-8");
        return ParseJson(bytes, "body");
    }

    /// <summary>
    /// Parses JSON and checks every string and number in it, so that both databases see only text
    /// they can store (no NUL, no lone surrogate) and numbers a double can hold.
    /// </summary>
    public static JsonNode? ParseJson(ReadOnlySpan<byte> utf8, string what)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw ApiException.Bad(ErrorCodes.BadRequest, $"{what} is not valid JSON");
        }
        try
        {
            CheckValues(node, what);
        }
        catch (InvalidOperationException)
        {
            // a property name the parser could not turn into text (a lone surrogate escape)
            throw ApiException.Bad(ErrorCodes.BadRequest, $"{what} holds a broken string");
        }
        return node;
    }

    private static void CheckValues(JsonNode? node, string what)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    CheckText(key, what);
                    CheckValues(child, what);
                }
                break;
            case JsonArray arr:
                foreach (var child in arr) CheckValues(child, what);
                break;
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String:
                        string text;
                        try { text = v.GetValue<string>(); }
                        catch (InvalidOperationException) { throw ApiException.Bad(ErrorCodes.BadRequest, $"{what} holds a broken string"); }
                        CheckText(text, what);
                        break;
                    case JsonValueKind.Number:
                        if (!double.IsFinite(Storage.JsonTree.AsDouble(v))) throw ApiException.Bad(ErrorCodes.BadRequest, $"{what} holds a number too large for a double");
                        break;
                }
                break;
        }
    }

    /// <summary>Text both databases store alike: no NUL character and no lone surrogate.</summary>
    public static void CheckText(string text, string what)
    {
        if (text.Contains('\0') || HasLoneSurrogate(text))
            throw ApiException.Bad(ErrorCodes.BadRequest, $"{what} holds a NUL character or a lone surrogate");
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    public static async Task<JsonObject> ReadObjectAsync(HttpContext ctx) =>
        await ReadJsonAsync(ctx) as JsonObject ?? throw ApiException.Bad(ErrorCodes.BadRequest, "body must be a JSON object");

    /// <summary>A string field; null when absent or JSON null; 400 when it has another type.</summary>
    public static string? OptionalString(JsonObject body, string name)
    {
        var node = body[name];
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw ApiException.Bad(ErrorCodes.BadRequest, $"\"{name}\" must be a string");
    }

    public static long RequiredInt64(JsonObject body, string name)
    {
        if (body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n)) return n;
        // JsonElement-backed numbers like 1e3 or 12.0 do not convert; say what is wanted
        throw ApiException.Bad(ErrorCodes.BadRequest, $"\"{name}\" must be a whole number");
    }
}
