using Microsoft.AspNetCore.Http;
using PastryMatch.Services.Security;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Api;

internal sealed record Principal(PrincipalKind Kind, string Id)
{
    /// <summary>The owner name of this principal's files.</summary>
    public string OwnerKey => (Kind == PrincipalKind.Account ? "account:" : "player:") + Id;
}

/// <summary>What every handler needs: the store, the clock, the settings and the secrets.</summary>
internal sealed class ServiceContext(IServiceStore store, TimeProvider clock, ServicesOptions options, PasswordHasher hasher, UrlSigner signer)
{
    public IServiceStore Store { get; } = store;
    public TimeProvider Clock { get; } = clock;
    public ServicesOptions Options { get; } = options;
    public PasswordHasher Hasher { get; } = hasher;
    public UrlSigner Signer { get; } = signer;

    /// <summary>Server-sent event streams open on this instance.</summary>
    public int OpenStreams;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<string> IssueTokenAsync(PrincipalKind kind, string subject, CancellationToken ct)
    {
        var token = Tokens.NewToken();
        await Store.AddTokenAsync(new TokenRecord(Tokens.Hash(token), kind, subject,
            NowMs + (long)Options.TokenLifetime.TotalMilliseconds), ct);
        return token;
    }

    /// <summary>The caller named by "Authorization: Bearer TOKEN", or 401.</summary>
    public async Task<Principal> AuthenticateAsync(HttpContext ctx, PrincipalKind? required = null)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || header.Length > 200)
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "sign in first (Authorization: Bearer TOKEN)");
        var token = header[scheme.Length..].Trim();
        var record = await Store.FindTokenAsync(Tokens.Hash(token), NowMs, ctx.RequestAborted)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "token unknown or expired");
        if (required is not null && record.Kind != required)
            throw new ApiException(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden,
                required == PrincipalKind.Account ? "needs an e-mail account sign-in" : "needs a games-service sign-in");
        return new Principal(record.Kind, record.Subject);
    }
}
