using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Api;

/// <summary>
/// Per-account file objects (the cloud copy of the player record). Only e-mail accounts have files,
/// and an account only ever addresses its own objects: the owner comes from the token, never from
/// the request. Each account has a quota (bytes and number of files). Downloads go through
/// short-lived signed links so that a plain HTTP GET, without a token, can fetch them.
/// </summary>
internal static class FilesApi
{
    public static void Map(WebApplication app)
    {
        app.MapPut("/v1/files/{name}", Put).RequireRateLimiting(RateLimits.Write);
        app.MapGet("/v1/files/{name}", Get);
        app.MapPost("/v1/files/{name}/download-url", DownloadUrl);
        app.MapGet("/v1/download/{owner}/{name}", Download);
    }

    private static string CheckName(string name) =>
        Names.IsFileName(name) ? name : throw ApiException.Bad(ErrorCodes.BadRequest, "invalid file name");

    private static async Task<IResult> Put(HttpContext ctx, ServiceContext s, string name)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        CheckName(name);
        var data = await Requests.ReadBytesAsync(ctx, Requests.MaxFileBytes);
        var quota = new StorageQuota(s.Options.FileQuotaBytes, s.Options.MaxFilesPerAccount);
        if (!await s.Store.PutFileAsync(who.OwnerKey, name, data, s.NowMs, quota, ctx.RequestAborted))
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, ErrorCodes.QuotaExceeded,
                $"storage quota exceeded: at most {quota.MaxFiles} files and {quota.MaxBytes} bytes per account");
        return Results.Json(new { name, size = data.Length });
    }

    private static async Task<IResult> Get(HttpContext ctx, ServiceContext s, string name)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var data = await s.Store.GetFileAsync(who.OwnerKey, CheckName(name), ctx.RequestAborted) ?? throw NoSuchFile();
        return Bytes(ctx, data);
    }

    private static async Task<IResult> DownloadUrl(HttpContext ctx, ServiceContext s, string name)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        CheckName(name);
        if (await s.Store.GetFileAsync(who.OwnerKey, name, ctx.RequestAborted) is null) throw NoSuchFile();
        var expires = s.Clock.GetUtcNow().ToUnixTimeSeconds() + (long)s.Options.DownloadUrlLifetime.TotalSeconds;
        var owner = Base64Url.Encode(Encoding.UTF8.GetBytes(who.OwnerKey));
        var signature = s.Signer.Sign(who.OwnerKey, name, expires);
        // From the configured public address, never from the request: a forged Host must not end up in a link.
        var relative = $"v1/download/{owner}/{Uri.EscapeDataString(name)}?expires={expires.ToString(CultureInfo.InvariantCulture)}&signature={signature}";
        var url = new Uri(WithSlash(s.PublicBase()), relative).AbsoluteUri;
        return Results.Json(new { url, expiresAt = expires });
    }

    private static async Task<IResult> Download(HttpContext ctx, ServiceContext s, string owner, string name)
    {
        var ownerKey = Base64Url.TryDecode(owner) is { } raw ? Encoding.UTF8.GetString(raw) : null;
        var q = ctx.Request.Query;
        if (ownerKey is null || !Names.IsFileName(name)
            || !long.TryParse(q["expires"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || !s.Signer.Verify(ownerKey, name, expires, q["signature"].ToString()))
            throw new ApiException(StatusCodes.Status403Forbidden, ErrorCodes.BadLink, "download link invalid");
        if (s.Clock.GetUtcNow().ToUnixTimeSeconds() > expires)
            throw new ApiException(StatusCodes.Status403Forbidden, ErrorCodes.BadLink, "download link expired");
        var data = await s.Store.GetFileAsync(ownerKey, name, ctx.RequestAborted) ?? throw NoSuchFile();
        return Bytes(ctx, data);
    }

    private static Uri WithSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");

    private static IResult Bytes(HttpContext ctx, byte[] data)
    {
        ctx.Response.Headers.CacheControl = "private, no-store";
        return Results.Bytes(data, "application/octet-stream");
    }

    private static ApiException NoSuchFile() => new(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "no such file");
}
