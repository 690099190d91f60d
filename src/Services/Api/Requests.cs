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
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException)
        {
            throw ApiException.Bad(ErrorCodes.BadRequest, "body is not valid JSON");
        }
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
