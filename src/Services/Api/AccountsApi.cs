using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Api;

/// <summary>
/// E-mail accounts: registration, login, display name.
/// Failed logins are counted per address and machine, per address, and per known device, each
/// attempt before its password is hashed, so no burst of guesses gets more checks than the limit.
/// A machine that guesses locks only itself out of that address; many machines together lock out
/// unknown machines for a window, never a device that logged in before (it shows its device key).
/// </summary>
internal static class AccountsApi
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/accounts/register", Register).RequireRateLimiting(RateLimits.Register);
        app.MapPost("/v1/accounts/login", Login).RequireRateLimiting(RateLimits.Login);
        app.MapPut("/v1/accounts/me/profile", UpdateProfile).RequireRateLimiting(RateLimits.Write);
        app.MapGet("/v1/accounts/me", Me);
    }

    /// <summary>Device keys kept per account; the oldest go first.</summary>
    private const int DevicesPerAccount = 10;

    private static object UserJson(AccountRecord a) => new { email = a.Email, displayName = a.DisplayName, key = a.DbKey };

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
        var account = await s.Store.CreateAccountAsync(new AccountRecord(email, "", hash, salt, iterations, s.NowMs, Names.ScoreKey(email)), ct)
            ?? throw ApiException.Bad(ErrorCodes.EmailInUse, "e-mail address already in use");
        return Results.Json(new { user = UserJson(account) });
    }

    private static async Task<IResult> Login(HttpContext ctx, ServiceContext s)
    {
        var body = await Requests.ReadObjectAsync(ctx);
        var (email, password) = ReadCredentials(body);
        var device = Requests.OptionalString(body, "device");
        var ct = ctx.RequestAborted;
        var now = s.NowMs;
        var o = s.Options;
        var windowStart = now - (long)o.FailedLoginWindow.TotalMilliseconds;

        var deviceHash = Names.IsSecret(device) ? Tokens.Hash(device!) : null;
        var known = deviceHash is not null && await s.Store.IsDeviceAsync(deviceHash, email, now, ct);
        var machine = "c:" + email + "\n" + ServiceContext.ClientKey(ctx);
        string[] scopes = known ? ["d:" + deviceHash] : ["a:" + email, machine];
        int[] limits = known ? [o.MaxFailedLogins] : [o.MaxFailedLoginsPerAddress, o.MaxFailedLogins];
        var counts = await s.Store.CountLoginAttemptsAsync(scopes, now, windowStart, ct);
        if (counts.Where((n, i) => n > limits[i]).Any())
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyAttempts,
                "too many failed logins for this account; try again later")
            { RetryAfterSeconds = (int)o.FailedLoginWindow.TotalSeconds };
        }

        var account = await s.Store.GetAccountAsync(email, ct);
        if (account is null)
        {
            await s.Hasher.DummyVerifyAsync(password, ct);
            throw ApiException.Bad(ErrorCodes.NoAccount, "no account for this e-mail address");
        }
        if (!await s.Hasher.VerifyAsync(password, account.PasswordSalt, account.PasswordIterations, account.PasswordHash, known, ct))
            throw ApiException.Bad(ErrorCodes.WrongPassword, "wrong password");

        // The owner is in: whatever guesses were counted against the address are forgotten.
        await s.Store.ClearLoginAttemptsAsync(known ? ["a:" + email, machine, scopes[0]] : scopes, ct);
        if (!known)
        {
            device = Tokens.NewToken();
            await s.Store.AddDeviceAsync(Tokens.Hash(device), email, now + (long)o.DeviceKeyLifetime.TotalMilliseconds, DevicesPerAccount, ct);
        }
        var token = await s.IssueTokenAsync(PrincipalKind.Account, email, ct);
        return Results.Json(new { token, device, user = UserJson(account) });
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
        return Results.Json(new { user = UserJson(account) });
    }
}
