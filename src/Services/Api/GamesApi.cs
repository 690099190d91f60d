using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Api;

/// <summary>
/// The desktop stand-in for the phone's games service: sign-in with the player's local profile,
/// and leaderboards that keep each player's best score. A player id is public (every board shows
/// it), so it is bound to a secret only its install knows: the first sign-in of an id binds the
/// secret it brings, and later sign-ins of that id must bring the same one.
/// </summary>
internal static class GamesApi
{
    public const int DefaultLimit = 10, MaxLimit = 100;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/games/signin", SignIn).RequireRateLimiting(RateLimits.GamesSignIn);
        app.MapPost("/v1/leaderboards/{id}/scores", Submit).RequireRateLimiting(RateLimits.Write);
        app.MapGet("/v1/leaderboards/{id}", Top).RequireRateLimiting(RateLimits.Read);
        app.MapDelete("/v1/games/me", DeletePlayer).RequireRateLimiting(RateLimits.Write);
    }

    /// <summary>The signed-in games-service player leaves: its entries on every board and the player itself go.</summary>
    private static async Task<IResult> DeletePlayer(HttpContext ctx, ServiceContext s)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Player);
        await s.Store.DeletePlayerAsync(who.Id, ctx.RequestAborted);
        return Results.Json(new { deleted = true });
    }

    private static async Task<IResult> SignIn(HttpContext ctx, ServiceContext s)
    {
        var body = await Requests.ReadObjectAsync(ctx);
        var playerId = Requests.OptionalString(body, "playerId");
        if (playerId is null || !Names.IsId(playerId))
            throw ApiException.Bad(ErrorCodes.BadRequest, "\"playerId\": 1-64 letters, digits, '.', '_' or '-'");
        var displayName = Requests.OptionalString(body, "displayName") ?? playerId;
        if (!Names.IsDisplayName(displayName)) throw ApiException.Bad(ErrorCodes.BadRequest, "invalid display name");
        var secret = Requests.OptionalString(body, "secret");
        if (!Names.IsSecret(secret))
            throw ApiException.Bad(ErrorCodes.BadRequest, "\"secret\": the install's own random key, 32-128 letters, digits, '_' or '-'");
        if (!await s.Store.SignInPlayerAsync(playerId, displayName, Tokens.Hash(secret!), s.NowMs, ctx.RequestAborted))
            throw new ApiException(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden, "this player id belongs to another install");
        var token = await s.IssueTokenAsync(PrincipalKind.Player, playerId, ctx.RequestAborted);
        return Results.Json(new { token, player = new { playerId, displayName } });
    }

    private static string CheckBoard(string id) =>
        Names.IsId(id) ? id : throw ApiException.Bad(ErrorCodes.BadRequest, "invalid leaderboard id");

    private static async Task<IResult> Submit(HttpContext ctx, ServiceContext s, string id)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Player);
        CheckBoard(id);
        if (!s.Options.Leaderboards.TryGetValue(id, out var range))
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "no such leaderboard");
        var score = Requests.RequiredInt64(await Requests.ReadObjectAsync(ctx), "score");
        if (!range.Contains(score))
            throw ApiException.Bad(ErrorCodes.BadRequest, $"\"score\" must be {range.Min}-{range.Max} on this leaderboard");
        var name = await s.Store.GetPlayerNameAsync(who.Id, ctx.RequestAborted) ?? who.Id;
        var best = await s.Store.SubmitScoreAsync(id, who.Id, name, score, s.NowMs, ctx.RequestAborted);
        return Results.Json(new { best });
    }

    private static async Task<IResult> Top(HttpContext ctx, ServiceContext s, string id)
    {
        CheckBoard(id);
        var limit = DefaultLimit;
        var text = ctx.Request.Query["limit"].ToString();
        if (text.Length > 0 && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxLimit))
            throw ApiException.Bad(ErrorCodes.BadRequest, $"limit must be 1-{MaxLimit}");
        var rows = await s.Store.GetTopScoresAsync(id, limit, ctx.RequestAborted);
        // Equal scores share a rank (1, 2, 2, 4); the order among them is who reached it first.
        var entries = new List<object>(rows.Count);
        var rank = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            if (i == 0 || rows[i].Score != rows[i - 1].Score) rank = i + 1;
            entries.Add(new { rank, playerId = rows[i].PlayerId, displayName = rows[i].DisplayName, score = rows[i].Score });
        }
        return Results.Json(new { leaderboard = id, entries });
    }
}
