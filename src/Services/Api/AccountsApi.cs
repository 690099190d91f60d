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
        app.MapPost("/v1/accounts/me/password", ChangePassword).RequireRateLimiting(RateLimits.Login);
        app.MapPost("/v1/accounts/logout", Logout);
        app.MapDelete("/v1/accounts/me", DeleteAccount).RequireRateLimiting(RateLimits.Login);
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
        var (account, known) = await CheckPasswordAsync(ctx, s, email, password, device);
        if (!known)
        {
            device = Tokens.NewToken();
            await s.Store.AddDeviceAsync(Tokens.Hash(device), email, s.NowMs + (long)s.Options.DeviceKeyLifetime.TotalMilliseconds, DevicesPerAccount, ct);
        }
        var token = await s.IssueTokenAsync(PrincipalKind.Account, email, ct);
        return Results.Json(new { token, device, user = UserJson(account) });
    }

    /// <summary>
    /// Checks an address's password as a login does, with every attempt counted first (per address
    /// and machine, per address, or per known device) and cleared by success. Returns the account,
    /// and whether the request came from a device the account knows.
    /// </summary>
    private static async Task<(AccountRecord Account, bool KnownDevice)> CheckPasswordAsync(
        HttpContext ctx, ServiceContext s, string email, string password, string? device)
    {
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
            s.Metrics?.FailedLogin("locked");
            throw new ApiException(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyAttempts,
                "too many failed logins for this account; try again later")
            { RetryAfterSeconds = (int)o.FailedLoginWindow.TotalSeconds };
        }

        var account = await s.Store.GetAccountAsync(email, ct);
        if (account is null)
        {
            await s.Hasher.DummyVerifyAsync(password, ct);
            s.Metrics?.FailedLogin("no_account");
            throw ApiException.Bad(ErrorCodes.NoAccount, "no account for this e-mail address");
        }
        if (!await s.Hasher.VerifyAsync(password, account.PasswordSalt, account.PasswordIterations, account.PasswordHash, known, ct))
        {
            s.Metrics?.FailedLogin("wrong_password");
            throw ApiException.Bad(ErrorCodes.WrongPassword, "wrong password");
        }

        // The owner is in: whatever guesses were counted against the address are forgotten.
        await s.Store.ClearLoginAttemptsAsync(known ? ["a:" + email, machine, scopes[0]] : scopes, ct);
        return (account, known);
    }

    private static string RequiredPassword(System.Text.Json.Nodes.JsonObject body, string name)
    {
        var password = Requests.OptionalString(body, name);
        if (string.IsNullOrEmpty(password)) throw ApiException.Bad(ErrorCodes.MissingPassword, $"missing \"{name}\"");
        if (password.Length > Names.MaxPassword) throw ApiException.Bad(ErrorCodes.BadRequest, "password too long");
        return password;
    }

    /// <summary>
    /// A new password, with the old one: every other session of the account ends (the one that asked
    /// goes on), so whoever else knew the old password is out.
    /// </summary>
    private static async Task<IResult> ChangePassword(HttpContext ctx, ServiceContext s)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var body = await Requests.ReadObjectAsync(ctx);
        var oldPassword = RequiredPassword(body, "oldPassword");
        var newPassword = RequiredPassword(body, "newPassword");
        if (newPassword.Length < Names.MinPassword)
            throw ApiException.Bad(ErrorCodes.WeakPassword, $"weak password: use at least {Names.MinPassword} characters");
        var (account, _) = await CheckPasswordAsync(ctx, s, who.Id, oldPassword, Requests.OptionalString(body, "device"));
        var (hash, salt, iterations) = await s.Hasher.HashAsync(newPassword, ctx.RequestAborted);
        await s.Store.SetPasswordAsync(account.Email, hash, salt, iterations, who.TokenHash, ctx.RequestAborted);
        return Results.Json(new { user = UserJson(account) });
    }

    /// <summary>Ends the session of the token that asks: from now on it is refused everywhere.</summary>
    private static async Task<IResult> Logout(HttpContext ctx, ServiceContext s)
    {
        var who = await s.AuthenticateAsync(ctx);
        await s.Store.DeleteTokenAsync(who.TokenHash, ctx.RequestAborted);
        return Results.Json(new { loggedOut = true });
    }

    /// <summary>Deletes the account, with its password: its files, score record, own nodes and the record itself.</summary>
    private static async Task<IResult> DeleteAccount(HttpContext ctx, ServiceContext s)
    {
        var who = await s.AuthenticateAsync(ctx, PrincipalKind.Account);
        var body = await Requests.ReadObjectAsync(ctx);
        var password = RequiredPassword(body, "password");
        var (account, _) = await CheckPasswordAsync(ctx, s, who.Id, password, Requests.OptionalString(body, "device"));
        await s.Store.DeleteAccountAsync(account, ctx.RequestAborted);
        return Results.Json(new { deleted = true });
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
