using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace PastryMatch.Services.Api;

/// <summary>
/// Error codes of the API. The account codes are the ones the game's account panels tell apart;
/// the others are ours and the game shows them as a plain failure.
/// </summary>
internal static class ErrorCodes
{
    public const int BadRequest = 1;
    public const int Internal = 2;
    public const int EmailInUse = 8;
    public const int InvalidEmail = 11;
    public const int WrongPassword = 12;
    public const int TooManyAttempts = 13;
    public const int NoAccount = 14;
    public const int WeakPassword = 23;
    public const int MissingEmail = 37;
    public const int MissingPassword = 38;
    public const int Unauthorized = 101;
    public const int Forbidden = 103;
    public const int NotFound = 104;
    public const int MethodNotAllowed = 105;
    public const int BodyTooLarge = 113;
    public const int QuotaExceeded = 114;
    public const int TooLargeToRead = 116;
    public const int BadLink = 120;
    public const int Busy = 130;
    public const int SlowDown = 131;
    public const int NotReady = 132;
}

/// <summary>Thrown by handlers to answer with a JSON error; never carries secrets in its message.</summary>
internal sealed class ApiException(int status, int code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public int Code { get; } = code;

    /// <summary>Sent as Retry-After when set.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static ApiException Bad(int code, string message) => new(StatusCodes.Status400BadRequest, code, message);
}

internal static class ErrorResponses
{
    public static Task WriteAsync(HttpContext ctx, int status, int code, string message, int? retryAfterSeconds = null)
    {
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (retryAfterSeconds is { } seconds) ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = new { code, message } }));
    }

    /// <summary>
    /// Turns every failure into the JSON error shape. Unexpected exceptions are logged here with their
    /// stack trace and answered with a bare 500; nothing of the request body is logged.
    /// </summary>
    public static async Task Middleware(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx);
        }
        catch (ApiException ex) when (!ctx.Response.HasStarted)
        {
            await WriteAsync(ctx, ex.Status, ex.Code, ex.Message, ex.RetryAfterSeconds);
        }
        catch (Storage.ReadTooLargeException) when (!ctx.Response.HasStarted)
        {
            await WriteAsync(ctx, StatusCodes.Status400BadRequest, ErrorCodes.TooLargeToRead,
                "this node is too large to read at once; read a node below it, or query it with orderBy and limitToFirst or limitToLast");
        }
        catch (Security.HasherBusyException ex) when (!ctx.Response.HasStarted)
        {
            await WriteAsync(ctx, StatusCodes.Status503ServiceUnavailable, ErrorCodes.Busy, ex.Message, retryAfterSeconds: 2);
        }
        catch (BadHttpRequestException ex) when (!ctx.Response.HasStarted)
        {
            var tooLarge = ex.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await WriteAsync(ctx, ex.StatusCode, tooLarge ? ErrorCodes.BodyTooLarge : ErrorCodes.BadRequest,
                tooLarge ? "request body too large" : "bad request");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the client went away; nothing to answer
        }
        catch (Exception ex) when (!ctx.Response.HasStarted)
        {
            var log = (ctx.RequestServices.GetService(typeof(ILoggerFactory)) as ILoggerFactory)?.CreateLogger("PastryMatch.Services");
            log?.LogError(ex, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
            await WriteAsync(ctx, StatusCodes.Status500InternalServerError, ErrorCodes.Internal, "internal error");
        }
    }

    /// <summary>Answers unmatched routes and methods in the same JSON shape.</summary>
    public static async Task StatusCodes404And405(HttpContext ctx, RequestDelegate next)
    {
        await next(ctx);
        if (ctx.Response.HasStarted || ctx.Response.ContentLength > 0 || ctx.Response.ContentType is not null) return;
        if (ctx.Response.StatusCode == StatusCodes.Status404NotFound)
            await WriteAsync(ctx, 404, ErrorCodes.NotFound, "no such endpoint");
        else if (ctx.Response.StatusCode == StatusCodes.Status405MethodNotAllowed)
            await WriteAsync(ctx, 405, ErrorCodes.MethodNotAllowed, "method not allowed here");
    }
}
