using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Api;

/// <summary>E-mail accounts: registration, login (throttled after repeated failures), display name.</summary>
internal static class AccountsApi
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/accounts/register", Register);
        app.MapPost("/v1/accounts/login", Login);
        app.MapPut("/v1/accounts/me/profile", UpdateProfile);
        app.MapGet("/v1/accounts/me", Me);
    }

    private static object UserJson(AccountRecord a) => new { user = new { email = a.Email, displayName = a.DisplayName } };

    private static (string Email, string Password) ReadCredentials(System.Text.Json.Nodes.JsonObject body)
    {
        var email = Requests.OptionalString(body, "email");
        var password = Requests.OptionalString(body, "password");
        if (string.IsNullOrWhiteSpace(email)) throw ApiException.Bad(ErrorCodes.MissingEmail, "missing e-mail address");
        if (string.IsNullOrEmpty(password)) throw ApiException.Bad(ErrorCodes.MissingPassword, "missing password");
        email = Names.NormaliseEmail(email);
        if (!Names.IsEmail(email)) throw ApiException.Bad(ErrorCodes.InvalidEmail, "invalid e-mail address");
        if (password.Length > Names.MaxPassword) throw ApiException.Bad(ErrorCodes.BadRequest, "password too long");
        return (email, password);
    }

    private static async Task<IResult> Register(HttpContext ctx, ServiceContext s)
    {
        var (email, password) = ReadCredentials(await Requests.ReadObjectAsync(ctx));
        if (password.Length < Names.MinPassword)
            throw ApiException.Bad(ErrorCodes.WeakPassword, $"weak password: use at least {Names.MinPassword} characters");
        var ct = ctx.RequestAborted;
        if (await s.Store.GetAccountAsync(email, ct) is not null) throw ApiException.Bad(ErrorCodes.EmailInUse, "e-mail address already in use");
        var (hash, salt, iterations) = await s.Hasher.HashAsync(password, ct);
        var account = new AccountRecord(email, "", hash, salt, iterations, s.NowMs);
        if (!await s.Store.CreateAccountAsync(account, ct)) throw ApiException.Bad(ErrorCodes.EmailInUse, "e-mail address already in use");
        return Results.Json(UserJson(account));
    }

    private static async Task<IResult> Login(HttpContext ctx, ServiceContext s)
    {
        var (email, password) = ReadCredentials(await Requests.ReadObjectAsync(ctx));
        var ct = ctx.RequestAborted;
        var now = s.NowMs;
        var windowStart = now - (long)s.Options.FailedLoginWindow.TotalMilliseconds;
        var failures = await s.Store.GetLoginFailuresAsync(email, windowStart, ct);
        if (failures >= s.Options.MaxFailedLogins)
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyAttempts,
                "too many failed logins for this account; try again later")
            { RetryAfterSeconds = (int)s.Options.FailedLoginWindow.TotalSeconds };
        }

        var account = await s.Store.GetAccountAsync(email, ct);
        if (account is null)
        {
            await s.Store.AddLoginFailureAsync(email, now, windowStart, ct);
            throw ApiException.Bad(ErrorCodes.NoAccount, "no account for this e-mail address");
        }
        if (!await s.Hasher.VerifyAsync(password, account.PasswordSalt, account.PasswordIterations, account.PasswordHash, ct))
        {
            await s.Store.AddLoginFailureAsync(email, now, windowStart, ct);
            throw ApiException.Bad(ErrorCodes.WrongPassword, "wrong password");
        }
        if (failures > 0) await s.Store.ClearLoginFailuresAsync(email, ct);
        var token = await s.IssueTokenAsync(PrincipalKind.Account, email, ct);
        return Results.Json(new { token, user = new { email = account.Email, displayName = account.DisplayName } });
    }

    private static async Task<IResult> UpdateProfile(HttpContext ctx, ServiceContext s)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var body = await Requests.ReadObjectAsync(ctx);
        var name = Requests.OptionalString(body, "displayName") ?? throw ApiException.Bad(ErrorCodes.BadRequest, "missing \"displayName\"");
        if (!Names.IsDisplayName(name))
            throw ApiException.Bad(ErrorCodes.BadRequest, $"display name: at most {Names.MaxDisplayName} characters, no control characters");
        await s.Store.SetDisplayNameAsync(who.Id, name, ctx.RequestAborted);
        return await Me(ctx, s);
    }

    private static async Task<IResult> Me(HttpContext ctx, ServiceContext s)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var account = await s.Store.GetAccountAsync(who.Id, ctx.RequestAborted)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "account no longer exists");
        return Results.Json(UserJson(account));
    }
}
